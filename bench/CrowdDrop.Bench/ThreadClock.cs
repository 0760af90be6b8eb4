namespace CrowdDrop.Bench;

/// <summary>The calling thread's own processor time: steadier than the wall clock on a shared machine.</summary>
internal static class ThreadClock
{
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    /// <summary>Milliseconds of processor time (Linux's per-thread clock); 0 where there is none.</summary>
    public static double Ms()
    {
        const int ThreadCpuClock = 3;
        if (!OperatingSystem.IsLinux() || ClockGetTime(ThreadCpuClock, out var t) != 0) return 0;
        return t.Seconds * 1e3 + t.Nanoseconds / 1e6;
    }
}
