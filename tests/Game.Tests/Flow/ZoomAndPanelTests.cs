/*
 * Drives the developer panel, the camera zoom and the tuning sliders through the full main scene.
 * The T key opens the panel; its buttons are clicked directly, while sliders, drops and swipes go
 * through pointer events in 1080 × 1920 canvas pixels. In the zoom tests a first press and release
 * drops the crowd, and a later press with drags is the swipe that changes the view, so that order
 * matters. Results are read from the camera, the Manager, the physics and the label texts.
 */
using CrowdDrop.Engine;
using CrowdDrop.Engine.Ui;

namespace CrowdDrop.Game.Tests.Flow;

public class ZoomAndPanelTests
{
    /// <summary>
    /// Half of the 1920 canvas height; with x = 540 a press lands in the middle of the screen.
    /// </summary>
    private const float Y = 960f;

    private static Button PanelButton(GameWorld h, string name) =>
        h.Parts.TestPanel.Transform.Find(name)!.GameObject.GetComponent<Button>()!;

    /// <summary>
    /// Searches inactive children too, so a label can be read whether or not its text object is
    /// showing.
    /// </summary>
    private static string Label(Button b) => b.GetComponentInChildren<UiText>(includeInactive: true)!.Text;

    [Fact]
    public void The_test_panel_opens_with_its_key_and_the_zoom_and_pan_buttons_toggle_with_their_labels()
    {
        using var h = GameWorld.Full();
        Assert.False(h.Parts.TestPanel.ActiveSelf);
        h.Scene.Events.RaiseKey("T");
        Assert.True(h.Parts.TestPanel.ActiveSelf);

        var zoom = PanelButton(h, "Zoom");
        zoom.Click();
        Assert.Equal(("Zoom\nON", true), (Label(zoom), h.Manager.zoomOn));
        zoom.Click();
        Assert.Equal(("Zoom\nOFF", false), (Label(zoom), h.Manager.zoomOn));
        var pan = PanelButton(h, "Pan");
        pan.Click();
        Assert.Equal(("Pan\nON", true), (Label(pan), h.Manager.panOn));
        // Two zoom clicks make two lines; the pan click before this check must not add a third.
        Assert.Equal(2, h.Log.Count("ChangeZoom camera  --- "));

        PanelButton(h, "Projection").Click();
        Assert.True(h.Parts.Camera.Orthographic);
        PanelButton(h, "Projection").Click();
        Assert.False(h.Parts.Camera.Orthographic);

        PanelButton(h, "Close").Click();
        Assert.False(h.Parts.TestPanel.ActiveSelf);
        Assert.Contains("Close Pancel color --- ", h.Log.Lines);
    }

    [Fact]
    public void A_tap_on_the_panel_does_not_reach_the_game()
    {
        using var h = GameWorld.Full();
        h.Scene.Events.RaiseKey("T");
        // The open panel covers the middle of the screen. Had the gesture got through, the drag
        // would have moved the box from x = 0 and the release would have cleared firstDrop.
        h.Press(540, 960);
        h.Drag(700, 960);
        h.Release(700, 960);
        Assert.True(h.Manager.firstDrop);
        Assert.Equal(0f, h.Box.Transform.Position.X);
    }

    [Fact]
    public void A_colour_button_sets_the_sky_and_plays_the_level_again()
    {
        using var h = GameWorld.Full();
        // Kept because h.Level points at the new clone once the level has been set up again.
        var firstClone = h.Level;
        h.Scene.Events.RaiseKey("T");
        PanelButton(h, "Color3").Click();

        Assert.Equal(3, h.Manager.colorInd);
        Assert.Same(h.Parts.Globals.matSets[3][2], h.Scene.Render.Sky);
        Assert.Contains("Change color --- ", h.Log.Lines);
        Assert.Contains(h.Host.Analytics.Events, e => e.Event == "level_complete" && e.Score == 300);

        // Outlasts the result screen by 0.7 s, by when the old clone must be gone and the same
        // level, L0, stands in its place with the chosen colour kept.
        h.RunFor(ResultScreen.ShowSeconds + 0.7);
        Assert.False(firstClone.IsAlive);
        Assert.Equal("L0", h.Level.GameObject.Name);
        Assert.Equal(3, h.Manager.colorInd);
        Assert.Equal(0, h.Store.GetInt("currentLevel"));
    }

    [Fact]
    public void With_zoom_on_a_drop_narrows_the_view_until_the_first_swipe_which_zooms_by_steps()
    {
        using var h = GameWorld.Full();
        var cam = h.Parts.Camera;
        h.Manager.zoomOn = true;
        h.Press(540, Y);
        h.Release(540, Y);
        PlayFlowTests.FreezeCrowd(h);
        h.RunFor(0.5);
        // The drop narrows the field of view from 40 to 34 and leaves the orthographic size at 9.
        Assert.Equal(34f, cam.FieldOfView, 3);
        Assert.Equal(9f, cam.OrthographicSize, 3);

        h.Press(540, Y);
        h.Drag(600, Y);
        // A move to the right widens by 1 degree, 34 to 35; the orthographic size is already at
        // its limit of 9 and stays. The move back to 550 goes left and takes off 1 degree and 0.3,
        // giving 34 and 8.7.
        Assert.Equal(35f, cam.FieldOfView, 3);
        h.Drag(550, Y);
        Assert.Equal(34f, cam.FieldOfView, 3);
        Assert.Equal(8.7f, cam.OrthographicSize, 3);
    }

    [Fact]
    public void A_swipe_stops_the_narrowing_of_this_drop()
    {
        using var h = GameWorld.Full();
        var cam = h.Parts.Camera;
        h.Manager.zoomOn = true;
        h.Press(540, Y);
        h.Release(540, Y);
        // Three frames leave the narrowing part way between 40 and 34, which the range check
        // confirms before the swipe interrupts it.
        h.Step(3);
        float during = cam.FieldOfView;
        Assert.InRange(during, 34.5f, 39.5f);
        h.Press(540, Y);
        h.Drag(600, Y);
        h.RunFor(0.3);
        // Just the swipe's own step of 1 is added. Had the narrowing gone on during the 0.3 s, the
        // value would be lower.
        Assert.Equal(during + 1f, cam.FieldOfView, 3);
    }

    /// <summary>
    /// The limit is tested before a step is taken, so a value just below it may end above it: 8.9
    /// goes to 9.2 and then stays, and 43.5 goes to 44.5 and then stays. Values already at 9 and 44
    /// do not move. The two drags cover 60 and 100 pixels yet count as one step each.
    /// </summary>
    [Theory]
    [InlineData(8.9f, 40f, 9.2f, 41f, 9.2f, 42f)]
    [InlineData(9f, 44f, 9f, 44f, 9f, 44f)]
    [InlineData(5f, 43.5f, 5.3f, 44.5f, 5.6f, 44.5f)]
    public void Zoom_by_swipe_right_stays_within_its_limits(float ortho, float fov, float ortho1, float fov1, float ortho2, float fov2)
    {
        using var h = GameWorld.Full();
        var cam = h.Parts.Camera;
        h.Press(540, Y);
        h.Release(540, Y);
        PlayFlowTests.FreezeCrowd(h);
        // Switched on after the drop, so no narrowing runs against the camera values set next.
        h.Manager.zoomOn = true;
        cam.OrthographicSize = ortho;
        cam.FieldOfView = fov;
        h.Press(540, Y);
        h.Drag(600, Y);
        // Tuples compare exactly, so the sums of float steps are rounded to three places first.
        Assert.Equal((ortho1, fov1), (MathF.Round(cam.OrthographicSize, 3), MathF.Round(cam.FieldOfView, 3)));
        h.Drag(700, Y);
        Assert.Equal((ortho2, fov2), (MathF.Round(cam.OrthographicSize, 3), MathF.Round(cam.FieldOfView, 3)));
    }

    [Fact]
    public void With_zoom_off_neither_the_drop_nor_swipes_change_the_view()
    {
        using var h = GameWorld.Full();
        var cam = h.Parts.Camera;
        h.Press(540, Y);
        h.Release(540, Y);
        h.RunFor(0.5);
        h.Press(540, Y);
        h.Drag(600, Y);
        h.Drag(500, Y);
        Assert.Equal((40f, 9f), (cam.FieldOfView, cam.OrthographicSize));
        // No narrowing routine was started at all, which the unchanged camera values alone would
        // not prove.
        Assert.Null(h.GameManager.FieldInRout);
    }
}

public class TuningSliderTests
{
    /// <summary>
    /// The slider is symmetric about the canvas centre: 380 pixels to either side of x = 540 give
    /// 9.8 and -9.8, and the centre gives 0.
    /// </summary>
    [Theory]
    [InlineData(920f, 9.8f, "Gravity Is: 9.8")]
    [InlineData(540f, 0f, "Gravity Is: 0")]
    [InlineData(160f, -9.8f, "Gravity Is: -9.8")]
    public void The_gravity_slider_sets_the_pull_and_reads_it_back(float x, float gravity, string readout)
    {
        using var h = GameWorld.Full();
        h.Scene.Events.RaiseKey("T");
        var slider = h.Parts.GravitySlider.mySlider!;
        // Just the height comes from the slider's rectangle; the x positions in the data are
        // canvas pixels.
        var at = slider.GameObject.GetComponent<CrowdDrop.Engine.Ui.RectTransform>()!.CanvasRect.Center;
        h.Press(x, at.Y);
        h.Release(x, at.Y);
        h.Step();
        Assert.Equal(gravity, h.Scene.Physics.Gravity.Y, 3);
        Assert.Equal(readout, h.Parts.GravitySlider.myText!.Text);
        Assert.True(h.Manager.firstDrop, "a touch on the panel is not a drop");
    }

    [Fact]
    public void The_push_slider_sets_the_push_on_everyone()
    {
        using var h = GameWorld.Full();
        h.Scene.Events.RaiseKey("T");
        var rect = h.Parts.PushSlider.mySlider!.GameObject.GetComponent<CrowdDrop.Engine.Ui.RectTransform>()!.CanvasRect;
        // A touch on the right edge of the slider's rectangle must read exactly 50.
        h.Press(rect.XMax, rect.Center.Y);
        h.Release(rect.XMax, rect.Center.Y);
        h.Step();
        Assert.Equal(50f, h.Manager.pushAmount);
        Assert.Equal("PushAm: 50", h.Parts.PushSlider.myText!.Text);
    }
}
