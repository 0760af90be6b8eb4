using System.Text.Json;
using System.Text.Json.Nodes;
using CrowdDrop.Engine;
using CrowdDrop.Game;

namespace CrowdDrop.App;

/// <summary>What a headless run needs.</summary>
public sealed record HeadlessOptions
{
    public required string ScriptPath { get; init; }
    public required string ReportPath { get; init; }
    public int Seed { get; init; }
    /// <summary>Keeps the store, analytics and log in this folder; without it they live in memory.</summary>
    public string? DataDirectory { get; init; }
    /// <summary>Game seconds to run; by default 30 s past the last event.</summary>
    public double? MaxSeconds { get; init; }
    public required string LevelsDirectory { get; init; }
    public GameSettings Settings { get; init; } = new();
}

/// <summary>
/// The game without a window: the same scene on a manual clock in frames of 1/60 s, fed by a pointer
/// script, ending in a JSON report of what happened.
/// </summary>
public static class HeadlessRun
{
    public const double FrameSeconds = 1.0 / 60.0;

    /// <summary>Seconds a run goes on after its last event unless told otherwise.</summary>
    public const double TailSeconds = 30.0;

    public static int Run(HeadlessOptions options, TextWriter output, TextWriter error)
    {
        List<PointerEvent> script;
        IReadOnlyList<LevelFile> levels;
        try
        {
            script = PointerScript.Load(options.ScriptPath);
            levels = LevelSet.LoadAndValidate(options.LevelsDirectory);
            Program.CheckStartLevel(options.Settings, levels.Count);
        }
        catch (Exception ex) when (ex is ScriptFormatException or LevelFormatException)
        {
            error.WriteLine(ex.Message);
            return ExitCodes.BadInput;
        }

        double maxSeconds = options.MaxSeconds ?? ((script.Count > 0 ? script[^1].Time : 0) + TailSeconds);
        var run = RunServices.Create(options.DataDirectory);
        try
        {
            var clock = new ManualClock();
            using var scene = new Scene(run.EngineServices, clock, options.Seed);
            var parts = MainScene.Build(scene, options.Settings, LevelSet.Prefabs(levels));
            var recorder = new GameObject(scene, "PlayRecorder").AddComponent<PlayRecorder>();
            float canvasHeight = parts.Canvas.ReferenceResolution.Y;

            // The first frame starts the game; each event is delivered between frames, at the first
            // boundary at or after its time.
            int next = 0;
            long frames = 0;
            double now = 0;
            do
            {
                clock.Advance(FrameSeconds);
                scene.Frame();
                frames++;
                now = frames * FrameSeconds;
                while (next < script.Count && script[next].Time <= now + 1e-9)
                {
                    Deliver(scene, script[next++], canvasHeight);
                }
            }
            while (now + 1e-9 < maxSeconds);
            recorder.Finish();

            var report = Report.Build(options.Seed, now, recorder, run, scene);
            WriteReport(options.ReportPath, report);
            var summary = string.Join(", ", recorder.Levels.Select(l => $"level {l.Index} {l.Result}"));
            output.WriteLine($"{now:0.###} s played: {(summary.Length > 0 ? summary : "no level")}; {scene.Errors.Count} errors; report {options.ReportPath}");
            return scene.Errors.Count == 0 ? ExitCodes.Ok : ExitCodes.GameErrors;
        }
        catch (IOException ex)
        {
            error.WriteLine($"{options.ReportPath}: the report could not be written ({ex.Message})");
            return ExitCodes.BadInput;
        }
        finally
        {
            run.Dispose();
        }
    }

    internal static void Deliver(Scene scene, PointerEvent e, float canvasHeight)
    {
        var p = e.CanvasPoint(canvasHeight);
        switch (e.Action)
        {
            case PointerAction.Press: scene.Events.PointerDown(p); break;
            case PointerAction.Drag: scene.Events.PointerMove(p); break;
            default: scene.Events.PointerUp(p); break;
        }
    }

    private static void WriteReport(string path, JsonObject report)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllText(path, report.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
    }
}

/// <summary>The services of one run and what it must close afterwards.</summary>
public sealed class RunServices : IDisposable
{
    private readonly IDisposable? _fileLog;

    private RunServices(EngineServices services, CaptureLog log, RecordingAnalytics analytics, IDisposable? fileLog, string? dataDirectory)
    {
        EngineServices = services;
        Log = log;
        Analytics = analytics;
        _fileLog = fileLog;
        DataDirectory = dataDirectory;
    }

    public EngineServices EngineServices { get; }
    public CaptureLog Log { get; }
    public RecordingAnalytics Analytics { get; }
    public string? DataDirectory { get; }

    /// <summary>Headless services: files in <paramref name="dataDirectory"/> when given, else memory only.</summary>
    public static RunServices Create(string? dataDirectory)
    {
        if (dataDirectory == null)
        {
            var memLog = new CaptureLog();
            var memAnalytics = new RecordingAnalytics();
            return new RunServices(new EngineServices(new MemoryStore(), memAnalytics, new RecordingHaptics(memLog), memLog), memLog, memAnalytics, null, null);
        }
        var dir = Engine.DataDirectory.Resolve(dataDirectory);
        Directory.CreateDirectory(dir);
        var fileLog = new ConsoleFileLog(Path.Combine(dir, GameFiles.Log), console: false);
        var log = new CaptureLog(fileLog);
        var analytics = new RecordingAnalytics(new JsonLinesAnalytics(Path.Combine(dir, GameFiles.Analytics), log));
        var store = new JsonFileStore(Path.Combine(dir, GameFiles.Store), log);
        return new RunServices(new EngineServices(store, analytics, new RecordingHaptics(log), log), log, analytics, fileLog, dir);
    }

    public void Dispose() => _fileLog?.Dispose();
}

/// <summary>The files the game keeps in its data folder.</summary>
public static class GameFiles
{
    public const string Store = "store.json";
    public const string Analytics = "analytics.jsonl";
    public const string Log = "crowddrop.log";
}

public static class ExitCodes
{
    public const int Ok = 0;
    /// <summary>The game ran but a component threw: the report lists the errors.</summary>
    public const int GameErrors = 1;
    /// <summary>A bad command line, script or level file: nothing ran.</summary>
    public const int BadInput = 2;
}

/// <summary>
/// The headless report. Each level entry carries the fields of its <see cref="LevelRecord"/> and then
/// whatever other code put in <see cref="LevelRecord.Extra"/>, so new facts need no change here.
/// </summary>
public static class Report
{
    public static JsonObject Build(int seed, double seconds, PlayRecorder recorder, RunServices run, Scene scene)
    {
        var levels = new JsonArray();
        foreach (var l in recorder.Levels)
        {
            var entry = new JsonObject
            {
                ["index"] = l.Index,
                ["result"] = l.Result,
                ["startTime"] = Round(l.StartTime),
                ["decisionTime"] = l.DecisionTime is { } d ? Round(d) : null,
            };
            foreach (var (key, value) in l.Extra) entry[key] = JsonSerializer.SerializeToNode(value);
            levels.Add(entry);
        }
        var store = new JsonObject();
        foreach (var (key, value) in run.EngineServices.Store.Snapshot().OrderBy(p => p.Key, StringComparer.Ordinal)) store[key] = value;
        var analytics = new JsonArray();
        foreach (var e in run.Analytics.Events)
        {
            var o = new JsonObject { ["event"] = e.Event, ["level"] = e.Level };
            if (e.Score is { } score) o["score"] = score;
            analytics.Add(o);
        }
        var sounds = new JsonObject();
        foreach (var (name, count) in scene.Audio.PlayCounts.OrderBy(p => p.Key, StringComparer.Ordinal)) sounds[name] = count;
        var log = new JsonArray();
        foreach (var line in run.Log.Lines) log.Add(line);
        var errors = new JsonArray();
        foreach (var ex in scene.Errors) errors.Add($"{ex.GetType().Name}: {ex.Message}");
        return new JsonObject
        {
            ["seed"] = seed,
            ["simulatedSeconds"] = Round(seconds),
            ["levels"] = levels,
            ["store"] = store,
            ["analytics"] = analytics,
            ["sounds"] = sounds,
            ["log"] = log,
            ["errors"] = errors,
        };
    }

    private static double Round(double seconds) => Math.Round(seconds, 3);
}
