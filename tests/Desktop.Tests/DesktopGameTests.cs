/*
 * Checks the desktop game from outside and inside: one test starts the built executable and reads
 * its streams and log file, another runs the host in this process, and the rest call the settings
 * and input code directly. Tests that touch the disk work under one temporary directory per test
 * instance, which the child process gets as its data directory and Dispose removes. The settings
 * tests treat saving, loading and parsing as one contract: what is saved must load back equal, and
 * what cannot be used must be refused.
 */
using CrowdDrop.Engine;
using CrowdDrop.Engine.Raylib;
using CrowdDrop.Game;

namespace CrowdDrop.Desktop.Tests;

/// <summary>The game as a player starts it: what the terminal shows, and what the window remembers.</summary>
[Collection(OneWindow.Name)]
public sealed class DesktopGameTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each gets its own random directory
    /// and no settings or log carry over between tests. The path is only composed here; nothing is
    /// created yet.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "crowddrop-desktop-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The check matters because a test that never writes, such as the pad one, leaves no
        // directory, and Directory.Delete throws on a missing path.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>The executable in a process of its own, so whatever native code prints is seen too.</summary>
    private (int Code, string Out, string Err) RunProcess(params string[] args)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "crowddrop.exe" : "crowddrop");
        var psi = new System.Diagnostics.ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The data directory goes last on every run, so two runs within one test share the same
        // directory.
        foreach (var a in args.Concat(["--data-dir", _dir])) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Both streams are read while the process runs. Waiting for the exit first could hang,
        // since a child that fills a redirected pipe blocks until somebody reads it.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60000), "the game did not end");
        return (p.ExitCode, output.Result, error.Result);
    }

    /// <summary>
    /// Splits on the line feed and then trims the carriage return, so whole-line comparisons hold
    /// with either line ending: "a\r\nb\n" gives "a" and "b".
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();

    [DisplayFact]
    public void A_window_session_prints_nothing_but_warnings_and_errors_and_the_log_file_keeps_the_rest()
    {
        var (code, output, error) = RunProcess("--frames", "30");
        Assert.Equal(0, code);
        Assert.Equal("", output);
        // Even on a machine without a sound card: the sound library's own complaints are kept off it too.
        foreach (var line in Lines(error)) Assert.NotEqual(LogLevel.Debug, ConsoleFilterLog.Classify(line));
        var log = File.ReadAllLines(Path.Combine(_dir, PlatformServices.LogFileName));
        // On an array this needs a line equal to the whole text; the next check searches standard
        // error as one string, so there even a part of a longer line would fail.
        Assert.Contains("--------- MANAGER AWAKE -------------", log);
        Assert.DoesNotContain("--------- MANAGER AWAKE -------------", error);

        var verbose = RunProcess("--frames", "5", "--verbose");
        Assert.Equal(0, verbose.Code);
        Assert.Equal("", verbose.Out);
        Assert.Contains("--------- MANAGER AWAKE -------------", Lines(verbose.Err));
    }

    [DisplayFact]
    public void A_live_run_remembers_the_window_and_the_next_one_opens_it_so()
    {
        var file = Path.Combine(_dir, WindowSettings.FileName);
        // The session ends itself once five frames have been counted, and the settings file is
        // read only after the run has returned.
        int exit = HostRun.RunToEnd(new DesktopOptions
        {
            Width = 360,
            Height = 640,
            Hidden = true,
            ExitWhen = s => s.Time.FrameCount >= 5,
            WindowSettingsPath = file,
        }, _ => { }, out var log);
        Assert.Equal(0, exit);
        var saved = WindowSettings.Load(file, log);
        Assert.NotNull(saved);
        Assert.Equal((360, 640, false), (saved.Width, saved.Height, saved.Fullscreen));
    }

    [Fact]
    public void Window_settings_round_trip_and_a_broken_file_is_set_aside_with_a_note()
    {
        Directory.CreateDirectory(_dir);
        var file = Path.Combine(_dir, WindowSettings.FileName);
        var log = new CaptureLog();
        // A missing file is the normal first start: no settings, and nothing logged.
        Assert.Null(WindowSettings.Load(file, log));
        Assert.Empty(log.Lines);

        var s = new WindowSettings { Width = 720, Height = 1280, X = 40, Y = 30, Fullscreen = true };
        s.Save(file, log);
        // The loaded object is a different instance, so this passes only while settings compare by
        // value.
        Assert.Equal(s, WindowSettings.Load(file, log));
        Assert.DoesNotContain("usable", File.ReadAllText(file), StringComparison.OrdinalIgnoreCase);
        Assert.Empty(log.Lines);

        // Cut-off JSON, a null document, a size that is too small and the wrong kind of value.
        // Load moves the file away each time, so every round writes it anew, and the aside copy
        // must hold the latest text, replacing the one from the round before.
        foreach (var broken in new[] { "{ \"width\": 720, ", "null", "{ \"width\": 10, \"height\": 20 }", "[1, 2]" })
        {
            File.WriteAllText(file, broken);
            Assert.Null(WindowSettings.Load(file, log));
            Assert.False(File.Exists(file));
            Assert.Equal(broken, File.ReadAllText(file + ".corrupt"));
            Assert.StartsWith($"Window settings {file} could not be read (", log.Lines[^1]);
            Assert.Contains("moved aside to " + file + ".corrupt", log.Lines[^1]);
            Assert.NotEqual(LogLevel.Debug, ConsoleFilterLog.Classify(log.Lines[^1]));
        }
    }

    [Fact]
    public void Window_settings_are_read_as_the_serializer_reads_them()
    {
        // Older builds read the file with the serializer: every file must mean what it meant then.
        var serializer = new System.Text.Json.JsonSerializerOptions { PropertyNamingPolicy = System.Text.Json.JsonNamingPolicy.CamelCase };
        // In the fourth text only the exact name "width" matches and the last duplicate wins, so
        // the width is 2 and the height keeps its default. Parse has to accept that, so turning
        // down a size as too small is up to Load.
        string[] files =
        [
            "{ \"width\": 720, \"height\": 1280, \"x\": -40, \"y\": 30, \"fullscreen\": true }",
            "{ \"width\": 720, \"height\": 1280 }",
            "{ \"width\": 720, \"height\": 1280, \"x\": null, \"y\": null, \"fullscreen\": false, \"extra\": [1, { \"a\": 2 }] }",
            "{ \"Width\": 720, \"HEIGHT\": 1280, \"width\": 1, \"width\": 2 }",
            "{}", "null", "[1, 2]", "3", "\"text\"", "", "{ \"width\": 720, }", "/* note */ { \"width\": 720 }",
            "{ \"width\": \"720\" }", "{ \"width\": 720.5 }", "{ \"width\": 1e3 }", "{ \"width\": 99999999999 }", "{ \"width\": null }",
            "{ \"x\": true }", "{ \"fullscreen\": 1 }", "{ \"fullscreen\": null }", "{ \"fullscreen\": \"true\" }",
        ];
        foreach (var text in files)
        {
            WindowSettings? expected = null, actual = null;
            bool expectedThrows = false, actualThrows = false;
            // Only JsonException counts as a refusal; any other exception type, from either
            // reader, fails the test.
            try { expected = System.Text.Json.JsonSerializer.Deserialize<WindowSettings>(text, serializer); } catch (System.Text.Json.JsonException) { expectedThrows = true; }
            try { actual = WindowSettings.Parse(text); } catch (System.Text.Json.JsonException) { actualThrows = true; }
            // The serializer gives null for "null"; the game refuses that file too.
            Assert.True((expectedThrows || expected == null) == actualThrows, text);
            if (!actualThrows) Assert.Equal(expected, actual);
        }
    }

    [Fact]
    public void Pad_buttons_have_the_names_the_game_reads_and_the_stick_steps_once_then_repeats()
    {
        Assert.Equal("PadA", HeldKeys.PadName(Raylib_cs.GamepadButton.RightFaceDown));
        Assert.Equal("PadLeft", HeldKeys.PadName(Raylib_cs.GamepadButton.LeftFaceLeft));
        Assert.Equal("PadStart", HeldKeys.PadName(Raylib_cs.GamepadButton.MiddleRight));
        foreach (var name in new[] { "PadLeft", "PadRight", "PadDown", "PadA", "PadY" }) Assert.NotNull(GameCommands.CommandFor(name));

        // The stepper keeps state between updates, so the order of the calls below is part of the
        // test.
        var stick = new HeldKeys.StickSteps();
        const float dt = 1f / 60f;
        Assert.Equal(0, stick.Update(0.5f, dt));
        Assert.Equal(1, stick.Update(0.6f, dt));
        // Held: nothing more until the repeat delay has passed, then steps at the repeat rate.
        int steps = 0;
        // 0.45 keeps the stick held although 0.5 did not start a step above: pushing takes more
        // deflection than holding. The 60 updates add up to one second.
        for (int i = 0; i < 60; i++) steps += stick.Update(0.45f, dt);
        // The time left after the delay, times the rate, plus one for the step due as the delay
        // ends. The range below allows one step either way for rounding of the summed frame times.
        int expected = (int)((60 * dt - HeldKeys.RepeatDelay) * HeldKeys.RepeatRate) + 1;
        Assert.InRange(steps, expected - 1, expected + 1);
        // Back inside the dead zone it lets go; pushed the other way it steps that way at once.
        Assert.Equal(0, stick.Update(0.2f, dt));
        Assert.Equal(-1, stick.Update(-0.9f, dt));
    }
}
