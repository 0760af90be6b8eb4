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
/// <para>Allowances, each named, so that anything else fails:</para>
/// <list type="bullet">
/// <item>Physics book-keeping (<see cref="Physics"/>): Jitter's own step, Jitter's own work when the game
/// changes how a body moves (the contacts it lets go of, the islands it splits or wakes), our adapter's
/// lists of bodies, contacts and trigger pairs in the step, and the registration of bodies and shapes
/// (at the step, or when a query needs the world as it stands) may still grow when the crowd reaches a
/// new high in bodies or contacts. Contact handlers are game code and count on their own.</item>
/// <item>At most <see cref="SlackFrames"/> frames a level may count up to <see cref="BufferSlack"/>
/// bytes no allowance owns: with other levels and tests running beside this one, the thread's count
/// now and then moves by up to an allocation buffer's size in a frame that allocated nothing of its
/// own (run one level at a time, with <c>ALLOC_SERIAL=1</c>, none show). On a loaded machine a level
/// can meet more of those than the slack; a level with allocating frames is therefore played again
/// on its own after the others, and that play is the one judged.</item>
/// </list>
/// <para>Nothing else is allowed: a gate completing, the drop, a box closing, a blast, the cup's
/// decision and its delayed sounds all run on tweens, sequences and lists made with the level.</para>
/// </remarks>
public sealed class AllocationTests(ITestOutputHelper output)
{
    /// <summary>The physics book-keeping the test allows, by what ran and the type it belongs to.</summary>
    private static readonly (string What, Type Type)[] Physics =
    [
        ("Step", typeof(Jitter2.World)),
        ("MotionType", typeof(Jitter2.World)),
        ("Step", typeof(PhysicsWorld)),
        ("Flush", typeof(PhysicsWorld)),
    ];

    private const long BufferSlack = 8 * 1024 + 256;
    private const int SlackFrames = 3;

    private sealed record Frame(int Level, int Index, long Bytes, string Causes);

    private sealed record LevelPlay(int Level, string Result, int FramesInPlay, long PhysicsBytes, List<Frame> Allocating);

    [Fact]
    public void No_frame_of_play_in_any_shipped_level_allocates_outside_the_physics_bookkeeping()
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
            report.AppendLine($"level {p.Level}: {p.Result}, {p.FramesInPlay} frames in play, {p.Allocating.Count} allocating; physics {p.PhysicsBytes} B");
            foreach (var f in p.Allocating.Take(10)) report.AppendLine($"  level {f.Level} frame {f.Index}: {f.Bytes} B ({f.Causes})");
        }
        output.WriteLine(report.ToString());
        Assert.All(plays, p => Assert.Equal("won", p.Result));
        Assert.All(plays, p => Assert.True(p.FramesInPlay > 600, $"level {p.Level} was in play for {p.FramesInPlay} frames only"));
        Assert.True(plays.All(p => p.Allocating.Count == 0), "Frames of play that allocate:\n" + report);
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
            long physicsBytes = 0;
            foreach (var key in Physics) physicsBytes += trace.Bytes.GetValueOrDefault(key);
            physics += physicsBytes;
            long rest = bytes - physicsBytes;
            if (rest > 0 && rest <= BufferSlack && slackUsed < SlackFrames)
            {
                slackUsed++;
                rest = 0;
            }
            if (rest != 0) allocating.Add(new Frame(level, frames, rest, Causes(trace)));
        }
        Assert.Empty(scene.Errors);
        return new LevelPlay(level, recorder.Levels.FirstOrDefault()?.Result ?? result, inPlay, physics, allocating);
    }

    private static string Causes(AllocationTrace trace)
    {
        var own = trace.Bytes.Where(p => !Physics.Contains(p.Key)).OrderByDescending(p => p.Value).Take(4);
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
