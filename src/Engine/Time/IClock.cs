namespace CrowdDrop.Engine;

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
