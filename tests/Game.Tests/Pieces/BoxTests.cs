/*
 * Exercises box pieces through their BoxController: dragging, the pop on a hit, packing, unpacking
 * and the label. Each test makes its own GameWorld, builds one piece from inline JSON with the id
 * "box", fetches the controller by that id and calls it directly. Simulated time moves on only
 * through Step or RunFor, so animated values are read after a run long enough for them to settle.
 * The two tests of big-hand mode create the canvas objects before they build the box.
 */
using System.Numerics;
using CrowdDrop.Engine;
using CrowdDrop.Engine.Ui;
using CrowdDrop.Game.Tests.Crowd;

namespace CrowdDrop.Game.Tests.Pieces;

public class BoxTests
{
    /// <summary>The big hand objects of the scene's canvas, as big-hand mode expects them.</summary>
    private static RectTransform BigHand(GameWorld w)
    {
        var canvas = new GameObject(w.Scene, "Canvas");
        canvas.AddComponent<Canvas>();
        var hand = new GameObject(w.Scene, "BigHand", canvas.Transform);
        var rect = hand.AddComponent<RectTransform>();
        new GameObject(w.Scene, "BigHandGraph", hand.Transform).AddComponent<UiImage>();
        return rect;
    }

    [Fact]
    public void Drag_steps_stay_in_the_band_tested_before_each_step()
    {
        using var w = GameWorld.CrowdRules(bigHand: true);
        var hand = BigHand(w);
        // Sets how far the hand travels per accepted drag, so one step left reads as -20 and one
        // step back as 0.
        w.Manager.bigHandDist = 20f;
        w.Build("""{"id":"box","type":"startBox","at":[-2.9,20,0]}""");
        var box = w.Get<BoxController>("box");
        w.Step(); // the box hides the big hand before its first frame
        Assert.False(hand.GameObject.ActiveSelf);

        // The band is tested against the position before the step: -2.9 is still inside, so a step
        // of 0.25 is taken and ends at -3.15. From there a further step left is refused, while one
        // to the right is allowed.
        box.FirstDrag("Left");
        Assert.Equal(-3.15f, box.Transform.Position.X, 4);
        Assert.Equal(-20f, hand.AnchoredPosition.X);
        box.FirstDrag("Left"); // refused: the box is already beyond the band
        Assert.Equal(-3.15f, box.Transform.Position.X, 4);
        Assert.Equal(-20f, hand.AnchoredPosition.X);
        box.FirstDrag("Right");
        Assert.Equal(-2.9f, box.Transform.Position.X, 4);
        Assert.Equal(0f, hand.AnchoredPosition.X);
        box.FirstDrag("Down");
        Assert.Equal(-2.9f, box.Transform.Position.X, 4);
    }

    [Fact]
    public void The_crowd_moves_with_the_box_once_it_holds_them()
    {
        using var w = GameWorld.CrowdRules();
        w.Build("""{"id":"box","type":"startBox","at":[0,20,0],"people":3}""");
        var box = w.Get<BoxController>("box");
        box.StartBox();
        // ToList takes the positions now; a lazy query would read them after the drag and compare
        // each person with itself.
        var before = w.Manager.allBalls.Select(p => p.Transform.Position).ToList();
        box.FirstDrag("Right");
        for (int i = 0; i < 3; i++)
            Assert.Equal(before[i].X + 0.25f, w.Manager.allBalls[i].Transform.Position.X, 4);
    }

    [Fact]
    public void Two_hits_close_together_cut_the_first_pop_short_and_end_at_rest_scale()
    {
        using var w = GameWorld.CrowdRules();
        w.Build("""{"id":"box","type":"box"}""");
        var box = w.Get<BoxController>("box");
        box.Transform.LocalScale = Vector3.One; // whatever the scale before, a pop ends at rest
        box.HitBox();
        w.Host.RunFor(0.05);
        box.HitBox();
        w.Host.RunFor(0.08);
        Assert.True(box.Transform.LocalScale.X > 1.8f, "the second pop swells again");
        // This ends 0.22 s after the second hit. The comparison is exact, so the pop has to finish
        // on RestScale and not merely near it.
        w.Host.RunFor(0.14);
        Assert.Equal(new Vector3(BoxController.RestScale), box.Transform.LocalScale);
        Assert.Equal(2, w.Played("HitBox"));
    }

    [Fact]
    public void Unpack_opens_the_bottom_and_pack_parks_the_big_hand_by_the_box_side()
    {
        using var w = GameWorld.CrowdRules(bigHand: true);
        var hand = BigHand(w);
        w.Build("""{"id":"box","type":"startBox","boxPos":"Left"}""");
        var box = w.Get<BoxController>("box");
        w.Step();
        // Pack takes X from 60 to -240, which is 300 to the left for boxPos "Left", and keeps Y;
        // Unpack has to bring back this exact position.
        hand.AnchoredPosition = new Vector2(60f, 100f);
        box.Pack();
        Assert.Equal(new Vector2(-240f, 100f), hand.AnchoredPosition);
        Assert.False(hand.GameObject.ActiveSelf);

        box.Unpack();
        Assert.Equal(new Vector2(60f, 100f), hand.AnchoredPosition);
        Assert.True(hand.GameObject.ActiveSelf);
        Assert.False(box.under!.ActiveSelf);
        Assert.True(box.over!.ActiveSelf);
        Assert.All(box.allBcs, bc => Assert.False(bc.Enabled));
        Assert.True(w.Played("PackBox") >= 1);
        w.Host.RunFor(0.3);
        // DeltaAngle gives a signed angle, so a flap stored as 234 degrees still compares as -126.
        Assert.Equal(-126f, MathUtil.DeltaAngle(0f, box.underFlapL!.Transform.LocalEulerAngles.Z), 1);
        Assert.Equal(126f, MathUtil.DeltaAngle(0f, box.underFlapR!.Transform.LocalEulerAngles.Z), 1);
    }

    [Fact]
    public void Unpack_with_no_colliders_still_opens_the_flaps_and_sounds()
    {
        using var w = GameWorld.CrowdRules();
        w.Build("""{"id":"box","type":"box"}""");
        var box = w.Get<BoxController>("box");
        // With the list empty, flaps and sound must not depend on there being a collider to switch
        // off.
        box.allBcs.Clear();
        box.Unpack();
        w.Host.RunFor(0.3);
        Assert.Equal(1, w.Played("PackBox"));
        Assert.Equal(-126f, MathUtil.DeltaAngle(0f, box.underFlapL!.Transform.LocalEulerAngles.Z), 1);
    }

    [Fact]
    public void The_box_label_stays_behind_at_the_middle_of_the_level()
    {
        using var w = GameWorld.CrowdRules();
        w.Build("""{"id":"box","type":"box","at":[2.5,-4,0],"label":"Catch!"}""");
        var box = w.Get<BoxController>("box");
        // The box is built at X 2.5, so a label still parented to it would not stay at X 0 by
        // itself.
        Assert.NotSame(box.Transform, box.boxCanvas!.Transform.Parent);
        Assert.Equal(0f, box.boxCanvas.Transform.Position.X);
        Assert.Equal("Catch!", box.boxCanvas.GetComponent<WorldText>()!.Text);
    }
}
