namespace CrowdDrop.Engine;

/// <summary>The scene's clock as components see it. All of it follows the injected clock, never wall time.</summary>
public sealed class GameTime
{
    private float _frameDelta;

    /// <summary>Seconds of one physics step.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>
    /// The most a single frame advances the scene; a longer gap (a stall, a debugger stop) counts as
    /// this much. It matches the catch-up budget of the fixed steps so physics keeps pace with timers.
    /// </summary>
    public double MaximumDeltaTime { get; set; } = Scene.MaxFixedStepsPerFrame * 0.02;

    /// <summary>Frame time, or the fixed step while a fixed step runs.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : _frameDelta;

    /// <summary>Scene time in seconds at the start of this frame.</summary>
    public double TimeAsDouble { get; private set; }

    public float Now => (float)TimeAsDouble;

    public int FrameCount { get; private set; }

    public bool InFixedStep { get; internal set; }

    /// <summary>A frame is running (false between frames, where the host delivers input).</summary>
    public bool InFrame { get; private set; }

    /// <summary>
    /// The first frame that counts as "next": the following one while a frame runs, the coming one
    /// between frames (input handlers and set-up run there).
    /// </summary>
    internal int NextFrameIndex => InFrame ? FrameCount + 1 : FrameCount;

    internal void BeginFrame(double delta)
    {
        _frameDelta = (float)delta;
        TimeAsDouble += delta;
        InFrame = true;
    }

    internal void EndFrame()
    {
        InFrame = false;
        FrameCount++;
    }
}

/// <summary>Where the loop reads the time from.</summary>
public interface IClock
{
    /// <summary>Seconds since some fixed start.</summary>
    double Now { get; }
}

/// <summary>A clock that only moves when told to: tests and headless runs.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }
    public void Advance(double seconds) => Now += seconds;
}

/// <summary>Monotonic wall clock for the desktop.</summary>
public sealed class SystemClock : IClock
{
    // The desktop host's clock is the one place real time enters; the scene sees it only through IClock.
#pragma warning disable RS0030
    private readonly System.Diagnostics.Stopwatch _watch = System.Diagnostics.Stopwatch.StartNew();
    public double Now => _watch.Elapsed.TotalSeconds;
#pragma warning restore RS0030
}
