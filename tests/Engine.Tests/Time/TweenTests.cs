/*
 * Checks the tween system of a scene: where a tween ends, when it completes, how it loops, and
 * what stops it, along with the easing curves it uses. Make builds a host and an object in a known
 * pose; a test starts tweens through host.Scene.Tweens, steps frames of a fixed length, and reads
 * the transform back. Frame lengths are chosen so that a given number of steps reaches a known
 * point of the curve. Exact comparisons are used where a target must be hit precisely, and the
 * Near helpers where rotations or parent transforms bring in rounding.
 */
using System.Numerics;
using CrowdDrop.Engine.Ui;

namespace CrowdDrop.Engine.Tests.Time;

public class TweenTests
{
    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    private static (HeadlessHost Host, GameObject Go) Make(float frameSeconds = 1f / 60f)
    {
        var host = new HeadlessHost { FrameSeconds = frameSeconds };
        var go = new GameObject(host.Scene, "t");
        // Start relies on this pose: axes that a tween leaves alone are expected to keep these
        // values.
        go.Transform.Position = V(1, 2, 3);
        go.Transform.LocalScale = V(1, 1, 1);
        return (host, go);
    }

    public static TheoryData<string> Kinds => ["move", "move-local", "move-x", "move-axes", "scale", "scale-uniform", "scale-axes"];

    /// <summary>
    /// Starts one half-second tween of the given kind and returns it with a reader for the property
    /// it changes and the expected end value. For "move-axes" the X of 100 must be ignored, so the
    /// expected X is still 1; "scale-axes" is taken by the last arm.
    /// </summary>
    private static (Tween Tween, Func<Vector3> Read, Vector3 Expected) Start(string kind, GameObject go, TweenSystem tw)
    {
        var t = go.Transform;
        return kind switch
        {
            "move" => (tw.Move(go, V(4, -5, 6.25f), 0.5f), () => t.Position, V(4, -5, 6.25f)),
            "move-local" => (tw.MoveLocal(go, V(-7, 0.1f, 2), 0.5f), () => t.LocalPosition, V(-7, 0.1f, 2)),
            "move-x" => (tw.MoveX(go, 9.5f, 0.5f), () => t.Position, V(9.5f, 2, 3)),
            "move-axes" => (tw.MoveAxes(go, Axes.Y | Axes.Z, V(100, -1, -2), 0.5f), () => t.Position, V(1, -1, -2)),
            "scale" => (tw.Scale(go, V(2, 3, 0.5f), 0.5f), () => t.LocalScale, V(2, 3, 0.5f)),
            "scale-uniform" => (tw.Scale(go, 0.02701626f, 0.5f), () => t.LocalScale, new Vector3(0.02701626f)),
            _ => (tw.ScaleAxes(go, Axes.X, V(3, 9, 9), 0.5f), () => t.LocalScale, V(3, 1, 1)),
        };
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_tween_lands_exactly_on_its_target_at_the_end_and_completes_once(string kind)
    {
        var (host, go) = Make();
        using var _ = host;
        int completed = 0;
        var (tween, read, expected) = Start(kind, go, host.Scene.Tweens);
        // OutBack swings past the target before it settles, so a tween that just stopped at its
        // latest curve value could miss the end.
        tween.SetEase(Ease.OutBack).OnComplete(() => completed++);

        // Half a second is 30 frames at 1/60 s, so after 29 the tween must be neither complete nor
        // at its target.
        host.Step(29);
        Assert.Equal(0, completed);
        Assert.NotEqual(expected, read());

        host.Step();
        Assert.Equal(expected, read());
        Assert.Equal(1, completed);
        Assert.False(tween.IsActive);

        // Once finished, the tween must not write again or call back a second time.
        host.Step(10);
        Assert.Equal(expected, read());
        Assert.Equal(1, completed);
    }

    [Fact]
    public void A_one_axis_move_leaves_the_other_axes_to_whatever_moves_them()
    {
        var (host, go) = Make();
        using var _ = host;
        host.Scene.Tweens.MoveY(go, 10f, 1f);

        host.Step(10);
        // Changed while the tween is under way. Had the tween stored and rewritten the whole
        // position, X would fall back to 1.
        go.Transform.Position = go.Transform.Position with { X = 50f };
        host.RunFor(1);

        Assert.Equal(V(50, 10, 3), go.Transform.Position);
    }

    [Fact]
    public void A_world_move_of_a_child_ends_on_the_world_target()
    {
        var (host, go) = Make();
        using var _ = host;
        var parent = new GameObject(host.Scene, "p");
        parent.Transform.Position = V(5, 0, 0);
        // The parent is moved, turned and scaled, so a world target used as a local one would end
        // in a clearly different place.
        parent.Transform.EulerAngles = V(0, 45, 0);
        parent.Transform.LocalScale = V(2, 2, 2);
        go.Transform.SetParent(parent.Transform);

        host.Scene.Tweens.Move(go, V(0, 1, -1), 0.25f);
        host.RunFor(0.3);

        Near.Equal(V(0, 1, -1), go.Transform.Position);
    }

    [Fact]
    public void A_long_frame_still_ends_on_the_target()
    {
        var (host, go) = Make(0.1f);
        using var _ = host;
        // The frame is twice as long as the tween, so its progress must be cut off at the end
        // instead of running past zero.
        host.Scene.Tweens.MoveLocal(go, V(0, 0, 0), 0.05f);
        host.Step();
        Assert.Equal(Vector3.Zero, go.Transform.LocalPosition);
    }

    /// <summary>
    /// From 350 to 10 is 20 degrees forwards, so halfway is 0; plain interpolation of the numbers
    /// would pass through 180. From 90 to -90 both ways are equally long, and going forwards gives
    /// 90 + 90 = 180.
    /// </summary>
    [Theory]
    // from yaw, to yaw, yaw halfway: each axis goes the short way round
    [InlineData(350f, 10f, 0f)]
    [InlineData(10f, 350f, 0f)]
    [InlineData(0f, 90f, 45f)]
    [InlineData(90f, -90f, 180f)] // exactly opposite: a half turn counts as forwards
    public void A_rotation_takes_the_short_way_and_ends_facing_its_target(float from, float to, float half)
    {
        var (host, go) = Make(0.1f);
        using var _ = host;
        go.Transform.EulerAngles = V(0, from, 0);
        var target = V(0, to, 0);
        host.Scene.Tweens.Rotate(go, target, 1f);

        host.Step(5);
        Near.Equal(V(0, MathUtil.Wrap360(half), 0), go.Transform.EulerAngles, 0.05f);
        host.Step(5);
        // Compares the rotations themselves, since one orientation has several sets of angles,
        // such as -90 and 270.
        Near.SameRotation(MathUtil.FromEuler(target), go.Transform.Rotation);
    }

    [Fact]
    public void A_local_rotation_of_a_flap_turns_to_its_angle()
    {
        var (host, go) = Make();
        using var _ = host;
        var box = new GameObject(host.Scene, "box");
        box.Transform.EulerAngles = V(0, 30, 0);
        var flap = new GameObject(host.Scene, "flap", box.Transform);
        // Only Z is to change, so the present X and Y are passed back in. The box is turned by 30
        // degrees so that mixing up local and world rotation would show.
        var cur = flap.Transform.LocalEulerAngles;

        host.Scene.Tweens.RotateLocal(flap, V(cur.X, cur.Y, -126), 0.2f);
        host.RunFor(0.25);

        Near.SameRotation(MathUtil.FromEuler(0, 0, -126), flap.Transform.LocalRotation);
    }

    [Fact]
    public void Ping_pong_goes_there_and_back_retracing_its_curve()
    {
        var (host, go) = Make(0.05f);
        using var _ = host;
        go.Transform.Position = Vector3.Zero;
        var tween = host.Scene.Tweens.MoveX(go, 10f, 0.5f).SetLoop(LoopMode.PingPong).SetEase(Ease.OutQuad);

        host.Step(3); // 0.15 s out
        // OutQuad at 0.15 of 0.5 s is 1 - 0.7 * 0.7 = 0.51, so X is about 5.1. On the way back the
        // same place must come up 0.15 s before home; easing the return as a new curve would give
        // about 0.9 there.
        float goingOut = go.Transform.Position.X;
        host.Step(7); // 0.5 s: at the far end
        Assert.Equal(10f, go.Transform.Position.X, 4);
        host.Step(7); // 0.85 s: 0.15 s from home on the way back
        Assert.Equal(goingOut, go.Transform.Position.X, 3);
        host.Step(3); // 1.0 s: home
        Assert.Equal(0f, go.Transform.Position.X, 4);
        // Half a second more ends the third leg at the far side, so the motion goes on after one
        // full round trip.
        host.Step(10);
        Assert.Equal(10f, go.Transform.Position.X, 4);
        Assert.True(tween.IsActive);
    }

    [Fact]
    public void Loop_restarts_from_the_start_without_end()
    {
        var (host, go) = Make(0.05f);
        using var _ = host;
        go.Transform.Position = Vector3.Zero;
        int completed = 0;
        host.Scene.Tweens.MoveX(go, 8f, 0.4f).SetLoop(LoopMode.Loop).OnComplete(() => completed++);

        // One round lasts 0.4 s, so 0.1 s of the second has passed: a quarter of 8 is 2, which
        // also shows that the curve is linear when no ease is set.
        host.Step(10); // 0.5 s: a quarter into the second round
        Assert.Equal(2f, go.Transform.Position.X, 3);
        host.RunFor(5);
        // A looping tween has no end, so its completion callback does not run however many rounds
        // go by.
        Assert.Equal(0, completed);
    }

    [Fact]
    public void Stopping_all_tweens_of_an_object_leaves_it_where_it_is_and_calls_nothing()
    {
        var (host, go) = Make();
        using var _ = host;
        var other = new GameObject(host.Scene, "other");
        int completed = 0;
        host.Scene.Tweens.Move(go, V(10, 10, 10), 1f).OnComplete(() => completed++);
        // A looping tween on the same object must stop as well, not just those that would end by
        // themselves.
        host.Scene.Tweens.Scale(go, 3f, 1f).SetLoop(LoopMode.PingPong);
        host.Scene.Tweens.MoveX(other, 5f, 0.5f);
        host.Step(10);
        // Taken in the middle of the move: KillAll must neither jump to the target nor go back to
        // the start.
        var held = go.Transform.Position;

        host.Scene.Tweens.KillAll(go);
        host.RunFor(2);

        Assert.Equal(held, go.Transform.Position);
        Assert.Equal(0, completed);
        Assert.False(host.Scene.Tweens.IsTweening(go));
        Assert.Equal(5f, other.Transform.Position.X);
    }

    [Fact]
    public void A_zero_duration_tween_applies_at_once_and_completes_in_the_next_pass_without_writing_again()
    {
        var (host, go) = Make();
        using var _ = host;
        var completedAt = new List<Vector3>();
        // The callback notes the position, so the list shows both how often it ran and that it ran
        // after the position was changed by hand below.
        host.Scene.Tweens.Rotate(go, V(0, 0, 180), 0f).OnComplete(() => completedAt.Add(go.Transform.Position));
        host.Scene.Tweens.MoveX(go, 7f, 0f);

        Assert.Equal(7f, go.Transform.Position.X);
        Near.SameRotation(MathUtil.FromEuler(0, 0, 180), go.Transform.Rotation);
        // Set after the tweens have applied their values but before the pass that completes them.
        // A second write in that pass would bring X back to 7.
        go.Transform.Position = V(-1, -1, -1);
        host.Step();

        Assert.Equal(V(-1, -1, -1), go.Transform.Position);
        Assert.Equal([V(-1, -1, -1)], completedAt);
    }

    [Fact]
    public void A_tween_of_a_destroyed_object_stops_with_it()
    {
        var (host, go) = Make();
        using var _ = host;
        int completed = 0;
        var tween = host.Scene.Tweens.Move(go, V(0, 0, 0), 0.1f).OnComplete(() => completed++);
        // The tween needs six frames and just one follows, so it cannot have completed before the
        // object is gone.
        go.Destroy();
        host.Step();

        Assert.False(tween.IsActive);
        host.RunFor(1);
        Assert.Equal(0, completed);
        Assert.Empty(host.Scene.Errors);
        // Starting a tween on a dead object does not throw; it returns a tween that is already
        // inactive.
        Assert.False(host.Scene.Tweens.Move(go, V(1, 1, 1), 1f).IsActive);
    }

    [Fact]
    public void A_completion_callback_can_chain_the_next_tween()
    {
        var (host, go) = Make(0.05f);
        using var _ = host;
        var tw = host.Scene.Tweens;
        // The second tween is started from inside the pass that completes the first, so the system
        // must cope with additions while it is going through its tweens.
        tw.Scale(go, 2f, 0.1f).OnComplete(() => tw.Scale(go, 1f, 0.1f).OnComplete(() => go.Name = "done"));

        host.Step(2);
        Assert.Equal(new Vector3(2), go.Transform.LocalScale);
        // Two more frames of 0.05 s are enough for the chained tween of 0.1 s, so the change-over
        // costs no extra frame.
        host.Step(2);
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
        Assert.Equal("done", go.Name);
    }

    [Fact]
    public void UI_fades_and_anchored_moves_use_the_same_facility()
    {
        var (host, _) = Make(0.05f);
        using var h = host;
        var canvas = new GameObject(host.Scene, "canvas");
        canvas.AddComponent<Canvas>();
        var fade = new GameObject(host.Scene, "fade", canvas.Transform);
        var image = fade.AddComponent<UiImage>();
        // Adding the image may already have brought a RectTransform, so one is added only if none
        // is found.
        var rect = fade.GetComponent<RectTransform>() ?? fade.AddComponent<RectTransform>();
        rect.AnchoredPosition = new Vector2(100, 50);

        image.CrossFadeAlpha(0f, 0.2f);
        host.Scene.Tweens.AnchoredPositionX(rect, 250f, 0.2f);
        host.Step(2);
        Assert.Equal(0.5f, image.Alpha, 4);
        // Changed halfway through the X tween; Y must stay at 70 because that tween owns X alone.
        rect.AnchoredPosition = rect.AnchoredPosition with { Y = 70 };
        host.Step(2);

        Assert.Equal(0f, image.Alpha);
        Assert.Equal(new Vector2(250, 70), rect.AnchoredPosition);

        host.Scene.Tweens.AnchoredPosition(rect, new Vector2(0, 0), 0.1f);
        // The tween was started on the RectTransform but is stopped through its game object, so UI
        // tweens must be registered under the object that holds them.
        host.Scene.Tweens.KillAll(fade);
        host.Step(4);
        Assert.Equal(new Vector2(250, 70), rect.AnchoredPosition);
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_curve_starts_at_zero_and_ends_at_one(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
        // Progress beyond 1 is held at the end value, which keeps a late frame from running off
        // the curve.
        Assert.Equal(Easing.Evaluate(ease, 1f), Easing.Evaluate(ease, 1.5f));
    }

    /// <summary>
    /// Built from the enum itself, so a newly added curve is tested without a change here.
    /// </summary>
    public static TheoryData<Ease> AllEases => new(Enum.GetValues<Ease>());

    /// <summary>
    /// Each half of InOutQuad is a scaled quadratic: at 0.25 it is 2 * 0.0625 = 0.125, and at 0.75
    /// it is 1 - 0.125 = 0.875.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    public void Curves_have_their_usual_shape(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);

    /// <summary>
    /// Case is ignored and a leading "ease" is optional. Enum.TryParse alone would accept "3" and
    /// the comma-separated pair, so the parser has to turn those away itself.
    /// </summary>
    [Theory]
    [InlineData("linear", true, Ease.Linear)]
    [InlineData("easeOutQuad", true, Ease.OutQuad)]
    [InlineData("InOutSine", true, Ease.InOutSine)]
    [InlineData("OUTBOUNCE", true, Ease.OutBounce)]
    [InlineData("3", false, Ease.Linear)]
    [InlineData("InQuad, OutQuad", false, Ease.Linear)]
    [InlineData("wobble", false, Ease.Linear)]
    [InlineData("", false, Ease.Linear)]
    public void Curves_are_found_by_name(string name, bool found, Ease expected)
    {
        Assert.Equal(found, Easing.TryParse(name, out var ease));
        // The rows that are not found carry Linear just to fill the parameter; the value is
        // compared only after a match.
        if (found) Assert.Equal(expected, ease);
    }
}
