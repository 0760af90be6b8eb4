using System.Text;
using CrowdDrop.App;
using CrowdDrop.Engine;
using Xunit.Abstractions;

namespace CrowdDrop.Game.Tests.Qa;

/// <summary>
/// Play makes no garbage: every shipped level, played with its winning script as check-levels plays
/// it (on one physics thread, so every byte is counted on the thread that plays), allocates nothing
/// in any frame of play. Play begins on the second frame after the level is built (the build and the
/// first frame, which starts the level's parts and registers its bodies, are set-up) and ends before
/// the frame the level is decided in (the finish, the result and the fade lead to the next set-up).
/// </summary>
/// <remarks>
/// <para>Each level is played twice on the same thread and the second play is measured: the first
/// meets every code path of the level once, so what the runtime sets up once per process (types,
/// statics, caches filled on first use) is not counted as play.</para>
/// <para>Allowances, each named, bounded and measured on its own, so that anything else fails:</para>
/// <list type="bullet">
/// <item>The physics step (<see cref="JitterStep"/>, Jitter's own step, and <see cref="AdapterStep"/>,
/// our adapter's lists of bodies, contacts and trigger pairs) may still grow its bookkeeping when the
/// crowd reaches a new high in bodies or contacts. Contact handlers are game code and count on their
/// own.</item>
/// <item><see cref="LevelEvents"/>: a few one-off events of a level still make their sequences,
/// tweens or lists in play. Each is bounded in bytes a frame and in frames a level, so a rule that
/// starts allocating for every person or every frame still fails.</item>
/// <item>At most <see cref="SlackFrames"/> frames a level may count up to <see cref="BufferSlack"/>
/// bytes no allowance owns: with other levels and tests running beside this one, the thread's count
/// now and then moves by up to an allocation buffer's size in a frame that allocated nothing of its
/// own (run one level at a time, with <c>ALLOC_SERIAL=1</c>, none show). On a loaded machine a level
/// can meet more of those than the slack; a level with allocating frames is therefore played again
/// on its own after the others, and that play is the one judged.</item>
/// </list>
/// </remarks>
public sealed class AllocationTests(ITestOutputHelper output)
{
    private static readonly (string What, Type Type) JitterStep = ("Step", typeof(Jitter2.World));
    private static readonly (string What, Type Type) AdapterStep = ("Step", typeof(PhysicsWorld));

    private const long BufferSlack = 8 * 1024 + 256;
    private const int SlackFrames = 3;

    /// <summary>What still allocates at a level's one-off events, where, how much a frame and how many frames a level.</summary>
    private static readonly (string What, Type Type, long MaxBytes, int MaxFrames, string Why)[] LevelEvents =
    [
        ("Pointer", typeof(DragDirCreate), 16 * 1024, 3,
            "the drop opens the box, starts the camera's zoom and fades the prompts; a tap bursts primed cells"),
        ("TriggerEnter", typeof(GuideManager), 6500, 8,
            "a gate completing widens the camera; the scaling prompt fades in; a gate's first batches"),
        ("TriggerEnter", typeof(EndController), 1024, 1, "the first person into the cup"),
        ("Routine", typeof(AudioManager), 256, 1, "a delayed sound"),
        ("CollisionEnter", typeof(GuideManager), 256, 4, "people primed by a cell wall"),
        ("Invoke", typeof(BoxController), 9 * 1024, 1, "a box closing over the crowd: everyone left out is removed"),
    ];

    private sealed record Frame(int Level, int Index, long Bytes, string Causes);

    private sealed record LevelPlay(int Level, string Result, int FramesInPlay, long PhysicsBytes, List<Frame> Allocating, Dictionary<(string, Type), int> EventFrames);

    [Fact]
    public void No_frame_of_play_in_any_shipped_level_allocates_outside_the_physics_step()
    {
        var levels = LevelSet.LoadAndValidate(LevelSet.DefaultDirectory);
        var plays = new LevelPlay[levels.Count];
        // The levels play side by side, each on one thread from its first frame to its last.
        // The later levels hold the bigger crowds and take longest: started first, they do not keep the rest waiting.
        var order = Enumerable.Range(0, levels.Count).Reverse().ToArray();
        Parallel.ForEach(order, new ParallelOptions { MaxDegreeOfParallelism = Environment.GetEnvironmentVariable("ALLOC_SERIAL") != null ? 1 : Math.Max(1, Environment.ProcessorCount / 2) },
            i =>
            {
                // The first play meets each of the level's code paths once (type and static set-up,
                // caches filled on first use anywhere in the process); the second is measured.
                Play(levels, i);
                plays[i] = Play(levels, i);
            });
        // A level that showed allocating frames beside the others is played again alone, with no
        // other thread allocating: the phantom counts that parallel plays make now and then (see
        // the remarks) are gone there, and a real allocation shows again.
        for (int i = 0; i < plays.Length; i++)
        {
            if (plays[i].Allocating.Count == 0) continue;
            Play(levels, i);
            plays[i] = Play(levels, i);
        }

        var report = new StringBuilder();
        foreach (var p in plays)
        {
            var events = string.Join(", ", p.EventFrames.Select(e => $"{e.Key.Item2.Name}.{e.Key.Item1} in {e.Value}"));
            report.AppendLine($"level {p.Level}: {p.Result}, {p.FramesInPlay} frames in play, {p.Allocating.Count} allocating; physics step {p.PhysicsBytes} B; one-off events: {(events.Length > 0 ? events : "none")}");
            foreach (var f in p.Allocating.Take(10)) report.AppendLine($"  level {f.Level} frame {f.Index}: {f.Bytes} B ({f.Causes})");
        }
        output.WriteLine(report.ToString());
        Assert.All(plays, p => Assert.Equal("won", p.Result));
        Assert.All(plays, p => Assert.True(p.FramesInPlay > 600, $"level {p.Level} was in play for {p.FramesInPlay} frames only"));
        Assert.True(plays.All(p => p.Allocating.Count == 0), "Frames of play that allocate:\n" + report);
        foreach (var p in plays)
        {
            foreach (var e in LevelEvents)
            {
                int frames = p.EventFrames.GetValueOrDefault((e.What, e.Type));
                Assert.True(frames <= e.MaxFrames, $"level {p.Level}: {e.Type.Name}.{e.What} allocated in {frames} frames, at most {e.MaxFrames} allowed ({e.Why})\n{report}");
            }
        }
    }

    private static LevelPlay Play(IReadOnlyList<LevelFile> levels, int level)
    {
        var script = PointerScript.Load(Path.Combine(LevelSet.DefaultDirectory, $"level{level}.solution.txt"));
        // A log that keeps nothing: keeping every line is the in-memory host's choice, not the game's.
        var services = new EngineServices(new MemoryStore(), new RecordingAnalytics(), new RecordingHaptics(), NullLog.Instance);
        var clock = new ManualClock();
        using var scene = new Scene(services, clock, seed: 0);
        scene.Events.DragSampleRate = HeadlessRun.DragSampleRate;
        scene.Physics.MultiThreaded = false;
        var input = new HostInput(scene);
        var parts = MainScene.Build(scene, new GameSettings { StartLevel = level }, LevelSet.Prefabs(levels));
        var recorder = new GameObject(scene, "PlayRecorder").AddComponent<PlayRecorder>();
        float height = parts.Canvas.ReferenceResolution.Y;
        var trace = new AllocationTrace();
        scene.AllocationTrace = trace;

        var allocating = new List<Frame>();
        var eventFrames = new Dictionary<(string, Type), int>();
        int slackUsed = 0;
        int next = 0, frames = 0, built = -1, inPlay = 0;
        long physics = 0;
        string result = "open";
        while (frames < 95 * 60)
        {
            trace.Clear();
            long before = GC.GetAllocatedBytesForCurrentThread();
            clock.Advance(HeadlessRun.FrameSeconds);
            scene.Frame();
            frames++;
            double now = frames * HeadlessRun.FrameSeconds;
            while (next < script.Count && script[next].Time <= now + 1e-9) Deliver(input, script[next++], height);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

            var record = recorder.Levels.Count > 0 ? recorder.Levels[0] : null;
            if (record?.DecisionTime != null)
            {
                result = record.Result == "open" ? "decided" : record.Result;
                if (record.Result != "open") break;
                continue;
            }
            if (built < 0)
            {
                if (parts.LevelLogic.levelCont != null) built = frames;
                continue;
            }
            if (frames <= built + 1) continue;
            inPlay++;
            long physicsBytes = trace.Bytes.GetValueOrDefault(JitterStep) + trace.Bytes.GetValueOrDefault(AdapterStep);
            physics += physicsBytes;
            long rest = bytes - physicsBytes;
            foreach (var e in LevelEvents)
            {
                long b = trace.Bytes.GetValueOrDefault((e.What, e.Type));
                if (b <= 0) continue;
                eventFrames[(e.What, e.Type)] = eventFrames.GetValueOrDefault((e.What, e.Type)) + 1;
                rest -= Math.Min(b, e.MaxBytes);
            }
            if (rest > 0 && rest <= BufferSlack && slackUsed < SlackFrames)
            {
                slackUsed++;
                rest = 0;
            }
            if (rest != 0) allocating.Add(new Frame(level, frames, rest, Causes(trace)));
        }
        Assert.Empty(scene.Errors);
        return new LevelPlay(level, recorder.Levels.FirstOrDefault()?.Result ?? result, inPlay, physics, allocating, eventFrames);
    }

    private static string Causes(AllocationTrace trace)
    {
        var own = trace.Bytes.Where(p => p.Key != JitterStep && p.Key != AdapterStep).OrderByDescending(p => p.Value).Take(4);
        var text = string.Join(", ", own.Select(p => $"{p.Key.Type.Name}.{p.Key.What} {p.Value} B"));
        return text.Length > 0 ? text : "outside any traced call";
    }

    private static void Deliver(HostInput input, PointerEvent e, float height)
    {
        var p = e.CanvasPoint(height);
        if (e.Action == PointerAction.Press) input.PointerDown(p);
        else if (e.Action == PointerAction.Drag) input.PointerMove(p);
        else input.PointerUp(p);
    }
}
