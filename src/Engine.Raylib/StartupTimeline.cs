using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace CrowdDrop.Engine.Raylib;

/// <summary>
/// Where the time to the first picture goes: each step of start-up marks its end here, and the host
/// logs the steps beside the first frame, so a slow start names the step that grew.
/// </summary>
public static class StartupTimeline
{
    private static readonly Stopwatch Watch = Stopwatch.StartNew();
    // Milliseconds from the process's start to the moment the watch started: the runtime's own share.
    private static readonly double AtWatchStart = SinceProcessStart();
    private static readonly List<(string Step, double At)> Marks = [];
    private static readonly List<(string Step, double Took)> Beside = [];
    private static readonly Lock Gate = new();

    /// <summary>Milliseconds since the process started.</summary>
    public static double Now => AtWatchStart + Watch.Elapsed.TotalMilliseconds;

    /// <summary>Notes when managed code began: what came before is the runtime's start.</summary>
    public static void Begin()
    {
        lock (Gate)
        {
            if (Marks.Count == 0) Marks.Add(("runtime", AtWatchStart));
        }
    }

    /// <summary>Notes that <paramref name="step"/> ended now.</summary>
    public static void Mark(string step)
    {
        double now = Now;
        lock (Gate) Marks.Add((step, now));
    }

    /// <summary>Notes a step that took <paramref name="milliseconds"/> on another thread, beside the steps of this one.</summary>
    public static void Alongside(string step, double milliseconds)
    {
        lock (Gate) Beside.Add((step, milliseconds));
    }

    /// <summary>The steps so far, each with the milliseconds since the one before: "runtime 95, levels 40, …".</summary>
    public static string Split()
    {
        var sb = new StringBuilder();
        lock (Gate)
        {
            double before = 0;
            foreach (var (step, at) in Marks)
            {
                if (sb.Length > 0) sb.Append(", ");
                sb.Append(step).Append(' ').Append((at - before).ToString("0", CultureInfo.InvariantCulture));
                before = at;
            }
            if (Beside.Count > 0) sb.Append("; alongside: ").AppendJoin(", ", Beside.Select(b => b.Step + " " + b.Took.ToString("0", CultureInfo.InvariantCulture)));
        }
        // What the JIT compiled so far (precompiled code that missed shows here), and how much of it held up this thread.
        sb.Append("; JIT ").Append(System.Runtime.JitInfo.GetCompiledMethodCount().ToString(CultureInfo.InvariantCulture))
            .Append(" methods in ").Append(System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds.ToString("0", CultureInfo.InvariantCulture))
            .Append(" ms, ").Append(System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true).ToString(CultureInfo.InvariantCulture))
            .Append(" in ").Append(System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds.ToString("0", CultureInfo.InvariantCulture))
            .Append(" ms on the window's thread");
        return sb.ToString();
    }

    /// <summary>Forgets the marks: a process that opens a second window times it afresh.</summary>
    public static void Clear()
    {
        lock (Gate)
        {
            Marks.Clear();
            Beside.Clear();
        }
    }

    private static double SinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalMilliseconds;
    }
}
