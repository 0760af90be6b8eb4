using System.Diagnostics;
using System.Runtime.InteropServices;
using CrowdDrop.Engine;
using CrowdDrop.Engine.Raylib;

namespace CrowdDrop.Desktop.Tests;

/// <summary>A test that needs a display; it skips, saying why, when there is none.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!Environments.HasDisplay) Skip = "No display: set DISPLAY (for example run Xvfb :99 -noreset and DISPLAY=:99) to run window tests.";
    }
}

/// <summary>A test that needs a display and xdotool to drive the window.</summary>
public sealed class InputFactAttribute : FactAttribute
{
    public InputFactAttribute()
    {
        if (!Environments.HasDisplay) Skip = "No display: set DISPLAY (for example run Xvfb :99 -noreset and DISPLAY=:99) to run window tests.";
        else if (!Environments.HasTool("xdotool")) Skip = "xdotool is not installed: it sends the mouse and key events.";
    }
}

/// <summary>A test that needs a display and a sound server.</summary>
public sealed class SoundFactAttribute : FactAttribute
{
    public SoundFactAttribute()
    {
        if (!Environments.HasDisplay) Skip = "No display: set DISPLAY (for example run Xvfb :99 -noreset and DISPLAY=:99) to run window tests.";
        else if (!Environments.HasSoundServer) Skip = "No sound server: start PulseAudio with a null sink (see .ci/run) to run sound tests.";
    }
}

internal static class Environments
{
    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static bool HasTool(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, name)));

    public static bool HasSoundServer
    {
        get
        {
            var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
            if (!string.IsNullOrEmpty(runtime) && File.Exists(Path.Combine(runtime, "pulse", "native"))) return true;
            return HasTool("pactl") && Run("pactl", "info", 3000).ExitCode == 0;
        }
    }

    /// <summary>
    /// The first window of process <paramref name="pid"/> (this one unless named) whose title holds
    /// <paramref name="name"/> (any title when null), waiting up to <paramref name="timeoutMs"/>; empty
    /// when none shows. Looked up by process, not by title alone: the game retitles its window with
    /// the level once it runs, and other test processes open windows of their own.
    /// </summary>
    public static string FindWindow(string? name = null, int? pid = null, int timeoutMs = 10000)
    {
        string args = $"search --all --pid {pid ?? Environment.ProcessId}" + (name != null ? $" --name \"{name}\"" : "");
        var watch = Stopwatch.StartNew();
        do
        {
            var (code, output) = Run("xdotool", args);
            if (code == 0 && output.Length > 0) return output.Split('\n')[0].Trim();
            Thread.Sleep(100);
        }
        while (watch.ElapsedMilliseconds < timeoutMs);
        return "";
    }

    public static (int ExitCode, string Output) Run(string file, string args, int timeoutMs = 10000)
    {
        var psi = new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(entireProcessTree: true);
            return (-1, "");
        }
        return (p.ExitCode, output.Result.Trim());
    }
}

/// <summary>A log the host thread writes while the test thread reads it.</summary>
internal sealed class SharedLog : ILog
{
    private readonly List<string> _lines = [];

    public void Write(string line)
    {
        lock (_lines) _lines.Add(line);
    }

    public string[] Lines
    {
        get { lock (_lines) return [.. _lines]; }
    }

    public bool Contains(string line) => Lines.Contains(line);
    public int Count(string line) => Lines.Count(l => l == line);
}

/// <summary>Runs the desktop host on its own thread (the window belongs to it) so the test can drive it.</summary>
internal sealed class HostRun
{
    private readonly Thread _thread;
    private int _exitCode = -1;
    private Exception? _error;

    public HostRun(DesktopOptions options, Action<Scene> build, int seed = 7)
    {
        Log = new SharedLog();
        Haptics = new RecordingHaptics(Log);
        Services = new EngineServices(new MemoryStore(), new RecordingAnalytics(), Haptics, Log);
        _thread = new Thread(() =>
        {
            try { _exitCode = DesktopHost.Run(options, Services, seed, build); }
            catch (Exception ex) { _error = ex; }
        }) { IsBackground = true, Name = "desktop host" };
    }

    public SharedLog Log { get; }
    public RecordingHaptics Haptics { get; }
    public EngineServices Services { get; }

    public HostRun Start()
    {
        _thread.Start();
        return this;
    }

    /// <summary>Waits for the host to end; fails the test when it threw or did not end in time.</summary>
    public int Wait(int timeoutMs = 60000)
    {
        Assert.True(_thread.Join(timeoutMs), "the desktop host did not finish in time");
        if (_error != null) throw new InvalidOperationException("The desktop host threw.", _error);
        return _exitCode;
    }

    /// <summary>Runs a counted, hidden session to the end and returns its exit code.</summary>
    public static int RunToEnd(DesktopOptions options, Action<Scene> build, out SharedLog log, int seed = 7)
    {
        var run = new HostRun(options, build, seed).Start();
        log = run.Log;
        return run.Wait();
    }
}

/// <summary>
/// The process environment as native libraries see it (sound and window libraries read it
/// directly, and Environment.SetEnvironmentVariable does not reach them).
/// </summary>
internal static partial class NativeEnvironment
{
    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnsetEnv(string name);

    [LibraryImport("libc", EntryPoint = "getenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr GetEnv(string name);

    public static string? Get(string name) => Marshal.PtrToStringUTF8(GetEnv(name));

    public static void Set(string name, string? value)
    {
        if (value == null) UnsetEnv(name);
        else SetEnv(name, value, 1);
        Environment.SetEnvironmentVariable(name, value);
    }

    /// <summary>Sets variables for a while and puts the old values back.</summary>
    public sealed class Scope : IDisposable
    {
        private readonly List<(string Name, string? Old)> _saved = [];

        public Scope(params (string Name, string? Value)[] vars)
        {
            foreach (var (name, value) in vars)
            {
                _saved.Add((name, Get(name)));
                Set(name, value);
            }
        }

        public void Dispose()
        {
            foreach (var (name, old) in _saved) Set(name, old);
        }
    }
}
