/*
 * Drives a level's finish from the FinishLevel call to the next playable level, on the small
 * headless scene that GameWorld.FinishFlow builds. The call decides the result at once, while
 * fading, destroying the old level and cloning the next happen later on the host's clock, so a
 * test makes the call and then advances time with RunFinish, or with RunFor to stop part way. The
 * loader, the Manager counters, the store and the recorded outcomes must then agree. The bool
 * passed to FinishLevel means failure: false is a win and true a loss.
 */
using CrowdDrop.Engine;

namespace CrowdDrop.Game.Tests;

public sealed class FinishSequenceTests
{
    /// <summary>
    /// Nine wins bring both counters back to their start at the same moment: the level runs round
    /// the three templates three times while the real level runs once through its nine values.
    /// </summary>
    [Fact]
    public void Nine_wins_from_a_clean_store_walk_both_counters_round_and_dress_each_level()
    {
        using var w = GameWorld.FinishFlow();
        Assert.StartsWith("Level0", w.Level!.GameObject.Name);
        // Expected values after win i, not before it. For i = 2 the level goes from 2 round to 0
        // while the real level goes on to 3; after i = 8 both are 0.
        int[] levels = [1, 2, 0, 1, 2, 0, 1, 2, 0];
        int[] reals = [1, 2, 3, 4, 5, 6, 7, 8, 0];
        for (int i = 0; i < 9; i++)
        {
            // Kept before the finish, because w.Level reads the loader's current level and will
            // give the new one afterwards.
            var before = w.Level!;
            w.GameManager.FinishLevel(false);
            w.RunFinish();

            Assert.False(before.IsAlive);
            Assert.Equal(1, w.Clones);
            Assert.StartsWith($"Level{levels[i]}", w.Level!.GameObject.Name);
            Assert.Equal(levels[i], w.Manager.level);
            Assert.Equal(reals[i], w.Manager.realLevel);
            Assert.Equal(levels[i], w.Store.GetInt("currentLevel"));
            Assert.Equal(reals[i], w.Store.GetInt("realLevel"));
            Assert.Equal(0, w.Store.GetInt("interLevel"));
            // Outcomes are added in the order of the wins, one for each, so index i is the win
            // just played, and its stored counters must match what the store holds.
            Assert.Equal(new StoredCounters(levels[i], reals[i], 0), w.GameManager.outcomes[i].Stored);
            // The colour set is looked up by the new real level, so the ninth win reads entry 0 of
            // the table.
            int set = w.Globals.colorLevels[reals[i]];
            Assert.Equal(set, w.Manager.colorInd);
            Assert.Same(w.Globals.matSets[set][2], w.Scene.Render.Sky);
        }
        Assert.Equal(9, w.Completions);
        Assert.Equal(9, w.Played("Win"));
        Assert.Equal(9, w.GameManager.outcomes.Count);
        Assert.All(w.GameManager.outcomes, o => Assert.True(o.Won));
    }

    [Fact]
    public void A_win_at_the_last_level_and_real_level_wraps_both_to_nought_and_takes_set_two()
    {
        // The store is filled before the world is built, since building it sets up the first level
        // from these counters. Level 2 is the last of three templates and 8 the last real level,
        // so one win takes 2 to 0 and 8 to 0.
        var store = new MemoryStore();
        store.SetInt("currentLevel", 2);
        store.SetInt("realLevel", 8);
        using var w = GameWorld.FinishFlow(store);
        Assert.StartsWith("Level2", w.Level!.GameObject.Name);

        w.GameManager.FinishLevel(false);
        w.RunFinish();

        Assert.Equal(0, store.GetInt("realLevel"));
        Assert.Equal(0, store.GetInt("currentLevel"));
        Assert.StartsWith("Level0", w.Level!.GameObject.Name);
        // The set is a literal here, so this holds the table itself to set 2 for real level 0.
        Assert.Equal(2, w.Manager.colorInd);
        Assert.Same(w.Globals.matSets[2][2], w.Scene.Render.Sky);
    }

    [Fact]
    public void A_loss_clones_the_same_level_again_and_stores_nothing()
    {
        var store = new MemoryStore();
        store.SetInt("currentLevel", 1);
        store.SetInt("realLevel", 4);
        using var w = GameWorld.FinishFlow(store);
        w.Manager.colorInd = 3; // e.g. picked on the test panel; a loss keeps it
        var before = w.Level!;
        // Taken after the world is built, because building on a store with missing keys writes
        // them, and that write is not part of the loss.
        var storedBefore = store.Snapshot();

        w.GameManager.FinishLevel(true);
        w.RunFinish();

        Assert.False(before.IsAlive);
        Assert.Equal(1, w.Clones);
        Assert.StartsWith("Level1", w.Level!.GameObject.Name);
        Assert.Equal(1, w.Manager.level);
        Assert.Equal(4, w.Manager.realLevel);
        Assert.Equal(storedBefore, store.Snapshot());
        Assert.Equal(3, w.Manager.colorInd);
        Assert.Equal(0, w.Played("Win"));
        Assert.False(w.Confetti.IsPlaying);
        Assert.False(w.GameManager.outcomes[0].Won);
        // A lost outcome is still recorded, but with null counters, as nothing was written for it.
        Assert.Null(w.GameManager.outcomes[0].Stored);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Every_call_reports_once_and_only_the_first_of_a_level_closes_it(bool first, bool second)
    {
        using var w = GameWorld.FinishFlow();
        w.GameManager.FinishLevel(first);
        // A few steps pass between the calls, so the later ones arrive while the first finish is
        // still under way.
        w.Host.Step(3);
        w.GameManager.FinishLevel(second);
        w.GameManager.FinishLevel(second);
        // Reporting comes before the latch has any say: three calls give three events, though two
        // of them change nothing. Calls made after a win still report level 0, the one that was
        // played.
        Assert.Equal(3, w.Completions);
        Assert.All(w.Host.Analytics.Events.Where(e => e.Event == "level_complete"), e => Assert.Equal((0, 300), (e.Level, e.Score!.Value)));

        w.RunFinish();
        Assert.Equal(1, w.Clones);
        Assert.Single(w.GameManager.outcomes);
        // The first call alone sets the result. With first false and second true the level is won,
        // the counter goes to 1 and the win sound plays once, whatever the later calls say.
        Assert.Equal(!first, w.GameManager.outcomes[0].Won);
        Assert.Equal(first ? 0 : 1, w.Manager.level);
        Assert.Equal(first ? 0 : 1, w.Played("Win"));

        // The next level has its own latch.
        w.GameManager.FinishLevel(true);
        w.RunFinish();
        Assert.Equal(2, w.GameManager.outcomes.Count);
    }

    [Fact]
    public void A_win_celebrates_fades_out_destroys_sets_up_the_next_level_and_fades_in()
    {
        using var w = GameWorld.FinishFlow();
        var m = w.Manager;
        // Kept because the field is given a new routine with the next level; the old one has to
        // stop at the finish and must not be the one running at the end.
        var oldLead = w.GameManager.CameraLeadSetterRout!;
        var before = w.Level!;
        // The state is put out of place on purpose from here to lastY, so that the checks below
        // prove a reset and do not pass on values that were right from the start.
        w.StartButton.GameObject.SetActive(true);
        w.StartButton.Interactable = false;
        m.followPerson = true;
        m.concentrateOnBox = false;
        m.pplOut = 6;
        w.Follow.lastY = -30f;
        w.Host.RunFor(0.5);

        w.GameManager.FinishLevel(false);
        // No time has passed since the call, so everything checked up to the next RunFor must be
        // done inside FinishLevel itself and not in a later step of the sequence.
        Assert.False(oldLead.IsRunning);
        Assert.False(m.allowShot);
        Assert.True(w.Confetti.IsPlaying);
        Assert.Equal(1, w.Played("Win"));
        Assert.False(w.StartButton.GameObject.ActiveSelf);
        Assert.True(w.StartButton.Interactable);

        w.Host.RunFor(ResultScreen.ShowSeconds - 0.05);
        Assert.Equal(0f, w.Changer.Alpha, 3); // the result stays up, with the celebration, before the fade
        Assert.True(before.IsAlive);
        // This lands 0.25 s after the result's time is up: the image is opaque, and the old level
        // is already gone behind it while the camera is still held.
        w.Host.RunFor(0.3);
        Assert.Equal(1f, w.Changer.Alpha, 3);
        Assert.False(before.IsAlive);
        Assert.False(m.cameraStarted);

        // Now 0.75 s after the result's time, just inside the 0.8 s that RunFinish allows. A
        // longer fade or set-up would break the tests that use RunFinish too.
        w.Host.RunFor(0.5);
        Assert.True(w.Level!.IsAlive);
        // The manager must point at the new level's box, as the one it held was destroyed with the
        // old level.
        Assert.Same(w.Level.boxController, m.boxConc);
        Assert.True(m.concentrateOnBox);
        Assert.Equal(0, m.pplOut);
        Assert.False(m.followPerson);
        Assert.True(m.firstDrop);
        Assert.True(m.allowShot);
        Assert.True(m.cameraStarted);
        Assert.Equal(0f, w.Changer.Alpha, 3);
        // The drop lowers the drag threshold for swipes, so each new level has to put the box
        // value back.
        Assert.Equal(m.boxDragThresh, w.Scene.Events.DragThreshold);
        Assert.Equal(CameraFollow.NoFloor, w.Follow.lastY);
        Assert.False(w.GameManager.hasFinished);
        Assert.True(w.GameManager.CameraLeadSetterRout!.IsRunning);
        Assert.NotSame(oldLead, w.GameManager.CameraLeadSetterRout);
    }

    [Fact]
    public void A_loss_shows_its_result_without_the_celebration()
    {
        using var w = GameWorld.FinishFlow();
        var before = w.Level!;
        w.GameManager.FinishLevel(true);
        // Stops 0.05 s before the result's time is up, when the level must still stand and the
        // fade must not have begun.
        w.Host.RunFor(ResultScreen.ShowSeconds - 0.05);
        Assert.True(before.IsAlive);
        Assert.True(w.GameManager.resultScreen!.Showing);
        Assert.Equal(0f, w.Changer.Alpha, 3);
        w.Host.RunFor(0.5);
        Assert.False(before.IsAlive);
        Assert.False(w.Confetti.IsPlaying);
    }

    [Fact]
    public void A_walker_win_in_the_round_celebrates_and_hands_over_to_the_same_level_without_storing()
    {
        // The callback sets the flag before the first level is set up, which is what makes that
        // level open with the walker round.
        using var w = GameWorld.FinishFlow(before: m => m.tuteRound = true);
        var level = w.Level!;
        Assert.True(w.Manager.beginReady);
        w.GameManager.FinishLevel(false);
        // The round has confetti of its own on the level's board; the confetti for a real win must
        // stay still.
        Assert.True(level.board!.confetti!.IsPlaying);
        Assert.False(w.Confetti.IsPlaying);
        Assert.False(w.Manager.beginReady);
        w.RunFinish();

        Assert.Same(level, w.Level);
        Assert.Equal(1, w.Clones);
        Assert.False(level.board.Shown);
        // Passes when the key is missing and when it is 0, since either means that the round's win
        // moved no progress.
        Assert.False(w.Store.HasKey("currentLevel") && w.Store.GetInt("currentLevel") != 0);
        Assert.Empty(w.GameManager.outcomes);
        // The one start is from the opening: a won round leads on to the drop and does not begin
        // again.
        Assert.Equal(1, w.Host.Log.Count("StartTuteRound "));
        Assert.False(w.Manager.tuteRound || w.Manager.beginReady || w.GameManager.hasFinished);
        Assert.True(w.Manager.allowShot && w.Manager.cameraStarted);
        Assert.True(w.GameManager.CameraLeadSetterRout!.IsRunning);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void With_the_round_on_every_level_the_next_level_opens_with_it_and_a_retry_does_not(bool fail, bool round)
    {
        using var w = GameWorld.FinishFlow(before: m => m.tuteEveryLevel = true);
        // The switch for every level does not touch the first one here; it shows its effect when a
        // win brings in Level1. After a loss Level0 is cloned again without the round.
        Assert.False(w.Manager.beginReady);
        w.GameManager.FinishLevel(fail, DecidedBy.Cup);
        w.RunFinish();

        Assert.StartsWith(fail ? "Level0" : "Level1", w.Level!.GameObject.Name);
        Assert.Equal(round, w.Manager.tuteRound && w.Manager.beginReady);
        Assert.Equal(round ? 1 : 0, w.Host.Log.Count("StartTuteRound "));
        // The pattern is false for a null board as well as for a hidden one, so a retry may have
        // either.
        Assert.Equal(round, w.Level.board is { Shown: true });
        Assert.Equal(round ? 1f : 0f, w.Follow.BoardWeight);
        // The camera follows the new level on either path.
        Assert.True(w.Manager.cameraStarted);
        Assert.True(w.GameManager.CameraLeadSetterRout!.IsRunning);
    }

    [Fact]
    public void A_lost_walker_run_only_restarts_the_walkers()
    {
        using var w = GameWorld.FinishFlow(before: m => m.tuteRound = true);
        var level = w.Level!;
        w.GameManager.FinishLevel(true);
        var tute = w.GameManager.FinishLevelRoutineTute;
        Assert.NotNull(tute);
        // A lost round has its own routine, which ends between 1.4 s and 1.6 s after the call. The
        // latch stays closed until then, and the level is kept, not cloned again.
        w.Host.RunFor(1.4);
        Assert.True(w.GameManager.hasFinished);
        w.Host.RunFor(0.2);
        Assert.False(w.GameManager.hasFinished);
        Assert.False(tute.IsRunning);
        Assert.Same(level, w.Level);
        Assert.True(level.IsAlive);
        Assert.Equal(1, w.Host.Log.Count("ResetCells "));
        // One start from the opening and one from the restart.
        Assert.Equal(2, w.Host.Log.Count("StartTuteRound "));
        Assert.Empty(w.GameManager.outcomes);
        Assert.Equal(0, w.Store.GetInt("currentLevel"));
    }

    [Theory]
    [InlineData(true, false, DecidedBy.Removal)]
    [InlineData(true, true, DecidedBy.TestPanel)]
    public void The_deciding_path_is_told_apart_when_the_caller_does_not_name_it(bool fail, bool crowdLeft, string expected)
    {
        using var w = GameWorld.FinishFlow();
        // One person left in allBalls turns the answer from Removal to TestPanel: a loss with
        // nobody left is put down to the removals, and a loss with people still in play to the
        // panel.
        if (crowdLeft) w.Manager.allBalls.Add(new GameObject(w.Scene, "Person").AddComponent<GuideManager>());
        w.GameManager.FinishLevel(fail);
        w.RunFinish();
        Assert.Equal(expected, w.GameManager.outcomes[0].DecidedBy);
    }

    [Fact]
    public void The_outcome_carries_the_cup_count_target_and_peak()
    {
        using var w = GameWorld.FinishFlow();
        var cup = w.Level!.GetComponentInChildren<EndController>()!;
        // The counts are set by hand, so no one has to fall into the cup. The target of 4 comes
        // from template 0, and the outcome must still hold all three numbers after the cup is
        // destroyed with its level.
        cup.pplCounter = 3;
        cup.peakInPlay = 9;
        w.GameManager.FinishLevel(false, DecidedBy.Cup);
        w.RunFinish();
        var o = w.GameManager.outcomes.Single();
        Assert.Equal((0, true, DecidedBy.Cup, 4, 3, 9), (o.Level, o.Won, o.DecidedBy, o.FinishAmount, o.InCup, o.PeakInPlay));
    }

    [Fact]
    public void The_loader_own_finish_reloads_without_storing_and_keeps_one_clone()
    {
        using var w = GameWorld.FinishFlow();
        var logic = w.LevelLogic;
        // The loader has a finish and a latch separate from the game manager's. Both losing calls
        // play their sound, yet one clone is left.
        logic.FinishLevel(true);
        logic.FinishLevel(true);
        Assert.Equal(2, w.Played("Fail"));
        w.Host.RunFor(1.3);
        Assert.Equal(1, w.Clones);
        Assert.StartsWith("Level0", w.Level!.GameObject.Name);

        for (int i = 1; i <= 3; i++)
        {
            logic.FinishLevel(false);
            // A second winning call is ignored: six calls in three rounds give three win sounds,
            // and the level moves by one each round, through 1, 2 and 0.
            logic.FinishLevel(false);
            Assert.True(logic.hasFinished);
            w.Host.RunFor(1.3);
            Assert.False(logic.hasFinished);
            Assert.Equal(1, w.Clones);
            Assert.Equal(i % 3, w.Manager.level);
        }
        Assert.Equal(3, w.Played("Win"));
        Assert.Equal(0, w.Store.GetInt("currentLevel"));
        // This path moves the level but not the real level, which is still 0 after three wins.
        Assert.Equal(0, w.Manager.realLevel);
    }
}
