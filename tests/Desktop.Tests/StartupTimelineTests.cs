using System.Diagnostics;
using CrowdDrop.Engine.Raylib;

namespace CrowdDrop.Desktop.Tests;

public class StartupTimelineTests
{
    [Fact]
    public void The_time_since_start_lies_between_the_watch_and_the_process_s_own_start_time()
    {
        double now = StartupTimeline.Now;
        using var self = Process.GetCurrentProcess();
        double byProcess = (DateTime.Now - self.StartTime).TotalMilliseconds;
        Assert.True(now >= StartupTimeline.Elapsed - 1, $"{now} ms since start, less than the watch's {StartupTimeline.Elapsed} ms");
        // The process's start is known to a hundredth of a second either way.
        Assert.InRange(now, byProcess - 50, byProcess + 50);
    }
}
