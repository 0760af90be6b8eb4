using System.Numerics;

namespace CrowdDrop.Engine;

/// <summary>The scene's tween facility: move, rotate, scale, UI alpha and anchored position.</summary>
/// <remarks>
/// Each tween reads its start value when it is made and writes its property once per frame in the
/// tween pass (after sequences, before LateUpdate). A non-looping tween writes exactly its target on
/// its last frame; a zero-duration tween writes the target at once. Rotations tween Euler angles,
/// each axis the short way round, and write all three angles.
/// </remarks>
public sealed class TweenSystem
{
    private readonly Scene _scene;
    private readonly List<Tween> _tweens = new(64);

    private readonly Stack<Tween> _free = new();

    private readonly Predicate<Tween> _ended;

    internal TweenSystem(Scene scene)
    {
        _scene = scene;
        _ended = Ended;
    }

    /// <summary>
    /// At least <paramref name="count"/> tweens made ahead and waiting for <see cref="ScaleOnce"/> and
    /// the other pooled tweens (<see cref="MoveLocalOnce"/>, <see cref="MoveXOnce"/>,
    /// <see cref="RotateLocalOnce"/>), so a piece that pulses often (a counter, a gate's sign, a
    /// crowd's hop) tweens in play without making any. Tops the pool up rather than adding to it, so levels
    /// set up one after another do not pile tweens up.
    /// </summary>
    public void Reserve(int count)
    {
        while (_free.Count < count) _free.Push(new Tween { Pooled = true });
        _tweens.EnsureCapacity(_tweens.Count + count);
    }

    /// <summary>
    /// Scales like <see cref="Scale(GameObject, Vector3, float)"/> with an ease and an optional completion,
    /// for a caller that keeps no handle: the tween comes from the pool <see cref="Reserve"/> fills (a
    /// new one when it is empty) and goes back to it once it has ended.
    /// </summary>
    public void ScaleOnce(GameObject go, Vector3 to, float duration, Ease ease, Action? onComplete = null) =>
        Once(go, TweenProperty.LocalScale, Axes.All, to, duration, ease, onComplete);

    /// <summary>Moves the local position like <see cref="MoveLocal"/>, from the pool, for a caller that keeps no handle (see <see cref="ScaleOnce"/>).</summary>
    public void MoveLocalOnce(GameObject go, Vector3 to, float duration, Ease ease) =>
        Once(go, TweenProperty.LocalPosition, Axes.All, to, duration, ease, null);

    /// <summary>Moves the world x like <see cref="MoveX"/>, from the pool, for a caller that keeps no handle (see <see cref="ScaleOnce"/>).</summary>
    public void MoveXOnce(GameObject go, float x, float duration, Ease ease) =>
        Once(go, TweenProperty.Position, Axes.X, new Vector3(x, 0, 0), duration, ease, null);

    /// <summary>Turns the local rotation like <see cref="RotateLocal"/>, from the pool, for a caller that keeps no handle (see <see cref="ScaleOnce"/>).</summary>
    public void RotateLocalOnce(GameObject go, Vector3 euler, float duration, Ease ease) =>
        Once(go, TweenProperty.LocalRotation, Axes.All, euler, duration, ease, null);

    private void Once(GameObject go, TweenProperty property, Axes axes, Vector3 to, float duration, Ease ease, Action? onComplete)
    {
        if (!go.IsAlive) return;
        var t = _free.Count > 0 ? _free.Pop() : new Tween { Pooled = true };
        t.Target = go;
        t.Property = property;
        t.Axes = axes;
        t.To = to;
        t.Duration = float.IsFinite(duration) ? MathF.Max(0f, duration) : 0f;
        Prepare(t);
        t.SetEase(ease);
        if (onComplete != null) t.OnComplete(onComplete);
        Begin(t);
    }

    /// <summary>Tweens held (running, or ended since the last pass).</summary>
    public int ActiveCount => _tweens.Count;

    public Tween Move(GameObject go, Vector3 to, float duration) => Add(go, TweenProperty.Position, Axes.All, to, duration);
    public Tween MoveLocal(GameObject go, Vector3 to, float duration) => Add(go, TweenProperty.LocalPosition, Axes.All, to, duration);

    /// <summary>Moves one or more axes of the world position; the other axes follow whatever moves them.</summary>
    public Tween MoveAxes(GameObject go, Axes axes, Vector3 to, float duration) => Add(go, TweenProperty.Position, axes, to, duration);
    public Tween MoveLocalAxes(GameObject go, Axes axes, Vector3 to, float duration) => Add(go, TweenProperty.LocalPosition, axes, to, duration);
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
        t.Graphic = graphic;
        t.From = new Vector3(graphic.Alpha, 0, 0);
        return Begin(t);
    }

    /// <summary>
    /// A cross-fade of the graphic's alpha made ahead and not started: the caller keeps it and runs it
    /// with <see cref="Rerun"/> each time it fades the graphic, so fading in play makes nothing.
    /// </summary>
    public Tween IdleAlpha(Ui.Graphic graphic)
    {
        var t = Create(graphic.GameObject, TweenProperty.Alpha, Axes.X, new Vector3(graphic.Alpha, 0, 0), 0f);
        t.Graphic = graphic;
        t.IsActive = false;
        return t;
    }

    /// <summary>
    /// Runs a tween the caller keeps towards <paramref name="to"/> over <paramref name="duration"/>, from
    /// where its property stands now, as a new tween made in its place would (a running one is
    /// stopped first, without its completion): for a piece that runs the same tween again and again.
    /// </summary>
    public Tween Rerun(Tween tween, Vector3 to, float duration)
    {
        if (tween.Pooled) throw new InvalidOperationException("A pooled tween belongs to the tween system; run it with the Once methods.");
        tween.IsActive = true;
        tween.Elapsed = 0f;
        tween.To = to;
        tween.Duration = float.IsFinite(duration) ? MathF.Max(0f, duration) : 0f;
        Prepare(tween);
        return Begin(tween);
    }

    public Tween AnchoredPosition(Ui.RectTransform rect, Vector2 to, float duration) => Anchored(rect, Axes.X | Axes.Y, to, duration);

    /// <summary>Moves only the anchored x; y follows whatever moves it.</summary>
    public Tween AnchoredPositionX(Ui.RectTransform rect, float x, float duration) => Anchored(rect, Axes.X, new Vector2(x, 0), duration);

    /// <summary>Moves only the anchored y; x follows whatever moves it.</summary>
    public Tween AnchoredPositionY(Ui.RectTransform rect, float y, float duration) => Anchored(rect, Axes.Y, new Vector2(0, y), duration);

    private Tween Anchored(Ui.RectTransform rect, Axes axes, Vector2 to, float duration)
    {
        var t = Create(rect.GameObject, TweenProperty.AnchoredPosition, axes, new Vector3(to, 0), duration);
        t.Rect = rect;
        t.From = new Vector3(rect.AnchoredPosition, 0);
        return Begin(t);
    }

    /// <summary>Stops every tween running on the object, where it is, without completion callbacks.</summary>
    public void KillAll(GameObject go)
    {
        for (int i = 0; i < _tweens.Count; i++)
        {
            if (_tweens[i].Target == go) _tweens[i].IsActive = false;
        }
    }

    public bool IsTweening(GameObject go)
    {
        for (int i = 0; i < _tweens.Count; i++)
        {
            if (_tweens[i].Target == go && _tweens[i].IsActive) return true;
        }
        return false;
    }

    internal void StopDeadTargets()
    {
        for (int i = 0; i < _tweens.Count; i++)
        {
            if (!_tweens[i].Target.IsAlive) _tweens[i].IsActive = false;
        }
    }

    private Tween Add(GameObject go, TweenProperty prop, Axes axes, Vector3 to, float duration)
    {
        var t = Create(go, prop, axes, to, duration);
        Prepare(t);
        return Begin(t);
    }

    /// <summary>Reads where the tween starts from; a rotation then goes the short way round on each axis.</summary>
    private static void Prepare(Tween t)
    {
        t.From = Read(t);
        if (t.Property is TweenProperty.Rotation or TweenProperty.LocalRotation)
        {
            var f = t.From;
            var to = t.To;
            t.To = new Vector3(f.X + MathUtil.DeltaAngle(f.X, to.X), f.Y + MathUtil.DeltaAngle(f.Y, to.Y), f.Z + MathUtil.DeltaAngle(f.Z, to.Z));
        }
    }

    private static Tween Create(GameObject go, TweenProperty prop, Axes axes, Vector3 to, float duration) =>
        new() { Target = go, Property = prop, Axes = axes, To = to, Duration = float.IsFinite(duration) ? MathF.Max(0f, duration) : 0f };

    private Tween Begin(Tween t)
    {
        if (!t.Target.IsAlive) { t.IsActive = false; return t; }
        // Applied at once; the tween pass only delivers the completion, so callers can still chain
        // OnComplete and nothing written in between is overwritten.
        if (t.Duration <= 0f) Apply(t, t.To);
        // A tween run again before the pass let go of it keeps its place.
        if (!t.Listed)
        {
            t.Listed = true;
            _tweens.Add(t);
        }
        return t;
    }

    internal void Tick(float dt)
    {
        // Tweens made during this pass (in completion callbacks) start moving next frame.
        int count = _tweens.Count;
        bool anyDone = false;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive || !t.Target.IsAlive) { t.IsActive = false; anyDone = true; continue; }
            if (t.Duration <= 0f)
            {
                Complete(t);
                anyDone = true;
                continue;
            }
            float d = t.Duration;
            float e = t.Elapsed + dt;
            float p;
            switch (t.Loop)
            {
                case LoopMode.Loop:
                    if (e >= d) e %= d;
                    p = e / d;
                    break;
                case LoopMode.PingPong:
                    // There and back is one cycle; the way back retraces the way there, easing included.
                    if (e >= 2f * d) e %= 2f * d;
                    p = e < d ? e / d : 2f - e / d;
                    break;
                default:
                    if (e >= d)
                    {
                        t.Elapsed = d;
                        Apply(t, t.To);
                        Complete(t);
                        anyDone = true;
                        continue;
                    }
                    p = e / d;
                    break;
            }
            t.Elapsed = e;
            Apply(t, Vector3.Lerp(t.From, t.To, Easing.Evaluate(t.Ease, p)));
        }
        if (anyDone) _tweens.RemoveAll(_ended);
    }

    private bool Ended(Tween t)
    {
        if (t.IsActive) return false;
        t.Listed = false;
        if (t.Pooled)
        {
            t.Reset();
            t.Pooled = true;
            _free.Push(t);
        }
        return true;
    }

    private void Complete(Tween t)
    {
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
            TweenProperty.Alpha => new Vector3(t.Graphic?.Alpha ?? 0f, 0, 0),
            TweenProperty.AnchoredPosition => new Vector3(t.Rect?.AnchoredPosition ?? Vector2.Zero, 0),
            _ => Vector3.Zero,
        };
    }

    private static Vector3 Merge(Vector3 current, Vector3 value, Axes axes) => new(
        (axes & Axes.X) != 0 ? value.X : current.X,
        (axes & Axes.Y) != 0 ? value.Y : current.Y,
        (axes & Axes.Z) != 0 ? value.Z : current.Z);

    private static void Apply(Tween t, Vector3 v)
    {
        var tr = t.Target.Transform;
        switch (t.Property)
        {
            case TweenProperty.Position: tr.Position = t.Axes == Axes.All ? v : Merge(tr.Position, v, t.Axes); break;
            case TweenProperty.LocalPosition: tr.LocalPosition = t.Axes == Axes.All ? v : Merge(tr.LocalPosition, v, t.Axes); break;
            // Rotations always write all three angles (see Add): a read-back of Euler angles is not unique.
            case TweenProperty.Rotation: tr.EulerAngles = v; break;
            case TweenProperty.LocalRotation: tr.LocalEulerAngles = v; break;
            case TweenProperty.LocalScale: tr.LocalScale = t.Axes == Axes.All ? v : Merge(tr.LocalScale, v, t.Axes); break;
            case TweenProperty.Alpha: if (t.Graphic != null) t.Graphic.Alpha = v.X; break;
            case TweenProperty.AnchoredPosition:
                if (t.Rect != null)
                {
                    var cur = new Vector3(t.Rect.AnchoredPosition, 0);
                    var m = Merge(cur, v, t.Axes);
                    t.Rect.AnchoredPosition = new Vector2(m.X, m.Y);
                }
                break;
        }
    }
}
