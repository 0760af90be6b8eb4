using System.Globalization;
using System.IO.Compression;
using System.Numerics;
using CrowdDrop.Engine;
using CrowdDrop.Engine.Raylib;
using CrowdDrop.Game;

namespace CrowdDrop.App;

/// <summary>What a window run needs; the command line checked every value.</summary>
public sealed record WindowRunOptions
{
    public required GameSettings Settings { get; init; }
    public required string LevelsDirectory { get; init; }
    public int Seed { get; init; }
    public string? ScriptPath { get; init; }
    public string? ReplayPath { get; init; }
    public string? ReportPath { get; init; }
    /// <summary>Where to record; null records into the data folder's recordings/.</summary>
    public string? RecordPath { get; init; }
    public string? DataDirectory { get; init; }
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public bool Fullscreen { get; init; }
    /// <summary>The size came from the command line: it wins over the remembered window.</summary>
    public bool SizeGiven { get; init; }
    /// <summary>Echo the whole log to the terminal, not only warnings and errors.</summary>
    public bool Verbose { get; init; }
    public string? ScreenshotPath { get; init; }
    public int? Frames { get; init; }
    /// <summary>Opens the window without showing it (tests).</summary>
    public bool Hidden { get; init; }
    public string Title { get; init; } = WindowTitle.Name;
}

/// <summary>
/// The game in a window. Every session is recorded (into the data folder's recordings/, the last few
/// kept, unless --record names the file), so a player who meets a bug can hand over what happened; a
/// recording plays back here or headless, frame for frame.
/// </summary>
public static class WindowRun
{
    public const string RecordingsFolder = "recordings";

    /// <summary>How many of the window's own recordings the data folder keeps.</summary>
    public const int KeptRecordings = 5;

    /// <summary>A recording longer than this is compressed when its session ends.</summary>
    public const long CompressAbove = 512 * 1024;

    /// <summary>Off only to measure what the warm-up saves.</summary>
    internal static bool WarmUpScene = true;

    /// <summary>
    /// Builds a throwaway main scene and plays a frame of it, headless, on the worker while the window
    /// opens: the first build of a process pays for loading and preparing the code of every part (about
    /// 40 ms of the window's thread), and that is paid here instead. The scene has its own store and a
    /// log that keeps nothing, and nothing of it outlives this call.
    /// </summary>
    private static void WarmUp(IReadOnlyList<LevelFile> levels, GameSettings settings, int seed)
    {
        try
        {
            var clock = new ManualClock();
            using var scene = ThrowawayScene(clock, seed);
            MainScene.Build(scene, settings, LevelSet.Prefabs(levels));
            // Its frame may step the physics, and no step may meet Jitter's pool being resized.
            Program.AwaitWorkerSizing();
            // Long enough for a physics step, whose code is the largest part the first frames need.
            clock.Advance(1.5 * scene.Time.FixedDeltaTime);
            scene.Frame();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Only a head start: the real scene is built on the window's thread all the same, and
            // anything wrong shows there.
        }
    }

    /// <summary>A scene for a warm-up: its own store, and a log that keeps nothing.</summary>
    private static Scene ThrowawayScene(ManualClock clock, int seed) =>
        new Scene(new EngineServices(new MemoryStore(), new RecordingAnalytics(), new RecordingHaptics(), NullLog.Instance), clock, seed);

    /// <summary>
    /// Drops a few people through a trigger onto a floor in a throwaway scene of their own, headless,
    /// on a worker while the window opens. A level's first contacts (a crowd meeting its first gate,
    /// pad or ramp, a second or two into play) need code that neither the precompiled build nor the
    /// warm-up's single frame has ready: the physics library's contact solver (compiled with full
    /// optimisation on first use, as it asks) and its tables and sorts over types of ours, about a
    /// tenth of a second on the window's thread in the middle of the fall. It runs beside the levels'
    /// reading, before any world of the game steps (a step on any thread pauses the physics pool's
    /// workers, which must not meet a step that uses them).
    /// </summary>
    private static void WarmUpContacts(int seed)
    {
        try
        {
            Program.AwaitWorkerSizing();
            DropPeopleOnAFloor(seed);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Only a head start, as the scene's warm-up is.
        }
    }

    /// <summary>The contacts' warm-up itself: true when every person came to rest on the floor, as the warm-up means them to.</summary>
    internal static bool DropPeopleOnAFloor(int seed)
    {
        var clock = new ManualClock();
        using var scene = ThrowawayScene(clock, seed);
        var floor = new GameObject(scene, "Floor");
        floor.AddComponent<BoxCollider>().Size = new Vector3(8f, 1f, 4f);
        var gate = new GameObject(scene, "Gate");
        gate.Transform.Position = new Vector3(0f, 2f, 0f);
        var band = gate.AddComponent<BoxCollider>();
        band.Size = new Vector3(8f, 0.3f, 4f);
        band.IsTrigger = true;
        var prefab = CrowdPieces.PersonPrefab(new PersonSpec());
        var people = new List<GameObject>();
        for (int i = 0; i < 3; i++)
        {
            var person = scene.Instantiate(prefab);
            person.Transform.Position = new Vector3(i * 0.3f - 0.3f, 3f + i * 0.5f, 0f);
            // A person waits kinematic until it is let go.
            person.GetComponent<Rigidbody>()!.IsKinematic = false;
            people.Add(person);
        }
        // Through the band and onto the floor, where they land against each other.
        for (int f = 0; f < 60; f++)
        {
            clock.Advance(1 / 60.0);
            scene.Frame();
        }
        return people.TrueForAll(p => p.Transform.Position.Y is > 0.5f and < 2f);
    }

    public static int Run(WindowRunOptions o, TextWriter output, TextWriter error)
    {
        StartupTimeline.Mark("command line");
        Program.StartWorkerSizing();
        DesktopHost.Prepare();
        IReadOnlyList<LevelFile> levels = [];
        Task<IReadOnlyList<LevelFile>>? reading = null;
        List<PointerEvent>? script = null;
        InputRecording? replay = null;
        ReplayHeader? header = null;
        try
        {
            if (o.ScriptPath != null) script = PointerScript.Load(o.ScriptPath);
            if (o.ReplayPath != null)
            {
                // A replay's seed, settings and store come from its recording, which names the levels it needs.
                levels = ReadLevels(o);
                (replay, header) = ReplayHeader.Load(o.ReplayPath, levels);
                StartupTimeline.Mark("levels");
            }
            else
            {
                // Read and proven on a worker while the window opens (managed work only; raylib stays on
                // this thread). The window waits for them hidden, and a level that fails never shows it.
                reading = Task.Run(() =>
                {
                    var contacts = WarmUpScene ? Task.Run(() =>
                    {
                        double began = StartupTimeline.Elapsed;
                        WarmUpContacts(o.Seed);
                        StartupTimeline.Alongside("contacts", StartupTimeline.Elapsed - began);
                    }) : Task.CompletedTask;
                    double start = StartupTimeline.Elapsed;
                    var read = ReadLevels(o);
                    StartupTimeline.Alongside("levels", StartupTimeline.Elapsed - start);
                    if (WarmUpScene)
                    {
                        start = StartupTimeline.Elapsed;
                        WarmUp(read, o.Settings, o.Seed);
                        StartupTimeline.Alongside("warm-up", StartupTimeline.Elapsed - start);
                    }
                    contacts.GetAwaiter().GetResult();
                    return read;
                });
            }
        }
        catch (Exception ex) when (ex is ScriptFormatException or LevelFormatException or RecordingFormatException)
        {
            error.WriteLine(ex.Message);
            return ExitCodes.BadInput;
        }

        var dir = DataDirectory.Resolve(o.DataDirectory);
        bool wantReport = o.ReportPath != null;
        using var platform = header != null
            // A replay starts from the store its recording began with and saves nothing.
            ? PlatformServices.InMemory(new MemoryStore(header.Store), new ConsoleFileLog(null))
            // The terminal shows what a player must know (warnings, errors); the log file keeps every line.
            : PlatformServices.Open(dir, new PlatformOptions { Terminal = error, Verbose = o.Verbose, Capture = wantReport });
        foreach (var notice in platform.Notices.Shown) error.WriteLine(notice);
        platform.Notices.Added += error.WriteLine;

        int seed = header?.Seed ?? o.Seed;
        var settings = header?.Settings ?? GameSettings.ForLaunch(o.Settings, platform.FirstLaunch);
        var windowFile = Path.Combine(dir, WindowSettings.FileName);
        // Counted runs (screenshots, checks) and replays open as asked and leave the player's window settings alone.
        bool remembers = o.Frames == null && header == null;
        var remembered = remembers ? WindowSettings.Load(windowFile, platform.Log) : null;
        int width = o.Width, height = o.Height;
        if (!o.SizeGiven && remembered != null) (width, height) = (remembered.Width, remembered.Height);
        InputRecorder? recorder = null;
        string? recordPath = replay == null ? o.RecordPath ?? (platform.HoldsFolder ? NewRecordingPath(dir) : null) : null;
        // The store as the session finds it, before the game creates its keys.
        var storeAtStart = recordPath != null ? platform.Store.Snapshot() : null;
        string HeadFor(IReadOnlyList<LevelFile> read) => new ReplayHeader
        {
            Version = ReplayHeader.GameVersion,
            Seed = seed,
            Settings = settings,
            LevelsHash = ReplayHeader.HashLevels(read),
            Store = storeAtStart!,
        }.ToJson();
        // The recording's first line is made on the worker too, as soon as the levels are read.
        var heading = recordPath != null && reading != null
            ? reading.ContinueWith(t => HeadFor(t.GetAwaiter().GetResult()), CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default)
            : null;
        void StartRecording()
        {
            if (recordPath == null) return;
            var head = heading != null ? heading.GetAwaiter().GetResult() : HeadFor(levels);
            try
            {
                recorder = InputRecorder.Create(recordPath, head, platform.Log);
                platform.Log.Write("Recording this session to " + recordPath);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                platform.Log.Write($"This session cannot be recorded ({ex.Message})");
                recordPath = null;
            }
        }

        StartupTimeline.Mark("data folder");
        PlayRecorder? play = null;
        int exit;
        string? mismatch = null;
        bool reportFailed = false;
        List<Prefab> prefabs = [];
        try
        {
            DesktopOptions? options = null;
            options = new DesktopOptions
            {
                Width = width,
                Height = height,
                X = o.SizeGiven ? null : remembered?.X,
                Y = o.SizeGiven ? null : remembered?.Y,
                Fullscreen = o.Fullscreen || (remembered?.Fullscreen ?? false),
                WindowSettingsPath = remembers ? windowFile : null,
                Hidden = o.Hidden,
                ScreenshotPath = o.ScreenshotPath,
                DataDirectory = dir,
                Title = o.Title,
                Frames = o.Frames ?? 0,
                Ready = () =>
                {
                    Program.AwaitWorkerSizing();
                    if (reading != null)
                    {
                        try
                        {
                            levels = reading.GetAwaiter().GetResult();
                        }
                        catch (LevelFormatException ex)
                        {
                            error.WriteLine(ex.Message);
                            return ExitCodes.BadInput;
                        }
                    }
                    StartRecording();
                    options!.Recorder = recorder;
                    prefabs = LevelSet.Prefabs(levels);
                    return null;
                },
                Replay = replay?.Frames,
                ReplayTrailing = replay?.Trailing,
                ReplayStart = replay?.Start ?? 0,
                Notices = platform.Notices,
                BeforeFrame = script == null ? null : ScriptDelivery(script),
                Closing = scene =>
                {
                    if (play == null) return;
                    play.Finish();
                    if (replay != null) mismatch = HeadlessRun.CompareChecks(replay.Checks, play.Checks);
                    if (o.ReportPath != null && platform.CapturedLog != null)
                    {
                        var report = Report.Build(seed, scene.Time.TimeAsDouble, play, platform, scene);
                        reportFailed = !HeadlessRun.WriteReport(o.ReportPath, report, error);
                    }
                },
            };
            exit = DesktopHost.Run(options, platform.Services, seed, scene =>
            {
                MainScene.Build(scene, settings, prefabs);
                play = new GameObject(scene, "PlayRecorder").AddComponent<PlayRecorder>();
                if (recorder != null) play.Checked += c => recorder.Check(c.Frame, c.What, c.Hash);
            });
        }
        finally
        {
            recorder?.Dispose();
        }
        if (recordPath != null && o.RecordPath == null) FinishDefaultRecording(recordPath, Path.Combine(dir, RecordingsFolder), platform.Log);
        if (mismatch != null)
        {
            error.WriteLine(OneLine.Message($"{o.ReplayPath}: the replay did not end as the recording did: {mismatch}"));
            if (exit == 0) exit = ExitCodes.GameErrors;
        }
        if (reportFailed && exit == 0) exit = ExitCodes.GameErrors;
        return exit;
    }

    /// <summary>The level files, proven buildable, with the level asked for among them.</summary>
    private static IReadOnlyList<LevelFile> ReadLevels(WindowRunOptions o)
    {
        var levels = LevelSet.LoadAndValidate(o.LevelsDirectory);
        Program.CheckStartLevel(o.Settings, levels.Count);
        return levels;
    }

    /// <summary>A scripted window run delivers each event between frames, at the first frame that starts at or after its time, as the headless run does.</summary>
    internal static Action<Scene, HostInput> ScriptDelivery(List<PointerEvent> script)
    {
        int next = 0;
        float canvasHeight = Engine.Ui.Canvas.DefaultReferenceResolution.Y;
        return (scene, input) =>
        {
            while (next < script.Count && script[next].Time <= scene.Time.TimeAsDouble + 1e-9) HeadlessRun.Deliver(input, script[next++], canvasHeight);
        };
    }

    private static string NewRecordingPath(string dataDirectory)
    {
        // yyyyMMddTHHmmssZ from the numbers: the date formatter's code is compiled at its first use
        // (ten methods of it, on the way to the first frame), the numbers' is precompiled.
        var t = WallClock.UtcNow().UtcDateTime;
        var stamp = string.Create(CultureInfo.InvariantCulture, $"{t.Year:D4}{t.Month:D2}{t.Day:D2}T{t.Hour:D2}{t.Minute:D2}{t.Second:D2}Z");
        var folder = Path.Combine(dataDirectory, RecordingsFolder);
        var path = Path.Combine(folder, $"session-{stamp}.txt");
        for (int n = 2; File.Exists(path) || File.Exists(path + ".gz"); n++) path = Path.Combine(folder, $"session-{stamp}-{n}.txt");
        return path;
    }

    /// <summary>Compresses a long recording and keeps only the newest few in the folder.</summary>
    private static void FinishDefaultRecording(string path, string folder, ILog log)
    {
        try
        {
            if (File.Exists(path) && new FileInfo(path).Length > CompressAbove)
            {
                using (var input = File.OpenRead(path))
                using (var gz = new GZipStream(File.Create(path + ".gz"), CompressionLevel.Optimal))
                {
                    input.CopyTo(gz);
                }
                File.Delete(path);
                path += ".gz";
            }
            log.Write("This session's recording: " + path);
            var old = Directory.GetFiles(folder, "session-*")
                .Select(f => new FileInfo(f))
                .OrderByDescending(f => f.LastWriteTimeUtc).ThenByDescending(f => f.Name, StringComparer.Ordinal)
                .Skip(KeptRecordings);
            foreach (var f in old) f.Delete();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Write("The recordings folder could not be tidied: " + ex.Message);
        }
    }
}
