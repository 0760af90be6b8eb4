/*
 * Calls the game manager's cue methods directly on the full main scene and checks what they leave
 * in the scene, the manager's state and the log. Each test builds its own world, whose first frame
 * has already set the level up. Such a world does not fail on component errors when disposed, so a
 * test that cares reads the scene's error list itself.
 */
namespace CrowdDrop.Game.Tests.Flow;

public class CueTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Box_and_scale_cues_follow_the_tutorial_switch(bool origTute)
    {
        using var h = GameWorld.Full(settings: new GameSettings { OrigTute = origTute });
        var hand = h.Parts.Hand;
        var gm = h.GameManager;

        // Hiding first gives a known start, so an alpha of 1 later can only come from the show
        // call.
        gm.HideScaleTute();
        h.RunFor(0.3);
        Assert.Equal(0f, hand.tapAndDragText!.Alpha);
        Assert.False(hand.tapHand!.ActiveSelf);

        gm.ShowBoxTute();
        h.RunFor(0.3);
        Assert.Equal(origTute ? 1f : 0f, hand.tapAndDragText.Alpha);
        Assert.Equal(origTute, hand.tapHand.ActiveSelf);
        Assert.Equal(origTute ? 1 : 0, h.Log.Count("ShowBoxTute "));

        gm.ShowScaleTute();
        h.RunFor(0.3);
        if (origTute) Assert.Equal(HandController.SlideToScale, hand.tapAndDragText.Text);

        gm.HideBoxTute();
        h.RunFor(0.3);
        // The hide call logs under both settings, while the show call logs only with the switch
        // on.
        Assert.Equal(1, h.Log.Count("HideBoxTute "));
        Assert.Equal(0f, hand.tapAndDragText.Alpha);
    }

    [Fact]
    public void The_start_button_shows_on_the_first_flip_only_and_its_tap_sets_the_walkers_going()
    {
        using var h = GameWorld.Full();
        var button = h.Parts.StartActionButton;
        Assert.False(button.GameObject.ActiveSelf);
        h.GameManager.ShowButton();
        Assert.True(button.GameObject.ActiveSelf);
        // Hidden by hand, so a second call that showed the button again would be caught; that call
        // still counts as a flip.
        button.GameObject.SetActive(false);
        h.GameManager.ShowButton();
        Assert.False(button.GameObject.ActiveSelf);
        Assert.Equal(2, h.Manager.flips);

        button.GameObject.SetActive(true);
        button.Click();
        Assert.False(button.Interactable);
        Assert.Equal(1, h.Played("Click"));
    }

    [Theory]
    [InlineData("Center", 0f)]
    [InlineData("Left", -10f)]
    [InlineData("Right", 4f)]
    [InlineData("center", 4f)]
    public void The_eyes_target_moves_to_the_centre_or_the_left_only(string pos, float x)
    {
        using var h = GameWorld.Full();
        var eyes = h.Parts.EyesLookAt.Transform;
        // 4 differs from both targets, 0 and -10, so an ignored name shows as an unchanged X.
        // Lower-case "center" is ignored too: the match is case-sensitive.
        eyes.Position = eyes.Position with { X = 4f };
        var before = eyes.Position;
        h.GameManager.MoveLookAtEyes(pos);
        Assert.Equal(before with { X = x }, eyes.Position);
    }

    [Fact]
    public void Setting_off_primed_people_with_none_primed_keeps_the_lead_and_starts_the_camera()
    {
        using var h = GameWorld.Full();
        h.Manager.cameraStarted = false;
        var list = h.Manager.readyBombs;
        // Starts the lead on the second person, so finding the first one there afterwards proves
        // the call picked it anew.
        h.Manager.leadBall = h.Crowd[1];
        h.GameManager.ExplodeReadys();
        Assert.Contains("ExplodeReadys ", h.Log.Lines);
        // Emptied in place: its room, made with the level, serves the next primed people.
        Assert.Same(list, h.Manager.readyBombs);
        Assert.Empty(list);
        Assert.Same(h.Crowd[0], h.Manager.leadBall);
        Assert.True(h.Manager.cameraStarted);

        var lead = h.Manager.leadBall;
        // With nobody in the crowd there is no first person to pick, and the previous lead must
        // stay.
        h.Manager.allBalls = [];
        h.GameManager.ExplodeReadys();
        Assert.Same(lead, h.Manager.leadBall);
        Assert.Empty(h.Scene.Errors);
    }
}
