namespace CrowdDrop.Engine;

/// <summary>How much a log line matters to someone watching the terminal.</summary>
public enum LogLevel
{
    Debug,
    Warning,
    Error,
}

/// <summary>
/// Passes every line on (to the log file) and echoes to a terminal only what a player needs to see:
/// warnings and errors, or every line when <paramref name="verbose"/>. The log's lines carry no
/// level of their own, so a line is judged by its words (<see cref="Classify"/>).
/// </summary>
public sealed class ConsoleFilterLog(ILog inner, TextWriter terminal, bool verbose) : ILog
{
    // What the engine and the host write when something went wrong; every other line is a trace.
    private static readonly string[] ErrorStarts = ["ERROR", "Error"];
    private static readonly string[] WarningStarts = ["WARNING", "Warning"];
    private static readonly string[] WarningMarks = ["could not", "failed", "not found", "is outside", "has no ", "No sound device"];

    public void Write(string line)
    {
        inner.Write(line);
        if (!verbose && Classify(line) == LogLevel.Debug) return;
        Echo(line);
    }

    // A formatted line stays characters all the way to the file: writing it makes nothing.
    public void Write(ReadOnlySpan<char> line)
    {
        inner.Write(line);
        if (!verbose && Classify(line) == LogLevel.Debug) return;
        Echo(line.ToString());
    }

    private void Echo(string line)
    {
        try
        {
            terminal.WriteLine(line);
        }
        catch (IOException)
        {
            // A closed terminal silences the echo, never the game.
        }
    }

    public static LogLevel Classify(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        return Classify(line.AsSpan());
    }

    public static LogLevel Classify(ReadOnlySpan<char> line)
    {
        foreach (var s in ErrorStarts) if (line.StartsWith(s, StringComparison.Ordinal)) return LogLevel.Error;
        foreach (var s in WarningStarts) if (line.StartsWith(s, StringComparison.Ordinal)) return LogLevel.Warning;
        foreach (var s in WarningMarks) if (line.IndexOf(s, StringComparison.Ordinal) >= 0) return LogLevel.Warning;
        return LogLevel.Debug;
    }
}
