using System.Numerics;

namespace CrowdDrop.Engine;

/// <summary>What a host hands the scene between two frames.</summary>
public enum InputKind
{
    PointerDown,
    PointerMove,
    PointerUp,
    KeyDown,
    KeyUp,
}

/// <summary>One piece of host input: a pointer change at a canvas point, or a key by its name.</summary>
public readonly record struct InputEvent(InputKind Kind, Vector2 At, string? Key = null);

/// <summary>
/// The one way host input reaches a scene: pointer changes in canvas pixels and key names. Every
/// host (the window, the headless runner, a replay) delivers through here, and a recorder attached
/// here sees exactly what the scene got, in the order it got it.
/// </summary>
public sealed class HostInput(Scene scene)
{
    /// <summary>Sees every event before the scene does.</summary>
    public Action<InputEvent>? Observer { get; set; }

    public void PointerDown(Vector2 at) => Deliver(new InputEvent(InputKind.PointerDown, at));
    public void PointerMove(Vector2 at) => Deliver(new InputEvent(InputKind.PointerMove, at));
    public void PointerUp(Vector2 at) => Deliver(new InputEvent(InputKind.PointerUp, at));
    public void KeyDown(string key) => Deliver(new InputEvent(InputKind.KeyDown, default, key));
    public void KeyUp(string key) => Deliver(new InputEvent(InputKind.KeyUp, default, key));

    public void Deliver(InputEvent e)
    {
        Observer?.Invoke(e);
        var events = scene.Events;
        var trace = scene.AllocationTrace;
        long start = trace?.Begin() ?? 0;
        try
        {
            switch (e.Kind)
            {
                case InputKind.PointerDown: events.PointerDown(e.At); break;
                case InputKind.PointerMove: events.PointerMove(e.At); break;
                case InputKind.PointerUp: events.PointerUp(e.At); break;
                case InputKind.KeyDown: events.RaiseKey(e.Key ?? ""); break;
                case InputKind.KeyUp: events.RaiseKeyUp(e.Key ?? ""); break;
            }
        }
        finally
        {
            trace?.End(start, "Input", typeof(HostInput));
        }
    }
}
