/*
 * Pins down what touches do in each phase: walker round, box, fall, re-packed crowd and finish.
 * Each test builds a full world, sends it touches and reads the box position, the crowd's scale,
 * gravity and the manager's flags. Drop takes a world from the box into the fall, and later phases
 * are reached by setting flags by hand. Gravity tells the phases apart: -9.8 before a drop, -12
 * right after the release and -5 further into the fall. A second class checks that touches reach
 * the input surface across the canvas.
 */
using System.Numerics;
using CrowdDrop.Engine;
using CrowdDrop.Game.Tests.Flow;

namespace CrowdDrop.Game.Tests.Input;

/// <summary>What a press, a drag and a release do in each phase of a level.</summary>
public class PhaseTableTests
{
    private const float Y = 960f;

    private static float BoxX(GameWorld h) => h.Box.Transform.Position.X;
    private static float Scale(GameWorld h) => h.Crowd[1].Transform.LossyScale.X;

    /// <summary>
    /// Presses and releases at one point, so the box stays at x 0. The 0.4 s afterwards take
    /// gravity from the release's -12 to the -5 that later checks expect.
    /// </summary>
    private static void Drop(GameWorld h)
    {
        h.Press(540, Y);
        h.Release(540, Y);
        PlayFlowTests.FreezeCrowd(h);
        h.RunFor(0.4);
    }

    [Fact]
    public void Walker_round_press_begins_and_drags_and_releases_are_ignored()
    {
        using var h = GameWorld.Full(settings: new GameSettings { TuteRound = true });
        h.Press(540, Y);
        h.Drag(700, Y);
        h.Drag(800, Y);
        h.Release(800, Y);
        Assert.Contains("Begin gameManager", h.Log.Lines);
        Assert.Equal(0f, BoxX(h));
        // Still true, which shows that the release did not drop the crowd.
        Assert.True(h.Manager.firstDrop);
        Assert.Equal(new Vector3(0, -9.8f, 0), h.Scene.Physics.Gravity);
    }

    [Fact]
    public void In_the_box_a_press_is_accepted_drags_steer_and_the_release_drops()
    {
        using var h = GameWorld.Full();
        h.Press(540, Y);
        Assert.True(h.Manager.hasStarted);
        h.Drag(700, Y);
        // One drag of 160 pixels to the right moves the box by 0.25.
        Assert.Equal(0.25f, BoxX(h), 4);
        h.Release(700, Y);
        Assert.False(h.Manager.firstDrop);
        Assert.Equal(-12f, h.Scene.Physics.Gravity.Y);
    }

    [Fact]
    public void Falling_drags_scale_and_the_release_does_nothing()
    {
        using var h = GameWorld.Full();
        Drop(h);
        h.Press(540, Y);
        h.Drag(600, Y);
        // An unscaled person has scale 2, so this drag added 0.23.
        Assert.Equal(2.23f, Scale(h), 3);
        h.Release(600, Y);
        h.Step();
        // A release taken as a drop would have set gravity to -12 and played the sound a second
        // time.
        Assert.Equal(-5f, h.Scene.Physics.Gravity.Y);
        Assert.Equal(1, h.Played("PackBox"));
        Assert.Equal(0f, BoxX(h));
    }

    [Fact]
    public void Re_packed_drags_do_nothing_and_the_next_press_returns_to_the_box_phase()
    {
        using var h = GameWorld.Full();
        Drop(h);
        h.Press(540, Y);
        // The crowd is packed while the finger is down.
        h.Manager.boxReady = true;
        h.Box.crowdIn = true;
        // The flags are set by hand in place of real packing, so the drag threshold that goes with
        // the box has to be set as well.
        h.Scene.Events.DragThreshold = h.Manager.boxDragThresh;
        h.Drag(700, Y);
        h.Drag(800, Y);
        h.Release(800, Y);
        // While the crowd is packed, the rest of this touch neither steers the box nor scales
        // people (2 is the unchanged scale).
        Assert.Equal(0f, BoxX(h));
        Assert.Equal(2f, Scale(h), 3);
        Assert.Equal(-5f, h.Scene.Physics.Gravity.Y);
        Assert.True(h.Manager.boxReady);

        h.Press(540, Y);
        Assert.False(h.Manager.boxReady);
        Assert.True(h.Manager.firstDrop);
        // Measured from this press, not from the last drag of the earlier touch (x 800).
        h.Drag(700, Y);
        // Measured from the earlier touch's 800, a move to 700 would count as a drag to the left;
        // from the new press at 540 it is the usual step to the right.
        Assert.Equal(0.25f, BoxX(h), 4);
        h.Release(700, Y);
        Assert.Equal(-12f, h.Scene.Physics.Gravity.Y);
        // The drop also puts the drag threshold back to 10.
        Assert.Equal(10, h.Scene.Events.DragThreshold);
    }

    [Fact]
    public void A_press_and_release_without_a_drag_drops_a_re_packed_crowd()
    {
        using var h = GameWorld.Full();
        Drop(h);
        h.Manager.boxReady = true;
        h.Box.crowdIn = true;
        h.Press(540, Y);
        h.Release(540, Y);
        // The press returns the crowd to the box phase and the release of the same touch drops it,
        // so no drag is needed in between.
        Assert.False(h.Manager.firstDrop);
        Assert.Equal(-12f, h.Scene.Physics.Gravity.Y);
    }

    [Fact]
    public void Finishing_ignores_every_touch_but_a_walker_round_press_still_begins()
    {
        using var h = GameWorld.Full();
        h.Manager.allowShot = false;
        h.Press(540, Y);
        h.Drag(700, Y);
        h.Release(700, Y);
        Assert.Equal(0f, BoxX(h));
        Assert.True(h.Manager.firstDrop);
        Assert.False(h.Manager.hasStarted);

        // Set while allowShot is still false, so the press below begins the round although other
        // touches are blocked.
        h.Manager.beginReady = true;
        h.Press(540, Y);
        Assert.Contains("Begin gameManager", h.Log.Lines);
    }

    /// <summary>
    /// Zero counts as left, and y has no say: x of 0.01 is right even beside a y of -1.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, DraggedDirection.Left)]
    [InlineData(0f, 0f, DraggedDirection.Left)]
    [InlineData(0.01f, -1f, DraggedDirection.Right)]
    [InlineData(-0.5f, 0.5f, DraggedDirection.Left)]
    public void Direction_comes_from_the_sign_of_x_alone(float x, float y, DraggedDirection expected)
    {
        using var h = GameWorld.Full();
        Assert.Equal(expected, h.Parts.InputSurface.GetDragDirection(new Vector2(x, y)));
    }
}

public class InputSurfaceTests
{
    /// <summary>
    /// The first two rows are opposite corners of the 1080 by 1920 canvas, so the edges are covered
    /// as well as the middle.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1080f, 1920f)]
    [InlineData(540f, 330f)]
    [InlineData(540f, 640f)]
    public void The_surface_takes_touches_anywhere_on_the_canvas_through_prompts_hands_and_fades(float x, float y)
    {
        using var h = GameWorld.Full();
        h.RunFor(0.5);
        var hit = h.Scene.Events.Raycast(new Vector2(x, y));
        // Comparing by reference also fails when nothing was hit, since the null-conditional
        // access then yields null.
        Assert.Same(h.Parts.InputSurface.GameObject, hit?.GameObject);
    }
}
