using System.Text.Json;
using System.Text.Json.Nodes;
using CrowdDrop.Engine;
using CrowdDrop.Game;

namespace CrowdDrop.App;

/// <summary>
/// The game without a window: the same scene on a manual clock in frames of 1/60 s, fed by a pointer
/// script, or a recording played back frame for frame; it ends in a JSON report of what happened.
/// </summary>
public static class HeadlessRun
{
    public const double FrameSeconds = 1.0 / 60.0;

    /// <summary>Seconds a run goes on after its last event unless told otherwise.</summary>
    public const double TailSeconds = 30.0;

    /// <summary>Drags are sampled at this rate of game time, as in the window, so a script plays alike at any frame rate.</summary>
    public const int DragSampleRate = 60;

    public static int Run(HeadlessOptions options, TextWriter output, TextWriter error)
    {
        Program.AwaitWorkerSizing();
        List<PointerEvent>? script = null;
        InputRecording? recording = null;
        ReplayHeader? header = null;
        IReadOnlyList<LevelFile> levels;
        try
        {
            if (options.ScriptPath != null) script = PointerScript.Load(options.ScriptPath);
            levels = LevelSet.LoadAndValidate(options.LevelsDirectory);
            Program.CheckStartLevel(options.Settings, levels.Count);
            if (options.ReplayPath != null) (recording, header) = ReplayHeader.Load(options.ReplayPath, levels);
        }
        catch (Exception ex) when (ex is ScriptFormatException or LevelFormatException or RecordingFormatException)
        {
            error.WriteLine(ex.Message);
            return ExitCodes.BadInput;
        }
        script ??= [];

        int seed = header?.Seed ?? options.Seed;
        var run = header != null
            ? PlatformServices.InMemory(new MemoryStore(header.Store))
            : OpenServices(options.DataDirectory);
        var settings = header?.Settings ?? GameSettings.ForLaunch(options.Settings, run.FirstLaunch);
        try
        {
            foreach (var notice in run.Notices.Shown) error.WriteLine(notice);
            run.Notices.Added += error.WriteLine;
            IClock clock;
            var manual = new ManualClock();
            var held = new HeldClock { Now = recording?.Start ?? 0 };
            clock = recording != null ? held : manual;
            using var scene = new Scene(run.Services, clock, seed);
            scene.Events.DragSampleRate = DragSampleRate;
            var parts = MainScene.Build(scene, settings, LevelSet.Prefabs(levels));
            var recorder = new GameObject(scene, "PlayRecorder").AddComponent<PlayRecorder>();
            var input = new HostInput(scene);
            float canvasHeight = parts.Canvas.ReferenceResolution.Y;

            long frames = 0;
            double now = 0;
            if (recording != null)
            {
                // Each recorded frame: the input delivered before it, then the frame on its own clock reading.
                foreach (var frame in recording.Frames)
                {
                    foreach (var e in frame.Events) input.Deliver(e);
                    held.Now = frame.Now;
                    scene.Frame();
                    frames++;
                }
                foreach (var e in recording.Trailing) input.Deliver(e);
                now = scene.Time.TimeAsDouble;
            }
            else
            {
                double maxSeconds = options.MaxSeconds ?? ((script.Count > 0 ? script[^1].Time : 0) + TailSeconds);
                // The first frame starts the game; each event is delivered between frames, at the first
                // boundary at or after its time.
                int next = 0;
                do
                {
                    manual.Advance(FrameSeconds);
                    scene.Frame();
                    frames++;
                    now = frames * FrameSeconds;
                    while (next < script.Count && script[next].Time <= now + 1e-9)
                    {
                        Deliver(input, script[next++], canvasHeight);
                    }
                }
                while (now + 1e-9 < maxSeconds);
            }
            recorder.Finish();

            var report = Report.Build(seed, now, recorder, run, scene);
            string? mismatch = null;
            if (recording != null)
            {
                mismatch = CompareChecks(recording.Checks, recorder.Checks);
                report["replay"] = new JsonObject
                {
                    ["frames"] = recording.Frames.Count,
                    ["recordedChecks"] = recording.Checks.Count,
                    ["matches"] = mismatch == null,
                    ["mismatch"] = mismatch,
                };
            }
            if (!WriteReport(options.ReportPath, report, error)) return ExitCodes.GameErrors;
            var summary = string.Join(", ", recorder.Levels.Select(l => $"level {l.Index} {l.Result}"));
            output.WriteLine($"{now:0.###} s played: {(summary.Length > 0 ? summary : "no level")}; {scene.Errors.Count} errors; report {options.ReportPath}");
            if (mismatch != null) error.WriteLine(OneLine.Message($"{options.ReplayPath}: the replay did not end as the recording did: {mismatch}"));
            if (run.SaveErrors > 0) error.WriteLine($"{run.SaveErrors} change(s) of the saved progress could not be written; see the log");
            return scene.Errors.Count == 0 && run.SaveErrors == 0 && mismatch == null ? ExitCodes.Ok : ExitCodes.GameErrors;
        }
        finally
        {
            run.Dispose();
        }
    }

    /// <summary>The first recorded hash the replay did not take alike, or null when every one matches.</summary>
    internal static string? CompareChecks(IReadOnlyList<RecordedCheck> recorded, IReadOnlyList<StateCheck> replayed)
    {
        for (int i = 0; i < recorded.Count; i++)
        {
            var r = recorded[i];
            if (i >= replayed.Count) return $"{r.What} at frame {r.Frame} never came";
            var p = replayed[i];
            if (p.What != r.What || p.Frame != r.Frame || p.Hash != r.Hash)
                return $"recorded {r.What} at frame {r.Frame} with {r.Hash}, replayed {p.What} at frame {p.Frame} with {p.Hash}";
        }
        return null;
    }

    /// <summary>
    /// Headless services: files in <paramref name="dataDirectory"/> when given, else memory only. Either
    /// way the lines and reports are kept in memory for the report.
    /// </summary>
    private static PlatformServices OpenServices(string? dataDirectory) =>
        dataDirectory == null
            ? PlatformServices.InMemory()
            : PlatformServices.Open(DataDirectory.Resolve(dataDirectory), new PlatformOptions { Capture = true });

    internal static void Deliver(HostInput input, PointerEvent e, float canvasHeight)
    {
        var p = e.CanvasPoint(canvasHeight);
        switch (e.Action)
        {
            case PointerAction.Press: input.PointerDown(p); break;
            case PointerAction.Drag: input.PointerMove(p); break;
            default: input.PointerUp(p); break;
        }
    }

    internal static bool WriteReport(string path, JsonObject report, TextWriter error)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllText(path, report.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error.WriteLine(OneLine.Message($"{path}: the report could not be written ({ex.Message})"));
            return false;
        }
    }
}
