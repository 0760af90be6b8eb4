namespace CrowdDrop.Engine.Raylib;

/// <summary>
/// When the host swaps each drawn frame into the window, and how long it waits before the next.
/// Under a software renderer the swap waits, idle, for the rasteriser's threads to fill the last
/// part's pixels, often a third of a big crowd's frame. A frame that has no time to spare is
/// therefore swapped in only after the next frame's input and update, which run on the drawing
/// thread while those pixels are filled. With time to spare it goes up at once and the rest of
/// the frame's time is waited out, as a frame-rate cap does; that keeps the picture as fresh as
/// it can be whenever keeping it late would gain nothing.
/// </summary>
/// <remarks>Times are in seconds on any steady clock; a target of 0 means no cap (every frame is late but the first).</remarks>
internal sealed class FramePacer(double targetSeconds)
{
    private double _lastStart = double.NaN;
    private bool _late;

    /// <summary>Seconds from the previous frame's start to this one's, its wait included (0 for the first).</summary>
    public double FrameSeconds { get; private set; }

    /// <summary>Whether the frame drawn last is swapped in before this frame's update rather than after it.</summary>
    public bool ShowsBeforeUpdate(double now) => !_late || Spare(now) > 0;

    /// <summary>Starts a frame at <paramref name="now"/> (after any frame swapped in before it); returns the seconds to wait first.</summary>
    public double Begin(double now)
    {
        bool first = double.IsNaN(_lastStart);
        double wait = first ? 0 : Math.Max(0, Spare(now));
        // The first frame goes up at once: it is what start-up is measured to.
        _late = !first && wait <= 0;
        double start = now + wait;
        FrameSeconds = first ? 0 : start - _lastStart;
        _lastStart = start;
        return wait;
    }

    private double Spare(double now) =>
        targetSeconds > 0 && !double.IsNaN(_lastStart) ? targetSeconds - (now - _lastStart) : 0;
}
