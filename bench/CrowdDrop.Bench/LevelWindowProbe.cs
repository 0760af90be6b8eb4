using System.Diagnostics;
using CrowdDrop.App;
using CrowdDrop.Engine;
using CrowdDrop.Engine.Raylib;
using CrowdDrop.Game;

namespace CrowdDrop.Bench;

/// <summary>
/// A shipped level as a player gets it (<c>-- level-window N [seconds]</c>): the real game in the
/// desktop window at 540 × 960 on level N of <c>levels/</c>, its winning script played into the
/// window's input, every frame its update, drawing and swap as the host runs them (unthrottled, one
/// 1/60 s step a frame, as a counted window run plays). Prints each second of game time's mean and
/// slowest frame and the crowd in play, so a level's heavy moments show, not only its average.
/// </summary>
public static class LevelWindowProbe
{
    public static void Run(int level, double? seconds, string levelsDirectory)
    {
        var script = PointerScript.Load(Path.Combine(levelsDirectory, $"level{level}.solution.txt"));
        double length = seconds ?? (script.Count > 0 ? script[^1].Time : 0) + 4;
        var services = new EngineServices(new MemoryStore(), new RecordingAnalytics(), new RecordingHaptics(null), NullLog.Instance);
        var prefabs = LevelSet.Prefabs(LevelSet.LoadAndValidate(levelsDirectory));
        var settings = new GameSettings { StartLevel = level };
        MainSceneParts? parts = null;
        // The events reach the game as a scripted window run delivers them.
        var deliver = WindowRun.ScriptDelivery(script);
        // CROWD_FREEZE=F: play to frame F, then pause there and draw that same moment 120 times more,
        // to time the drawing of one picture without the game's update or its changes frame to frame.
        int freeze = Environment.GetEnvironmentVariable("CROWD_FREEZE") is { } at ? int.Parse(at, System.Globalization.CultureInfo.InvariantCulture) : -1;
        int frames = freeze >= 0 ? freeze + 120 : (int)(length * 60);
        // Sized for the run, so the probe's own records make nothing while it measures.
        var stamps = new List<long>(frames + 1);
        var crowd = new List<int>(frames + 1);
        // Bytes the game's thread had allocated as each frame began: the window run's own garbage.
        var allocated = new List<long>(frames + 1);
        var traceSum = Environment.GetEnvironmentVariable("CROWD_ALLOC_TRACE") != null ? new Dictionary<(string What, Type Type), long>() : null;
        bool noTrails = Environment.GetEnvironmentVariable("CROWD_NO_TRAILS") != null;
        if (Environment.GetEnvironmentVariable("CROWD_UNSORTED") != null) SceneRenderer.SortOpaqueNearFirst = false;
        var drawn = new List<long>(frames + 1);
        int loops = 0;
        var options = new DesktopOptions
        {
            Frames = frames,
            ExitWhen = scene =>
            {
                if (++loops == freeze) scene.App.Paused = true;
                if (scene.App.Paused) drawn.Add(Stopwatch.GetTimestamp());
                if (noTrails) foreach (var ps in scene.Render.ParticleSystems) ps.Trails.Enabled = false;
                return false;
            },
            Title = $"CrowdDrop level {level}",
            BeforeFrame = (scene, input) =>
            {
                // Read first: the probe's own book-keeping below belongs to no frame of the game.
                allocated.Add(GC.GetAllocatedBytesForCurrentThread());
                stamps.Add(Stopwatch.GetTimestamp());
                if (traceSum != null)
                {
                    if (scene.AllocationTrace == null) scene.AllocationTrace = new AllocationTrace();
                    else if (stamps.Count > 60) foreach (var (k, v) in scene.AllocationTrace.Bytes) traceSum[k] = traceSum.GetValueOrDefault(k) + v;
                    scene.AllocationTrace.Clear();
                }
                crowd.Add(parts?.Manager.allBalls.Count ?? 0);
                deliver(scene, input);
            },
        };
        int exit = DesktopHost.Run(options, services, 0, scene => parts = MainScene.Build(scene, settings, prefabs));
        if (exit != 0 || parts == null) throw new InvalidOperationException("The window run failed: " + exit);
        if (freeze >= 0)
        {
            var ms = Enumerable.Range(11, Math.Max(0, drawn.Count - 11)).Select(i => Stopwatch.GetElapsedTime(drawn[i - 1], drawn[i]).TotalMilliseconds).Order().ToList();
            if (ms.Count > 0) Console.WriteLine($"level {level} frame {freeze} drawn {ms.Count} times: median {ms[ms.Count / 2]:0.00} ms, fastest {ms[0]:0.00}, slowest {ms[^1]:0.00}; people {parts.Manager.allBalls.Count}");
            return;
        }
        var all = new List<double>();
        for (int from = 1; from + 60 < stamps.Count; from += 60)
        {
            double worst = 0, sum = 0;
            for (int f = from; f < from + 60; f++)
            {
                double ms = Stopwatch.GetElapsedTime(stamps[f - 1], stamps[f]).TotalMilliseconds;
                worst = Math.Max(worst, ms);
                sum += ms;
                // The first second holds the window's opening and first-use compiling.
                if (from > 1) all.Add(ms);
            }
            Console.WriteLine($"t={(from + 59) / 60.0,4:0}s mean={sum / 60,6:0.0} ms worst={worst,6:0.0} ms people={crowd[from + 59],5}");
        }
        all.Sort();
        int allocatingFrames = 0;
        for (int f = 61; f < allocated.Count; f++) if (allocated[f] != allocated[f - 1]) allocatingFrames++;
        if (Environment.GetEnvironmentVariable("CROWD_ALLOC_HIST") != null)
        {
            var hist = new Dictionary<long, int>();
            for (int f = 61; f < allocated.Count; f++) { long d = allocated[f] - allocated[f - 1]; hist[d] = hist.GetValueOrDefault(d) + 1; }
            foreach (var (d, c) in hist.OrderByDescending(p => p.Value).Take(12)) Console.WriteLine($"  {d} B: {c} frames");
        }
        if (traceSum != null) foreach (var (k, v) in traceSum.OrderByDescending(p => p.Value).Take(12)) Console.WriteLine($"  traced {k.Type.Name}.{k.What}: {v} B");
        if (allocated.Count > 61)
            Console.WriteLine($"level {level} from the second second on, the game's thread: {allocated[^1] - allocated[60]} B allocated in {allocatingFrames} of {allocated.Count - 61} frames");
        if (all.Count > 0)
            Console.WriteLine($"level {level} from the second second on: mean {all.Average():0.0} ms, median {all[all.Count / 2]:0.0}, 95th {all[(int)(all.Count * 0.95)]:0.0}, slowest {all[^1]:0.0}; over 16.7 ms: {all.Count(ms => ms > 1000.0 / 60):0} of {all.Count} frames");
    }
}
