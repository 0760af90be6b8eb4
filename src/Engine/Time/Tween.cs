using System.Numerics;

namespace CrowdDrop.Engine;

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
    public Vector3 From { get; internal set; }
    public Vector3 To { get; internal set; }
    public float Duration { get; internal set; }

    /// <summary>Time into the current cycle (one leg for a loop, there and back for a ping-pong).</summary>
    public float Elapsed { get; internal set; }
    public Ease Ease { get; private set; } = Ease.Linear;
    public LoopMode Loop { get; private set; }

    /// <summary>Still running: not yet at its end, stopped, or its object destroyed.</summary>
    public bool IsActive { get; internal set; } = true;
    internal Action? Completed { get; private set; }
    internal Ui.Graphic? Graphic { get; set; }
    internal Ui.RectTransform? Rect { get; set; }

    /// <summary>Made from the system's pool for a caller that keeps no handle; goes back to it once ended.</summary>
    internal bool Pooled { get; set; }

    /// <summary>Held in the system's list (from its start until the pass after it ends).</summary>
    internal bool Listed { get; set; }

    /// <summary>Back to a new tween's state, for the pool.</summary>
    internal void Reset()
    {
        Target = null!;
        Property = default;
        Axes = Axes.All;
        From = To = default;
        Duration = Elapsed = 0f;
        Ease = Ease.Linear;
        Loop = LoopMode.None;
        IsActive = true;
        Completed = null;
        Graphic = null;
        Rect = null;
    }

    public Tween SetEase(Ease ease) { Ease = ease; return this; }

    /// <summary>Loops without end: <see cref="LoopMode.Loop"/> restarts from the start, <see cref="LoopMode.PingPong"/> goes there and back.</summary>
    public Tween SetLoop(LoopMode loop) { Loop = loop; return this; }

    /// <summary>Called once when a non-looping tween reaches its end (a zero-duration one: in the next tween pass).</summary>
    public Tween OnComplete(Action action) { Completed = action; return this; }

    /// <summary>Stops where it is; the completion callback is not called.</summary>
    public void Stop() => IsActive = false;
}
