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
    // Read on a worker: the first file read of a process costs it about 20 ms, which no step should carry.
    private static readonly Task<double> AtWatchStart = Task.Run(() => SinceProcessStart() - Watch.Elapsed.TotalMilliseconds);
    // Marks are kept in the watch's time and moved to the process's time when they are read.
    private static readonly List<(string Step, double At)> Marks = [];
    private static readonly List<(string Step, double Took)> Beside = [];
    private static readonly Lock Gate = new();

    /// <summary>Milliseconds since the process started.</summary>
    public static double Now => AtWatchStart.Result + Elapsed;

    /// <summary>Milliseconds on a watch that starts with managed code: for how long something took.</summary>
    public static double Elapsed => Watch.Elapsed.TotalMilliseconds;

    /// <summary>Notes when managed code began: what came before is the runtime's start.</summary>
    public static void Begin()
    {
        lock (Gate)
        {
            if (Marks.Count == 0) Marks.Add(("runtime", 0));
        }
    }

    /// <summary>Notes that <paramref name="step"/> ended now.</summary>
    public static void Mark(string step)
    {
        double now = Elapsed;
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
        double offset = AtWatchStart.Result;
        lock (Gate)
        {
            double before = 0;
            foreach (var (step, at) in Marks)
            {
                if (sb.Length > 0) sb.Append(", ");
                sb.Append(step).Append(' ').Append((at + offset - before).ToString("0", CultureInfo.InvariantCulture));
                before = at + offset;
            }
            // A loop, not LINQ: LINQ over these tuples has no precompiled code, and this runs before the first frame is up.
            for (int i = 0; i < Beside.Count; i++)
            {
                sb.Append(i == 0 ? "; alongside: " : ", ").Append(Beside[i].Step).Append(' ').Append(Beside[i].Took.ToString("0", CultureInfo.InvariantCulture));
            }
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

    /// <summary>
    /// Milliseconds since the process started. On Linux from /proc, in a fraction of a millisecond: the
    /// process's own start time is given in local time, and loading the time zone to read it took
    /// about 20 ms of every start.
    /// </summary>
    private static double SinceProcessStart()
    {
        if (OperatingSystem.IsLinux() && TrySinceStartOnLinux(out double ms)) return ms;
        using var self = Process.GetCurrentProcess();
        return (DateTime.UtcNow - self.StartTime.ToUniversalTime()).TotalMilliseconds;
    }

    private static bool TrySinceStartOnLinux(out double ms)
    {
        ms = 0;
        try
        {
            // /proc/uptime: seconds since boot. /proc/self/stat: the 22nd field is the start in clock
            // ticks after boot, which the kernel reports at a fixed 100 a second; the name in the
            // second field may hold spaces and brackets, so fields are counted after its last ')'.
            string uptime = File.ReadAllText("/proc/uptime");
            string stat = File.ReadAllText("/proc/self/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            if (fields.Length < 20) return false;
            double sinceBoot = double.Parse(uptime.AsSpan(0, uptime.IndexOf(' ')), NumberStyles.Float, CultureInfo.InvariantCulture);
            double startedAt = long.Parse(fields[19], NumberStyles.None, CultureInfo.InvariantCulture) / 100.0;
            ms = (sinceBoot - startedAt) * 1000.0;
            return ms >= 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or OverflowException or ArgumentOutOfRangeException)
        {
            return false;
        }
    }
}
