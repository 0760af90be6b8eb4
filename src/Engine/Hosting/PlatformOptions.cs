namespace CrowdDrop.Engine;

/// <summary>How <see cref="PlatformServices.Open"/> sets up file-backed services.</summary>
public sealed record PlatformOptions
{
    /// <summary>Log lines also go to the console (the desktop's terminal).</summary>
    public bool Console { get; init; }

    /// <summary>Warnings and errors are echoed here (a terminal), or every line with <see cref="Verbose"/>.</summary>
    public TextWriter? Terminal { get; init; }

    /// <summary>With <see cref="Terminal"/>: echo every line, not only warnings and errors.</summary>
    public bool Verbose { get; init; }

    /// <summary>Log lines and analytics reports are also kept in memory, for headless reports and tests.</summary>
    public bool Capture { get; init; }

    /// <summary>Each haptic pulse writes a line to the log.</summary>
    public bool LogHaptics { get; init; } = true;

    /// <summary>The wall clock for names of set-aside files (tests fix it); null is the system's.</summary>
    public Func<DateTimeOffset>? UtcNow { get; init; }
}
