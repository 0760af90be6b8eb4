using System.Text.Json;
using System.Text.Json.Nodes;
using CrowdDrop.Engine;
using CrowdDrop.Game;

namespace CrowdDrop.App;

/// <summary>
/// The game without a window: the same scene on a manual clock in frames of 1/60 s, fed by a pointer
/// script, ending in a JSON report of what happened.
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
        List<PointerEvent> script;
        IReadOnlyList<LevelFile> levels;
        try
        {
            script = PointerScript.Load(options.ScriptPath);
            levels = LevelSet.LoadAndValidate(options.LevelsDirectory);
        }
        catch (Exception ex) when (ex is ScriptFormatException or LevelFormatException)
        {
            error.WriteLine(ex.Message);
            return ExitCodes.BadInput;
        }

        double maxSeconds = options.MaxSeconds ?? ((script.Count > 0 ? script[^1].Time : 0) + TailSeconds);
        var run = OpenServices(options.DataDirectory);
        try
        {
            var clock = new ManualClock();
            using var scene = new Scene(run.Services, clock, options.Seed);
            scene.Events.DragSampleRate = DragSampleRate;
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

    /// <summary>
    /// Headless services: files in <paramref name="dataDirectory"/> when given, else memory only. Either
    /// way the lines and reports are kept in memory for the report.
    /// </summary>
    private static PlatformServices OpenServices(string? dataDirectory) =>
        dataDirectory == null
            ? PlatformServices.InMemory()
            : PlatformServices.Open(DataDirectory.Resolve(dataDirectory), new PlatformOptions { Capture = true });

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
