/*
 * Plays a level through pointer events, from dragging the box to the drop and the swipes that
 * scale the crowd. A press and release without a drag is enough to drop, and later drags then act
 * on the people and no longer on the box. Tests that measure people after the drop freeze them
 * first, so that falling does not disturb the numbers.
 */
using System.Numerics;
using CrowdDrop.Engine;

namespace CrowdDrop.Game.Tests.Flow;

/// <summary>The box phase, the drop and the swipes, driven by pointer events in canvas pixels.</summary>
public class PlayFlowTests
{
    /// <summary>
    /// One height for all touches, as only sideways movement picks the direction.
    /// </summary>
    private const float Y = 960f;

    private static float BoxX(GameWorld h) => h.Box.Transform.Position.X;

    [Fact]
    public void In_the_box_drags_below_the_threshold_do_nothing_and_each_drag_event_past_it_is_one_step()
    {
        using var h = GameWorld.Full();
        h.Press(540, Y);
        // 99 px from the press is under the box threshold of 100, and 640 reaches it exactly. From
        // then on each event is one step of 0.25, however far it went: 60 px to 700 counts the
        // same.
        h.Drag(639, Y);
        Assert.Equal(0f, BoxX(h));

        h.Drag(640, Y);
        Assert.Equal(0.25f, BoxX(h), 4);
        h.Drag(700, Y);
        Assert.Equal(0.5f, BoxX(h), 4);
        // Direction is taken from the last position, not from the press: 650 is right of 540 but
        // left of 700, so the box steps back.
        h.Drag(650, Y);
        Assert.Equal(0.25f, BoxX(h), 4);
        // Straight up: no horizontal movement reads as "Left".
        h.Drag(650, Y + 150);
        Assert.Equal(0f, BoxX(h), 4);
        Assert.All(h.Crowd, p => Assert.Equal(2f, p.Transform.LossyScale.X, 3));
        Assert.True(h.Manager.firstDrop);
    }

    [Fact]
    public void The_first_drag_of_a_touch_measures_from_where_it_went_down()
    {
        using var h = GameWorld.Full();
        // The first touch of the run: left of the press is left, wherever the press was.
        h.Press(800, Y);
        h.Drag(600, Y);
        Assert.Equal(-0.25f, BoxX(h), 4);
        h.Drag(500, Y);
        Assert.Equal(-0.5f, BoxX(h), 4);
        // A later touch does not measure from where the last one ended.
        h.Release(500, Y);
        h.Press(100, Y);
        // The press itself sets the position to measure from, so the 500 where the last touch
        // ended plays no part.
        Assert.Equal(new System.Numerics.Vector2(100, Y), h.Parts.InputSurface.lastPosition);
    }

    [Fact]
    public void The_release_drops_the_crowd_with_a_hard_pull_that_eases_after_a_moment()
    {
        using var h = GameWorld.Full(levels: [GameWorld.BoxLevel(followLast: true)]);
        var m = h.Manager;
        h.Press(540, Y);
        h.Release(540, Y);

        Assert.Equal(new Vector3(0, -12, 0), h.Scene.Physics.Gravity);
        // The threshold falls from 100 px in the box to 10 px, so short swipes count after the
        // drop.
        Assert.Equal(10, h.Scene.Events.DragThreshold);
        Assert.False(m.firstDrop || m.concentrateOnBox || m.concentrateOnApp || m.followPersonCentered);
        Assert.True(m.followPerson && m.followLastPerson);
        Assert.Equal(4, m.smoothSpeed);
        Assert.Equal(0f, h.Parts.EyesLookAt.Transform.Position.X);
        Assert.All(h.Crowd, p => Assert.True(p.Transform.Parent != h.Box.Transform && p.isFirst));
        Assert.Equal(1, h.Played("PackBox"));

        h.RunFor(0.25);
        Assert.Equal(-12f, h.Scene.Physics.Gravity.Y);
        // The pull eases between 0.25 s and 0.35 s after the release, and the scale hint comes up
        // by then.
        h.RunFor(0.1);
        Assert.Equal(new Vector3(0, -5, 0), h.Scene.Physics.Gravity);
        Assert.Equal(HandController.SlideToScale, h.Parts.Hand.tapAndDragText!.Text);
        Assert.False(h.Parts.Hand.tapHand!.ActiveSelf);
    }

    [Fact]
    public void Each_swipe_step_scales_everyone_and_the_big_hand_person_twice()
    {
        using var h = GameWorld.Full();
        h.Press(540, Y);
        h.Release(540, Y);
        FreezeCrowd(h);
        var big = h.Manager.bigHandBomb!;
        Assert.Contains(big, h.Crowd);

        h.Press(540, Y);
        h.Drag(560, Y);
        // A step adds 0.23 to a scale of 2. The big-hand person gets it twice, hence 2.46 against
        // 2.23 for the others.
        Assert.Equal(2.46f, big.Transform.LocalScale.X, 3);
        Assert.All(h.Crowd.Where(p => p != big), p => Assert.Equal(2.23f, p.Transform.LocalScale.X, 3));

        // Only 5 px back, under the threshold, but the drag has already begun, so it counts as a
        // step down and undoes the one before.
        h.Drag(555, Y);
        Assert.Equal(2f, big.Transform.LocalScale.X, 3);
        Assert.All(h.Crowd.Where(p => p != big), p => Assert.Equal(2f, p.Transform.LocalScale.X, 3));
        h.Release(555, Y);
        Assert.Equal(0f, BoxX(h));
        // Still one: letting go after a swipe is not a second drop.
        Assert.Equal(1, h.Played("PackBox"));
    }

    [Fact]
    public void A_destroyed_person_is_skipped_by_the_swipe()
    {
        using var h = GameWorld.Full();
        h.Press(540, Y);
        h.Release(540, Y);
        FreezeCrowd(h);
        var gone = h.Crowd[2];
        h.Scene.Destroy(gone.GameObject);
        // Cleared so that no one gets the double step and Crowd[0] must come out at 2.23, whoever
        // the big-hand person was.
        h.Manager.bigHandBomb = null;
        h.Step();

        h.Press(540, Y);
        h.Drag(600, Y);
        Assert.Equal(2.23f, h.Crowd[0].Transform.LocalScale.X, 3);
        Assert.Empty(h.Scene.Errors);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 2)]
    public void The_lead_chooser_follows_the_lowest_or_highest_and_keeps_the_lead_on_a_tie(bool followLast, int extreme)
    {
        using var h = GameWorld.Full();
        h.Press(540, Y);
        h.Release(540, Y);
        FreezeCrowd(h);
        var m = h.Manager;
        m.followLastPerson = followLast;
        var (a, b, c) = (h.Crowd[0], h.Crowd[1], h.Crowd[2]);
        // a and b tie: lowest when following the first, highest when following the last.
        float tie = followLast ? 9f : 1f;
        a.Transform.Position = new Vector3(-1, tie, 0);
        b.Transform.Position = new Vector3(0, tie, 0);
        c.Transform.Position = new Vector3(1, 5, 0);

        // With no lead to keep, the first of the tied people in crowd order is taken.
        m.leadBall = null;
        h.Step();
        Assert.Same(a, m.leadBall);

        // A tie does not unseat the present lead: b stays for three steps, though a comes before
        // it.
        m.leadBall = b;
        h.Step(3);
        Assert.Same(b, m.leadBall);

        // Someone passes the tie: they lead.
        var passer = h.Crowd[extreme];
        passer.Transform.Position = new Vector3(1, followLast ? 12f : -3f, 0);
        h.Step();
        Assert.Same(passer, m.leadBall);

        // With following off the chooser does not run, so the empty lead stays empty.
        m.followPerson = false;
        m.leadBall = null;
        h.Step(3);
        Assert.Null(m.leadBall);
    }

    /// <summary>Holds the dropped people where they are, so positions are the test's to set.</summary>
    internal static void FreezeCrowd(GameWorld h)
    {
        foreach (var p in h.Crowd)
        {
            // A kinematic body is not moved by gravity, while its transform can still be placed
            // and scaled. People without a body are passed over.
            if (p.rb != null) p.rb.IsKinematic = true;
        }
    }
}
