/*
 * Checks how the desktop host ends a run when something fails before the first frame: no reachable
 * display, a window that does not open, a refusal from the work alongside, or a broken level. Most
 * tests go through HostRun.RunToEnd, which runs the host on its own thread, joins it and rethrows
 * what it threw, so a crash fails the test rather than passing as an exit code. They then compare
 * the exit code, the log and whether the scene was built. The last test goes through App.WindowRun
 * instead and reads its error writer.
 */
using CrowdDrop.Engine;
using CrowdDrop.Engine.Raylib;

namespace CrowdDrop.Desktop.Tests;

/// <summary>
/// Tests of one xunit collection do not run in parallel with each other, which matters here because
/// the DISPLAY changes below apply to the whole process.
/// </summary>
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
        // The scope must enclose the whole run: RunToEnd returns only once the host thread has
        // ended, so DISPLAY is put back after its last use and before the asserts.
        using (new NativeEnvironment.Scope(("DISPLAY", display)))
        {
            exit = HostRun.RunToEnd(new DesktopOptions { Frames = 1 }, _ => built = true, out log);
        }
        Assert.Equal(1, exit);
        Assert.False(built);
        Assert.Equal(["The window could not be opened: " + reason], log.Lines);
    }

    [DisplayFact]
    public void A_display_that_opens_no_window_ends_the_run_with_its_line_and_the_process_lives_on()
    {
        // A screen the display does not have: the probe reaches the display, the window library
        // cannot open it. The first time in a fresh process the GL functions were never loaded; after
        // a window they point into the driver that window's close unloaded.
        var display = Environment.GetEnvironmentVariable("DISPLAY")!;
        // Swaps any screen number for 7: both ":99" and ":99.0" become ":99.7".
        string missingScreen = display.Split('.')[0] + ".7";
        Assert.True(GlFailSafe.Count > 500, $"only {GlFailSafe.Count} GL function pointers found in raylib");
        // The good run that closes round one is what puts round two in the after-a-window state.
        for (int round = 0; round < 2; round++)
        {
            bool built = false;
            SharedLog log;
            int exit;
            using (new NativeEnvironment.Scope(("DISPLAY", missingScreen)))
            {
                exit = HostRun.RunToEnd(new DesktopOptions { Frames = 1, Hidden = true }, _ => built = true, out log);
            }
            Assert.Equal((1, false), (exit, built));
            Assert.Equal(["The window could not be opened"], log.Lines);
            // And a good window opens after it, as after any other.
            Assert.Equal(0, HostRun.RunToEnd(new DesktopOptions { Frames = 1, Hidden = true }, _ => { }, out _));
        }
    }

    /// <summary>
    /// With refusal 2 the exit code is 2 and the log stays empty; with null the window's failure
    /// gives 1 and its line.
    /// </summary>
    [Theory]
    [InlineData(2, 2)]
    [InlineData(null, 1)]
    public void Without_a_display_the_work_alongside_is_still_finished_and_its_refusal_wins(int? refusal, int expected)
    {
        int readied = 0;
        SharedLog log;
        int exit;
        using (new NativeEnvironment.Scope(("DISPLAY", null)))
        {
            exit = HostRun.RunToEnd(new DesktopOptions { Frames = 1, Ready = () => { readied++; return refusal; } }, _ => { }, out log);
        }
        Assert.Equal((expected, 1), (exit, readied));
        // A refusal is the run's own to tell; the window's failure is said only when nothing refused.
        Assert.Equal(refusal == null ? new[] { "The window could not be opened: no display (DISPLAY is not set)" } : [], log.Lines);
    }

    [DisplayFact]
    public void The_work_alongside_is_finished_on_the_window_thread_before_the_scene_and_a_refusal_ends_the_run_without_it()
    {
        foreach (int? refusal in new int?[] { 2, null })
        {
            // Filled on the host thread and read here without a lock, since RunToEnd has joined
            // that thread by then.
            var order = new List<(string Step, int Thread)>();
            int exit = HostRun.RunToEnd(new DesktopOptions
            {
                Frames = 1,
                Hidden = true,
                Ready = () =>
                {
                    order.Add(("ready", Environment.CurrentManagedThreadId));
                    return refusal;
                },
            }, _ => order.Add(("build", Environment.CurrentManagedThreadId)), out var log);
            Assert.Equal(refusal ?? 0, exit);
            Assert.Equal(refusal == null ? new[] { "ready", "build" } : ["ready"], order.Select(o => o.Step));
            Assert.Single(order.Select(o => o.Thread).Distinct());
            Assert.Equal(refusal == null, log.Lines.Any(l => l.StartsWith("First frame shown", StringComparison.Ordinal)));
        }
    }

    [DisplayFact]
    public void A_level_that_fails_while_the_window_opens_ends_the_run_with_its_one_line_and_records_nothing()
    {
        var dir = Directory.CreateTempSubdirectory("crowddrop-broken-level").FullName;
        try
        {
            var levels = Directory.CreateDirectory(Path.Combine(dir, "levels")).FullName;
            // A good level 0 leaves level 1, with its unknown field, as the one to be named in the
            // error.
            File.Copy(Path.Combine(Game.LevelSet.DefaultDirectory, "level0.json"), Path.Combine(levels, "level0.json"));
            File.WriteAllText(Path.Combine(levels, "level1.json"), "{ \"pieces\": [ { \"type\": \"startBox\", \"nosuchfield\": 1 } ] }");
            var error = new StringWriter();
            int exit = App.WindowRun.Run(new App.WindowRunOptions
            {
                Settings = new Game.GameSettings(),
                LevelsDirectory = levels,
                DataDirectory = Path.Combine(dir, "data"),
                RecordPath = Path.Combine(dir, "session.txt"),
                Frames = 2,
                Hidden = true,
            }, TextWriter.Null, error);

            // A machine without sound may add its own line, which is dropped so that the count
            // below covers the level's error alone.
            var lines = error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.StartsWith("No sound device", StringComparison.Ordinal)).ToList();
            Assert.Equal(App.ExitCodes.BadInput, exit);
            Assert.Single(lines);
            Assert.StartsWith(Path.Combine(levels, "level1.json") + ": ", lines[0], StringComparison.Ordinal);
            Assert.False(File.Exists(Path.Combine(dir, "session.txt")));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
