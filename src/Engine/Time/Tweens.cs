/*
 * Animates transform and UI properties from a start value to a target over time. The public
 * methods build a Tween through Create, fill in From, and pass it to Begin, which lists it if its
 * target is alive. Tick then advances each listed tween, eases its progress and writes the result
 * through Apply. Ending a tween only clears IsActive; Tick drops ended tweens after its loop, so
 * callbacks may start or stop tweens during a pass. The setters on Tween return the tween itself,
 * so options can be chained after it has begun.
 */
using System.Numerics;

namespace CrowdDrop.Engine;

/// <summary>
/// None ends at the target and completes. With a duration above zero, Loop and PingPong run until
/// stopped or until the target dies, and never call the completion callback.
/// </summary>
public enum LoopMode { None, Loop, PingPong }

/// <summary>Which axes a tween writes; the others keep whatever they hold when the tween applies.</summary>
[Flags]
public enum Axes { X = 1, Y = 2, Z = 4, All = X | Y | Z }

public enum TweenProperty
{
    Position,
    LocalPosition,
    /// <summary>World Euler angles.</summary>
    Rotation,
    /// <summary>Local Euler angles.</summary>
    LocalRotation,
    LocalScale,
    /// <summary>Alpha of a UI graphic (x holds the value).</summary>
    Alpha,
    /// <summary>Anchored position of a UI rectangle (x, y).</summary>
    AnchoredPosition,
}

/// <summary>One running animation of a property towards a target over a duration.</summary>
public sealed class Tween
{
    internal Tween() { }

    public GameObject Target { get; internal set; } = null!;
    public TweenProperty Property { get; internal set; }
    public Axes Axes { get; internal set; } = Axes.All;
    /// <summary>
    /// Start of the current leg; a ping-pong exchanges it with To at each turn.
    /// </summary>
    public Vector3 From { get; internal set; }
    public Vector3 To { get; internal set; }
    public float Duration { get; internal set; }
    /// <summary>
    /// Time into the current leg; Tick wraps it when a looping tween passes its duration.
    /// </summary>
    public float Elapsed { get; internal set; }
    public Ease Ease { get; private set; } = Ease.Linear;
    public LoopMode Loop { get; private set; }
    public bool IsActive { get; internal set; } = true;
    /// <summary>
    /// Holds one callback: a later OnComplete replaces the earlier one.
    /// </summary>
    internal Action? Completed { get; private set; }
    internal Ui.Graphic? Graphic { get; set; }
    internal Ui.RectTransform? Rect { get; set; }

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetLoop(LoopMode loop) { Loop = loop; return this; }

    /// <summary>Called once when a non-looping tween reaches its end.</summary>
    public Tween OnComplete(Action action) { Completed = action; return this; }

    /// <summary>
    /// Leaves the property at its last written value and does not call the completion callback. The
    /// tween stays listed until the next Tick.
    /// </summary>
    public void Stop() => IsActive = false;
}

/// <summary>The scene's tween facility: move, rotate, scale, UI alpha and anchored position.</summary>
public sealed class TweenSystem
{
    private readonly Scene _scene;
    private readonly List<Tween> _tweens = [];

    internal TweenSystem(Scene scene) => _scene = scene;

    /// <summary>
    /// Includes tweens that have ended but have not yet been removed by Tick.
    /// </summary>
    public int ActiveCount => _tweens.Count;

    public Tween Move(GameObject go, Vector3 to, float duration) => Add(go, TweenProperty.Position, Axes.All, to, duration);
    public Tween MoveLocal(GameObject go, Vector3 to, float duration) => Add(go, TweenProperty.LocalPosition, Axes.All, to, duration);

    /// <summary>Moves one or more axes of the world position; the other axes follow whatever moves them.</summary>
    public Tween MoveAxes(GameObject go, Axes axes, Vector3 to, float duration) => Add(go, TweenProperty.Position, axes, to, duration);
    public Tween MoveLocalAxes(GameObject go, Axes axes, Vector3 to, float duration) => Add(go, TweenProperty.LocalPosition, axes, to, duration);
    /// <summary>
    /// The zeros for the other axes are placeholders: Merge ignores them because only X is flagged.
    /// </summary>
    public Tween MoveX(GameObject go, float x, float duration) => Add(go, TweenProperty.Position, Axes.X, new Vector3(x, 0, 0), duration);
    public Tween MoveY(GameObject go, float y, float duration) => Add(go, TweenProperty.Position, Axes.Y, new Vector3(0, y, 0), duration);
    public Tween MoveZ(GameObject go, float z, float duration) => Add(go, TweenProperty.Position, Axes.Z, new Vector3(0, 0, z), duration);

    /// <summary>Turns the world Euler angles (degrees) to <paramref name="euler"/>, each axis the short way round.</summary>
    public Tween Rotate(GameObject go, Vector3 euler, float duration) => Add(go, TweenProperty.Rotation, Axes.All, euler, duration);
    public Tween RotateLocal(GameObject go, Vector3 euler, float duration) => Add(go, TweenProperty.LocalRotation, Axes.All, euler, duration);

    public Tween Scale(GameObject go, Vector3 to, float duration) => Add(go, TweenProperty.LocalScale, Axes.All, to, duration);
    public Tween Scale(GameObject go, float uniform, float duration) => Scale(go, new Vector3(uniform), duration);
    public Tween ScaleAxes(GameObject go, Axes axes, Vector3 to, float duration) => Add(go, TweenProperty.LocalScale, axes, to, duration);

    /// <summary>Cross-fades a UI graphic's alpha.</summary>
    public Tween Alpha(Ui.Graphic graphic, float alpha, float duration)
    {
        var t = Create(graphic.GameObject, TweenProperty.Alpha, Axes.X, new Vector3(alpha, 0, 0), duration);
        // Must be set before Begin, which writes a zero-duration tween at once and would skip the
        // write without a graphic.
        t.Graphic = graphic;
        t.From = new Vector3(graphic.Alpha, 0, 0);
        return Begin(t);
    }

    public Tween AnchoredPosition(Ui.RectTransform rect, Vector2 to, float duration)
    {
        var t = Create(rect.GameObject, TweenProperty.AnchoredPosition, Axes.X | Axes.Y, new Vector3(to, 0), duration);
        t.Rect = rect;
        // Set here because Read covers only transform properties and gives zero for the UI ones.
        t.From = new Vector3(rect.AnchoredPosition, 0);
        return Begin(t);
    }

    /// <summary>Stops every tween running on the object.</summary>
    public void KillAll(GameObject go)
    {
        for (int i = 0; i < _tweens.Count; i++)
        {
            // Only flags the tween; removing it here would shift the list under Tick when called
            // from a completion callback.
            if (_tweens[i].Target == go) _tweens[i].IsActive = false;
        }
    }

    public bool IsTweening(GameObject go)
    {
        for (int i = 0; i < _tweens.Count; i++)
        {
            // Stopped tweens can still be listed, so the flag has to be checked as well as the
            // target.
            if (_tweens[i].Target == go && _tweens[i].IsActive) return true;
        }
        return false;
    }

    private Tween Add(GameObject go, TweenProperty prop, Axes axes, Vector3 to, float duration)
    {
        var t = Create(go, prop, axes, to, duration);
        // The start is captured when the tween is made, not on its first pass.
        t.From = Read(t);
        if (prop is TweenProperty.Rotation or TweenProperty.LocalRotation)
        {
            // Short way round on each axis.
            var f = t.From;
            // The target may leave the 0 to 360 range so that a plain Lerp takes the short way:
            // from 350 to 10 the difference is 20, so To becomes 370.
            t.To = new Vector3(f.X + MathUtil.DeltaAngle(f.X, to.X), f.Y + MathUtil.DeltaAngle(f.Y, to.Y), f.Z + MathUtil.DeltaAngle(f.Z, to.Z));
        }
        return Begin(t);
    }

    /// <summary>
    /// A negative duration becomes zero, which Begin and Tick handle as an immediate tween.
    /// </summary>
    private static Tween Create(GameObject go, TweenProperty prop, Axes axes, Vector3 to, float duration) =>
        new() { Target = go, Property = prop, Axes = axes, To = to, Duration = MathF.Max(0f, duration) };

    private Tween Begin(Tween t)
    {
        // A dead target still yields a tween, so callers can chain, but it is inactive and never
        // listed; its callback never runs.
        if (!t.Target.IsAlive) { t.IsActive = false; return t; }
        if (t.Duration <= 0f)
        {
            // Applied at once; the completion callback still comes at the next tween pass so callers can chain.
            Apply(t, t.To);
            t.Elapsed = 0f;
        }
        _tweens.Add(t);
        return t;
    }

    internal void Tick(float dt)
    {
        // Fixed before the loop, so tweens added by completion callbacks first advance in the next
        // pass.
        int count = _tweens.Count;
        bool anyDone = false;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            // Stopped tweens and those with dead targets end here without a callback.
            if (!t.IsActive || !t.Target.IsAlive) { t.IsActive = false; anyDone = true; continue; }
            // Handled apart because progress divides by the duration; such a tween completes
            // whatever its loop mode.
            if (t.Duration <= 0f)
            {
                Apply(t, t.To);
                Complete(t);
                anyDone = true;
                continue;
            }
            t.Elapsed += dt;
            float p = t.Elapsed / t.Duration;
            if (p >= 1f)
            {
                switch (t.Loop)
                {
                    case LoopMode.None:
                        // Writes To itself, so the end value is exact whatever the overshoot or
                        // easing. The continue below skips the shared write after the switch.
                        Apply(t, t.To);
                        Complete(t);
                        anyDone = true;
                        continue;
                    case LoopMode.Loop:
                        // Keeps the overshoot so the loop does not drift: with duration 2, elapsed
                        // 2.5 becomes 0.5 and progress 0.25.
                        t.Elapsed %= t.Duration;
                        p = t.Elapsed / t.Duration;
                        break;
                    case LoopMode.PingPong:
                        // Each leg swaps its ends so the motion turns back smoothly.
                        t.Elapsed %= t.Duration;
                        (t.From, t.To) = (t.To, t.From);
                        // Progress restarts on the swapped ends: for 0 to 10 over 2 seconds,
                        // elapsed 2.5 gives 0.25 of the way from 10 to 0, which is 7.5 with linear
                        // easing.
                        p = t.Elapsed / t.Duration;
                        break;
                }
            }
            float e = Easing.Evaluate(t.Ease, p);
            Apply(t, Vector3.Lerp(t.From, t.To, e));
        }
        if (anyDone) _tweens.RemoveAll(static t => !t.IsActive);
    }

    private void Complete(Tween t)
    {
        // Cleared before the callback, so the tween is removed even if the callback throws, and
        // IsTweening no longer counts it from inside.
        t.IsActive = false;
        if (t.Completed == null) return;
        try { t.Completed(); }
        catch (Exception ex) { _scene.ReportError(ex); }
    }

    private static Vector3 Read(Tween t)
    {
        var tr = t.Target.Transform;
        return t.Property switch
        {
            TweenProperty.Position => tr.Position,
            TweenProperty.LocalPosition => tr.LocalPosition,
            TweenProperty.Rotation => tr.EulerAngles,
            TweenProperty.LocalRotation => tr.LocalEulerAngles,
            TweenProperty.LocalScale => tr.LocalScale,
            _ => Vector3.Zero,
        };
    }

    /// <summary>
    /// Takes flagged axes from value and the rest from current: with X only, (1, 2, 3) and (5, 0,
    /// 0) give (5, 2, 3).
    /// </summary>
    private static Vector3 Merge(Vector3 current, Vector3 value, Axes axes) => new(
        (axes & Axes.X) != 0 ? value.X : current.X,
        (axes & Axes.Y) != 0 ? value.Y : current.Y,
        (axes & Axes.Z) != 0 ? value.Z : current.Z);

    private static void Apply(Tween t, Vector3 v)
    {
        var tr = t.Target.Transform;
        switch (t.Property)
        {
            // The current position is read at each write, so unflagged axes keep changes made
            // elsewhere since the last pass.
            case TweenProperty.Position: tr.Position = t.Axes == Axes.All ? v : Merge(tr.Position, v, t.Axes); break;
            case TweenProperty.LocalPosition: tr.LocalPosition = t.Axes == Axes.All ? v : Merge(tr.LocalPosition, v, t.Axes); break;
            case TweenProperty.Rotation: tr.EulerAngles = t.Axes == Axes.All ? v : Merge(tr.EulerAngles, v, t.Axes); break;
            case TweenProperty.LocalRotation: tr.LocalEulerAngles = t.Axes == Axes.All ? v : Merge(tr.LocalEulerAngles, v, t.Axes); break;
            case TweenProperty.LocalScale: tr.LocalScale = t.Axes == Axes.All ? v : Merge(tr.LocalScale, v, t.Axes); break;
            case TweenProperty.Alpha: if (t.Graphic != null) t.Graphic.Alpha = v.X; break;
            case TweenProperty.AnchoredPosition: if (t.Rect != null) t.Rect.AnchoredPosition = new Vector2(v.X, v.Y); break;
        }
    }
}
