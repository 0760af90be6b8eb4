/*
 * Follows a level's end from people reaching the cup to stored progress, recorded result and next
 * level. The constructor builds the main scene from three small levels and adds a PlayRecorder.
 * Each test then clears firstDrop, calls Land to hand people to the cup without physics, and lets
 * the host run while the game reacts. Dispose closes the host and fails the test if the scene
 * logged an error.
 */
using CrowdDrop.Engine;

namespace CrowdDrop.Game.Tests;

/// <summary>The cup's decision through the real main scene, level files and run recorder (people placed in the cup by hand).</summary>
public sealed class FinishInMainSceneTests : IDisposable
{
    private readonly HeadlessHost _host = new(3);
    private readonly MainSceneParts _parts;
    private readonly PlayRecorder _recorder;

    public FinishInMainSceneTests()
    {
        // The levels need 3, 4 and 5 people, so the counter text tells which one is open. Each box
        // holds 4, so the first level can be won with one to spare. With two dollar signs only
        // doubled braces are filled in, and the single JSON braces stay as text.
        var levels = Enumerable.Range(0, 3).Select(i => LevelFile.Parse($"level{i}.json", $$"""
            {
              "name": "Level {{i}}",
              "pieces": [
                { "id": "box", "type": "startBox", "at": [0, 12, 0], "people": 4 },
                { "id": "last", "type": "apparatus", "at": [0, -4, 0], "endAppar": true },
                { "id": "goal", "type": "goal", "at": [0, -12, 0], "finishAmount": {{3 + i}}, "appar": "last" }
              ]
            }
            """).ToPrefab()).ToList();
        _parts = MainScene.Build(_host.Scene, new GameSettings { OrigTute = false }, levels);
        _recorder = new GameObject(_host.Scene, "PlayRecorder").AddComponent<PlayRecorder>();
        _host.Step(1);
    }

    public void Dispose()
    {
        // The errors are copied before the host goes away and checked after, so the host is
        // released even when the check fails.
        var errors = _host.Scene.Errors.ToArray();
        _host.Dispose();
        Assert.Empty(errors);
    }

    /// <summary>
    /// Looked up on each use, because a new level brings a new cup and a kept reference would point
    /// to the old one.
    /// </summary>
    private EndController Cup => _parts.LevelLogic.levelCont!.GetComponentInChildren<EndController>()!;

    private void Land(int people)
    {
        // Works on a copy, so that a change to allBalls during an arrival cannot shift the
        // indexes.
        var crowd = _parts.Manager.allBalls.ToList();
        for (int i = 0; i < people; i++) Cup.PersonArrives(crowd[i].GetComponent<Collider>()!);
    }

    [Fact]
    public void A_win_in_the_cup_frames_the_last_gate_then_stores_progress_and_opens_the_next_level()
    {
        var m = _parts.Manager;
        Assert.Equal("0/3", Cup.finishedText!.Text);
        Assert.Equal(4, m.pplOut);
        m.firstDrop = false;

        Land(3);
        // The camera turns to the last gate in the same call that lands the third person, before
        // any frame has run.
        Assert.True(m.concentrateOnApp);
        Assert.True(m.appConc!.endAppar);
        _host.RunFor(4);

        Assert.Equal(1, _host.Store.GetInt("currentLevel"));
        Assert.Equal(1, _host.Store.GetInt("realLevel"));
        // 0/4 is the counter of the second level, so the next level is really open and not just
        // stored.
        Assert.Equal("0/4", Cup.finishedText!.Text);
        Assert.True(_parts.Camera.FieldOfView >= m.maxFov);
        var first = _recorder.Levels[0];
        Assert.Equal("won", first.Result);
        Assert.Equal(DecidedBy.Cup, first.Extra["decidedBy"]);
        Assert.Equal((3, 3), ((int)first.Extra["finishAmount"]!, (int)first.Extra["inCup"]!));
        Assert.Equal(4, (int)first.Extra["peakInPlay"]!);
        Assert.Equal(1, (int)first.Extra["stars"]!);
        Assert.Equal(1, ((Dictionary<string, int>)first.Extra["stored"]!)["currentLevel"]);
        // The recorder holds the finished level and a second one still open, which shows that a
        // new record starts with the new level.
        Assert.Equal(2, _recorder.Levels.Count);
        Assert.Equal("open", _recorder.Levels[1].Result);
    }

    [Fact]
    public void The_decision_puts_the_scaling_hint_away_at_once()
    {
        var hand = _parts.Hand;
        hand.StartTapText(true);
        hand.StartHandAnimation();
        _host.Step(20);
        _parts.Manager.firstDrop = false;

        Land(3);
        // The hand is gone without a frame having run, while its text is given 20 frames to fade
        // out.
        Assert.False(hand.tapHand!.ActiveSelf);
        _host.Step(20);
        Assert.Equal(0f, hand.tapAndDragText!.Alpha);
    }

    [Fact]
    public void Stragglers_that_never_land_lose_the_level_and_it_comes_back()
    {
        _parts.Manager.firstDrop = false; // as the input surface does on the release
        _parts.GameManager.FirstDrop();
        // One of the three needed people has landed. The other three are frozen below, so the
        // count can never be reached and the level has to be decided without them.
        Land(1);
        // The others catch on something short of the cup and stay there.
        foreach (var p in _parts.Manager.allBalls.Where(p => !p.hasFinished)) p.rb!.IsKinematic = true;
        _host.RunFor(10);

        var first = _recorder.Levels[0];
        Assert.Equal("lost", first.Result);
        Assert.Equal(DecidedBy.NoOneLeft, first.Extra["decidedBy"]);
        Assert.Equal(1, (int)first.Extra["inCup"]!);
        Assert.Equal(0, _host.Store.GetInt("currentLevel"));
        // The counter is back at 0/3, so the same level was opened again, with the one arrival
        // forgotten and no progress stored.
        Assert.Equal("0/3", Cup.finishedText!.Text);
    }
}
