using System.Numerics;
using CrowdDrop.Engine.Ui;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace CrowdDrop.Engine.Raylib;

/// <summary>
/// Turns the window's mouse (and touch, which reaches a desktop window as the mouse) into the
/// scene's pointer events in canvas reference pixels. Presses and releases come from
/// <see cref="ButtonHook"/> in the order they happened, so a tap shorter than a frame is still a
/// press followed by a release; without the hook the button is polled once a frame.
/// </summary>
internal sealed class PointerInput
{
    private bool _down;
    private Vector2 _last = new(float.NaN, float.NaN);

    /// <summary>Window pixels (origin top-left) to canvas pixels (origin bottom-left, y up).</summary>
    public Func<Vector2, Vector2> ToCanvas { get; set; } = p => p;

    /// <summary>
    /// A window pixel (origin top-left, y down) as a canvas pixel (origin bottom-left, y up) through
    /// the letterboxed picture <paramref name="box"/>; points on the bars land outside the canvas.
    /// </summary>
    public static Vector2 WindowToCanvas(Vector2 window, Rectangle box, Vector2 reference) => new(
        (window.X - box.X) / box.Width * reference.X,
        (1f - (window.Y - box.Y) / box.Height) * reference.Y);

    /// <summary>Delivers this frame's pointer changes to the scene, presses and releases in the order they happened.</summary>
    public void Pump(HostInput events)
    {
        if (ButtonHook.Installed)
        {
            while (ButtonHook.TryDequeue(out var change))
            {
                if (change.Button != (int)MouseButton.Left) continue;
                Apply(events, change.Pressed, ToCanvas(new Vector2(change.X, change.Y)));
            }
        }
        else
        {
            bool now = IsMouseButtonDown(MouseButton.Left);
            if (now != _down) Apply(events, now, ToCanvas(GetMousePosition()));
        }
        var pos = ToCanvas(GetMousePosition());
        if (pos != _last)
        {
            _last = pos;
            events.PointerMove(pos);
        }
    }

    private void Apply(HostInput events, bool press, Vector2 at)
    {
        if (press == _down) return;
        _down = press;
        if (press)
        {
            if (at != _last && !float.IsNaN(_last.X)) events.PointerMove(at);
            events.PointerDown(at);
        }
        else
        {
            events.PointerUp(at);
        }
        _last = at;
    }
}
