/*
 * Runs the host with DISPLAY unset or naming an unreachable display, and checks that it returns
 * exit code 1 with a single log line.
 */
using CrowdDrop.Engine;
using CrowdDrop.Engine.Raylib;

namespace CrowdDrop.Desktop.Tests;

[Collection(OneWindow.Name)]
public class HostTests
{
    [Theory]
    [InlineData(null, "no display (DISPLAY is not set)")]
    [InlineData(":87", "the display :87 cannot be reached")]
    public void Without_a_reachable_display_the_host_says_so_and_fails_instead_of_crashing(string? display, string reason)
    {
        bool built = false;
        SharedLog log;
        int exit;
        using (new NativeEnvironment.Scope(("DISPLAY", display)))
        {
            // The build callback only sets a flag, so its staying false shows the run failed
            // before building a scene.
            exit = HostRun.RunToEnd(new DesktopOptions { Frames = 1 }, _ => built = true, out log);
        }
        Assert.Equal(1, exit);
        Assert.False(built);
        Assert.Equal(["The window could not be opened: " + reason], log.Lines);
    }
}
