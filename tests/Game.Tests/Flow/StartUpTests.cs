/*
 * Opens the whole main scene under different settings and checks the state it settles into before
 * anyone is dropped. GameWorld.Full runs one frame, which sets the level up, so manager flags, log
 * lines and analytics can be read at once, while the prompts are read after some further time has
 * run. TuteRound, OrigTute and StartLevel in the settings choose which opening is taken. Worlds
 * built by Full do not fail on component errors when disposed, so a test that cares has to look at
 * Scene.Errors itself.
 */
using CrowdDrop.Engine;

namespace CrowdDrop.Game.Tests.Flow;

public class StartUpTests
{
    [Fact]
    public void A_normal_start_puts_the_crowd_in_the_box_and_shows_the_first_prompt()
    {
        using var h = GameWorld.Full();
        var m = h.Manager;

        // Compares the whole list, so a second report of any kind during the first frame fails
        // here.
        Assert.Equal([new AnalyticsEvent("level_start", 0, null)], h.Host.Analytics.Events);
        Assert.True(m.allowShot && m.firstDrop && m.concentrateOnBox && m.cameraStarted);
        Assert.False(m.beginReady || m.followPerson || m.hasStarted);
        Assert.Equal(100, h.Scene.Events.DragThreshold);
        Assert.Same(h.Level.boxController, m.boxConc);
        // Three because the default BoxLevel puts three people in its box.
        Assert.Equal(3, h.Crowd.Count);
        Assert.Equal(3, m.pplOut);
        Assert.All(h.Crowd, p => Assert.True(p.Transform.Parent == h.Box.Transform, "every person rides in the box"));
        Assert.Same(h.Crowd[0], m.leadBall);
        Assert.Same(h.Crowd[0], m.bigHandBomb);

        h.RunFor(0.35);
        var hand = h.Parts.Hand;
        Assert.Equal(HandController.SwipeAndRelease, hand.tapAndDragText!.Text);
        Assert.Equal(1f, hand.tapAndDragText.Alpha);
        Assert.True(hand.tapHand!.ActiveSelf);
        Assert.Equal(0f, hand.anywhereText!.Alpha);
        Assert.Equal(0f, h.Parts.Changer.Alpha);
        Assert.Same(h.Parts.Globals.matSets[m.colorInd][2], h.Scene.Render.Sky);
        Assert.Empty(h.Scene.Errors);
    }

    [Fact]
    public void The_walker_round_waits_for_a_tap_that_begins_play()
    {
        using var h = GameWorld.Full(settings: new GameSettings { TuteRound = true });
        var m = h.Manager;
        Assert.True(m.beginReady && m.allowShot);
        Assert.Contains("StartTuteRound ", h.Log.Lines);
        h.RunFor(0.3);
        Assert.Equal(1f, h.Parts.Hand.anywhereText!.Alpha);
        Assert.Equal(0f, h.Parts.Hand.tapAndDragText!.Alpha);

        // The press alone begins play; no release is sent.
        h.Press(540, 960);
        Assert.Equal(1, h.Played("Begin"));
        Assert.Contains("Begin gameManager", h.Log.Lines);
        Assert.False(m.beginReady || m.tuteRound || m.hasStarted);

        h.RunFor(0.5);
        // Counts from the opening of the scene, not from the tap, hence two.
        Assert.Equal(2, h.Host.Analytics.Events.Count(e => e.Event == "level_start"));
        Assert.Equal(0f, h.Parts.Hand.anywhereText.Alpha);
        Assert.Equal(HandController.SwipeAndRelease, h.Parts.Hand.tapAndDragText.Text);
        Assert.Equal(1f, h.Parts.Hand.tapAndDragText.Alpha);
        Assert.Equal(0f, h.Parts.Changer.Alpha);
        Assert.True(m.allowShot && m.firstDrop);
        Assert.Contains("ResetCells ", h.Log.Lines);
    }

    /// <summary>
    /// OrigTute = false wins over TuteRound = true: the walker round is skipped even though it was
    /// asked for.
    /// </summary>
    [Fact]
    public void Without_tutorial_prompts_there_is_no_walker_round_and_no_prompt()
    {
        using var h = GameWorld.Full(settings: new GameSettings { TuteRound = true, OrigTute = false });
        h.RunFor(0.5);
        Assert.False(h.Manager.beginReady);
        Assert.DoesNotContain("StartTuteRound ", h.Log.Lines);
        Assert.Equal(0f, h.Parts.Hand.tapAndDragText!.Alpha);
        Assert.Equal(0f, h.Parts.Hand.anywhereText!.Alpha);
        Assert.False(h.Parts.Hand.tapHand!.ActiveSelf);
    }

    [Fact]
    public void A_level_chosen_for_the_run_opens_without_touching_the_store()
    {
        // StartLevel counts from zero, so 1 opens the second template, "L1", while the stored
        // currentLevel still reads 0.
        using var h = GameWorld.Full(settings: new GameSettings { StartLevel = 1 });
        Assert.Equal("L1", h.Level.GameObject.Name);
        Assert.Equal(0, h.Store.GetInt("currentLevel"));
        Assert.Contains("Opening level 1 for this run", h.Log.Lines);
    }
}
