using System.Globalization;
using CrowdDrop.App;
using CrowdDrop.Engine;
using CrowdDrop.Game;

namespace CrowdDrop.Bench;

/// <summary>
/// <c>dotnet run -c Release --project bench/CrowdDrop.Bench -- alloc-probe [level ...] [--trace] [--game] [--frames N]</c>
/// plays each shipped level's winning script headless, as check-levels does but on one physics thread,
/// and prints the bytes every frame of play allocated on the main thread: the total, the part inside
/// Jitter's step, and with <c>--trace</c> what allocated them (callback, sequence step or physics step, by type).
/// Play begins on the second frame after the level is built (the first one starts its parts and
/// registers its bodies) and ends before the frame it is decided in (the finish that follows
/// leads to the next level's set-up); <c>--game</c> leaves out the bytes of
/// the physics step's body registration and of Jitter's step. <c>--types</c> samples what was allocated
/// by type (the runtime's allocation ticks, one about every 100 KB: a rough share, not a count), over
/// play or with <c>--types-in 191,938</c> over those frames only; each level also prints the most pairs its
/// broad phase held. <c>alloc-probe retry L</c> starts a level over in the same world and measures
/// the second play.
/// </summary>
internal static class LevelAllocationProbe
{
    private static bool gameOnly;
    private static readonly HashSet<int> sampleFrames = [];

    public static void Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "crowd")
        {
            Crowd(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 2000,
                args.Length > 2 ? double.Parse(args[2], CultureInfo.InvariantCulture) : 8);
            return;
        }
        if (args.Length > 0 && args[0] == "retry")
        {
            var all = LevelSet.LoadAndValidate(LevelSet.DefaultDirectory);
            foreach (var a in args[1..]) Retry(all, int.Parse(a, CultureInfo.InvariantCulture));
            return;
        }
        bool trace = args.Contains("--trace");
        gameOnly = args.Contains("--game");
        int show = 20;
        var levelsArg = new List<int>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frames") show = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--types-in") sampleFrames.UnionWith(args[++i].Split(',').Select(f => int.Parse(f, CultureInfo.InvariantCulture)));
            else if (!args[i].StartsWith("--", StringComparison.Ordinal)) levelsArg.Add(int.Parse(args[i], CultureInfo.InvariantCulture));
        }
        var levels = LevelSet.LoadAndValidate(LevelSet.DefaultDirectory);
        var which = levelsArg.Count > 0 ? levelsArg : [.. Enumerable.Range(0, levels.Count)];
        using var types = args.Contains("--types") || sampleFrames.Count > 0 ? new AllocTypes() : null;
        foreach (int level in which) Play(levels, level, trace, show, types);
        if (types != null) foreach (var (k, v) in types.Bytes.OrderByDescending(p => p.Value).Take(25)) Console.WriteLine($"  sampled {k}: {v}");
    }

    /// <summary>The main scene at <paramref name="level"/>, on one physics thread, as check-levels plays it.</summary>
    private static (Scene Scene, ManualClock Clock, HostInput Input, MainSceneParts Parts, PlayRecorder Recorder) Open(IReadOnlyList<LevelFile> levels, int level)
    {
        // A log that keeps no lines: what a log does with a line is the host's business, not the game's.
        var services = new EngineServices(new MemoryStore(), new RecordingAnalytics(), new RecordingHaptics(null), NullLog.Instance);
        var clock = new ManualClock();
        var scene = new Scene(services, clock, 0);
        scene.Events.DragSampleRate = HeadlessRun.DragSampleRate;
        scene.Physics.MultiThreaded = false;
        var input = new HostInput(scene);
        var parts = MainScene.Build(scene, new GameSettings { StartLevel = level }, LevelSet.Prefabs(levels));
        var recorder = new GameObject(scene, "PlayRecorder").AddComponent<PlayRecorder>();
        return (scene, clock, input, parts, recorder);
    }

    private static void Play(IReadOnlyList<LevelFile> levels, int level, bool trace, int show, AllocTypes? types)
    {
        var script = PointerScript.Load(Path.Combine(LevelSet.DefaultDirectory, $"level{level}.solution.txt"));
        var (scene, clock, input, parts, recorder) = Open(levels, level);
        using var _ = scene;
        float height = parts.Canvas.ReferenceResolution.Y;
        var tracer = trace ? new AllocationTrace() : null;
        scene.AllocationTrace = tracer;

        int next = 0, frames = 0, built = -1, allocating = 0, decided = -1, mostPairs = 0, mostSlots = 0;
        long total = 0, jitterTotal = 0, most = 0;
        var causes = new Dictionary<(string, Type), long>();
        var dispensers = new List<BallDispenser>();
        string pools = "";
        while (frames < 95 * 60)
        {
            bool inPlay = built >= 0;
            long jitter0 = scene.Physics.JitterAllocatedBytes, flush0 = scene.Physics.RegistrationAllocatedBytes;
            tracer?.Clear();
            long before = GC.GetAllocatedBytesForCurrentThread();
            clock.Advance(HeadlessRun.FrameSeconds);
            scene.Frame();
            frames++;
            double now = frames * HeadlessRun.FrameSeconds;
            long traced = tracer?.Begin() ?? 0;
            while (next < script.Count && script[next].Time <= now + 1e-9) Deliver(input, script[next++], height);
            tracer?.End(traced, "Input", typeof(HostInput));
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            long jitter = scene.Physics.JitterAllocatedBytes - jitter0;
            long flush = scene.Physics.RegistrationAllocatedBytes - flush0;
            var record = recorder.Levels.Count > 0 ? recorder.Levels[0] : null;
            if (built < 0 && parts.LevelLogic.levelCont != null)
            {
                built = frames;
                parts.LevelLogic.levelCont.GameObject.GetComponentsInChildren(dispensers);
            }
            if (gameOnly) bytes -= jitter + flush;
            if (decided < 0 && record?.DecisionTime != null)
            {
                decided = frames;
                pools = string.Join(", ", dispensers.Where(d => d.ballPre != null).Select(d => $"{d.Transform.Parent?.GameObject.Name ?? d.GameObject.Name} {d.Dispensed} (batch {d.multiAmount}/{d.multiAmountRight}, pool left {d.Pool?.Available}, built anew {d.Pool?.Overflow})"));
            }
            mostPairs = Math.Max(mostPairs, scene.Physics.BroadPhasePairs.Pairs);
            mostSlots = Math.Max(mostSlots, scene.Physics.BroadPhasePairs.Slots);
            // The sampler is on for the frame about to run: every frame of play, or only the frames asked for.
            if (types != null) types.On = sampleFrames.Count > 0 ? sampleFrames.Contains(frames + 1) : built >= 0 && decided < 0 && frames > built + 1;
            if (inPlay && decided < 0 && frames > built + 1 && bytes > 0)
            {
                allocating++;
                total += bytes;
                jitterTotal += jitter;
                most = Math.Max(most, bytes);
                if (tracer != null) foreach (var (k, v) in tracer.Bytes) causes[k] = causes.GetValueOrDefault(k) + v;
                if (show-- > 0)
                {
                    var top = tracer == null ? "" : " " + string.Join(", ", tracer.Bytes.OrderByDescending(p => p.Value).Take(5).Select(p => $"{p.Key.Type.Name}.{p.Key.What} {p.Value}"));
                    Console.WriteLine($"  level {level} frame {frames}: {bytes} B (Jitter {jitter} B, registration {flush} B){top}");
                }
            }
            if (record != null && record.Result != "open") break;
        }
        int played = built < 0 ? 0 : (decided < 0 ? frames + 1 : decided) - built - 2;
        Console.WriteLine($"level {level}: {played} frames in play, {allocating} allocating, {total} B in all ({jitterTotal} B in Jitter's step), most {most} B in a frame; {recorder.Levels.FirstOrDefault()?.Result ?? "no level"}, {scene.Errors.Count} errors");
        Console.WriteLine($"    broad-phase pairs at most {mostPairs} (table of {mostSlots})");
        Console.WriteLine("    people added: " + pools + $"; peak in play {recorder.Levels.FirstOrDefault()?.Extra.GetValueOrDefault("peakInPlay")}");
        if (tracer != null)
            foreach (var (k, v) in causes.OrderByDescending(p => p.Value).Take(15)) Console.WriteLine($"    {k.Item2.Name}.{k.Item1}: {v} B");
    }

    /// <summary>
    /// <c>alloc-probe crowd [N] [seconds]</c>: the big-crowd scene (<see cref="GameCrowdScenario"/>, the
    /// crowd added before the first measured frame), on one physics thread, frame by frame: the bytes
    /// of each half second's frames, in all, in Jitter's step and in the physics step's registration.
    /// </summary>
    private static void Crowd(int crowd, double seconds)
    {
        using var run = GameCrowdScenario.Start(crowd, seconds: 0);
        var host = run.Host;
        host.Scene.Physics.MultiThreaded = false;
        var physics = host.Scene.Physics;
        var tracer = new AllocationTrace();
        host.Scene.AllocationTrace = tracer;
        int frames = (int)(seconds * 60);
        long all = 0, jitterAll = 0, flushAll = 0, most = 0;
        int allocating = 0, allocatingGame = 0;
        long half = 0, halfJitter = 0, halfFlush = 0;
        for (int f = 1; f <= frames; f++)
        {
            long j0 = physics.JitterAllocatedBytes, r0 = physics.RegistrationAllocatedBytes;
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            long jitter = physics.JitterAllocatedBytes - j0, flush = physics.RegistrationAllocatedBytes - r0;
            all += bytes; jitterAll += jitter; flushAll += flush;
            half += bytes; halfJitter += jitter; halfFlush += flush;
            most = Math.Max(most, bytes);
            if (bytes > 0) allocating++;
            if (bytes - jitter - flush > 0) allocatingGame++;
            if (f % 30 == 0)
            {
                Console.WriteLine($"t={f / 60.0,5:F1}s inPlay={run.InPlay,5} {half / 30,8} B/frame (Jitter {halfJitter / 30,8}, registration {halfFlush / 30,7}, the rest {(half - halfJitter - halfFlush) / 30,6})");
                half = halfJitter = halfFlush = 0;
            }
        }
        foreach (var (k, v) in tracer.Bytes.OrderByDescending(p => p.Value).Take(12)) Console.WriteLine($"    {k.Type.Name}.{k.What}: {v} B");
        Console.WriteLine($"{crowd} people, {frames} frames: {allocating} allocating ({allocatingGame} outside Jitter's step and registration), {all} B in all ({jitterAll} B Jitter, {flushAll} B registration), most {most} B in a frame");
    }

    /// <summary>
    /// <c>alloc-probe retry L ...</c>: plays level L's winning script up to just before it is decided,
    /// starts the level over in the same world (as the pause menu does) and plays the script again,
    /// printing what that second play allocates: the world's pools have met this level's crowd once.
    /// </summary>
    private static void Retry(IReadOnlyList<LevelFile> levels, int level)
    {
        var script = PointerScript.Load(Path.Combine(LevelSet.DefaultDirectory, $"level{level}.solution.txt"));
        int decideAt = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            var (scene, clock, input, parts, recorder) = Open(levels, level);
            using var _ = scene;
            var tracer = new AllocationTrace();
            scene.AllocationTrace = tracer;
            float height = parts.Canvas.ReferenceResolution.Y;
            int next = 0, frames = 0, origin = 0, built = -1, allocating = 0;
            long total = 0, jitterTotal = 0, most = 0;
            bool second = false;
            LevelCont? first = null;
            while (frames < 200 * 60)
            {
                long jitter0 = scene.Physics.JitterAllocatedBytes;
                tracer.Clear();
                long before = GC.GetAllocatedBytesForCurrentThread();
                clock.Advance(HeadlessRun.FrameSeconds);
                scene.Frame();
                frames++;
                double now = (frames - origin) * HeadlessRun.FrameSeconds;
                while (next < script.Count && script[next].Time <= now + 1e-9) Deliver(input, script[next++], height);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                long jitter = scene.Physics.JitterAllocatedBytes - jitter0;
                var cont = parts.LevelLogic.levelCont;
                first ??= cont;
                var rec = recorder.Current;
                if (pass == 0)
                {
                    if (rec?.DecisionTime != null) { decideAt = frames; break; }
                    continue;
                }
                if (!second && frames == decideAt - 30)
                {
                    if (!parts.GameManager.RestartLevel()) { Console.WriteLine($"level {level}: restart refused"); return; }
                    second = true;
                    continue;
                }
                if (!second) continue;
                if (built < 0)
                {
                    if (cont != null && cont != first && cont.IsAlive) { built = frames; origin = frames - 1; next = 0; }
                    continue;
                }
                if (rec?.DecisionTime != null && rec.StartTime > 0) { Console.WriteLine($"level {level} again: {frames - built - 2} frames in play, {allocating} allocating, {total} B ({jitterTotal} B in Jitter's step), most {most} B; decided"); break; }
                if (frames <= built + 1 || bytes <= 0) continue;
                allocating++;
                total += bytes;
                jitterTotal += jitter;
                most = Math.Max(most, bytes);
                if (allocating <= 12) Console.WriteLine($"  frame {frames - built}: {bytes} B (Jitter {jitter}) " + string.Join(", ", tracer.Bytes.OrderByDescending(p => p.Value).Take(4).Select(p => $"{p.Key.Type.Name}.{p.Key.What} {p.Value}")));
            }
        }
    }

    private static void Deliver(HostInput input, PointerEvent e, float height)
    {
        var p = e.CanvasPoint(height);
        if (e.Action == PointerAction.Press) input.PointerDown(p);
        else if (e.Action == PointerAction.Drag) input.PointerMove(p);
        else input.PointerUp(p);
    }
}
