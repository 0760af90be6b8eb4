using System.Diagnostics;

namespace CrowdDrop.Bench;

/// <summary>
/// A quick look without BenchmarkDotNet: <c>dotnet run -c Release --project bench/CrowdDrop.Bench -- probe 1000</c>
/// plays the crowd level and prints, every half second of game time, the crowd in play, the mean
/// time of a frame (wall clock, all threads' processor time and the game thread's own) and the bytes it allocated; <c>CROWD_SWIPE</c> adds swipes that scale the crowd.
/// </summary>
internal static class GameCrowdProbe
{
    public static void Run(int crowd, double seconds)
    {
        if (Environment.GetEnvironmentVariable("CROWD_JITTER_THREADS") is { } threads)
            Jitter2.Parallelization.ThreadPool.Instance.ChangeThreadCount(int.Parse(threads, System.Globalization.CultureInfo.InvariantCulture));
        if (Environment.GetEnvironmentVariable("CROWD_GENERAL_CONTACTS") != null) CrowdDrop.Engine.PhysicsWorld.ExactRoundContacts = false;
        using var run = GameCrowdScenario.Start(crowd, seconds: 0);
        var host = run.Host;
        if (Environment.GetEnvironmentVariable("CROWD_SINGLE") != null) host.Scene.Physics.MultiThreaded = false;
        if (Environment.GetEnvironmentVariable("CROWD_SUBSTEPS") is { } sub) host.Scene.Physics.Substeps = int.Parse(sub, System.Globalization.CultureInfo.InvariantCulture);
        if (Environment.GetEnvironmentVariable("CROWD_ITER") is { } iter) host.Scene.Physics.SolverIterations = int.Parse(iter, System.Globalization.CultureInfo.InvariantCulture);
        // Read once: the loop below is what is timed.
        bool watchNan = Environment.GetEnvironmentVariable("CROWD_PROBE_NAN") != null;
        bool timings = Environment.GetEnvironmentVariable("CROWD_TIMINGS") != null;
        float swipe = Environment.GetEnvironmentVariable("CROWD_SWIPE") switch { "right" => 1f, "left" => -1f, _ => 0f };
        var (shownFrom, shownTo) = Environment.GetEnvironmentVariable("CROWD_FRAMES") is { } span && span.Split('-') is [var a, var b]
            ? (int.Parse(a, System.Globalization.CultureInfo.InvariantCulture), int.Parse(b, System.Globalization.CultureInfo.InvariantCulture))
            : (1, 0);
        var sw = new Stopwatch();
        for (int half = 0; half < seconds * 2; half++)
        {
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
            double main0 = ThreadClock.Ms();
            sw.Restart();
            for (int f = 0; f < 30; f++)
            {
                int frame = half * 30 + f;
                if (watchNan)
                {
                    foreach (var p in run.Parts.Manager.allBalls)
                    {
                        var v = p.rb!.Velocity;
                        if (!float.IsFinite(p.Transform.Position.X) || v.Length() > 200f)
                            Console.WriteLine($"frame {frame}: {p.GameObject.Name} pos {p.Transform.Position} vel {v} scale {p.Transform.LocalScale} mass {p.rb.Mass} kin {p.rb.IsKinematic} layer {p.GameObject.Layer}");
                    }
                }
                if (swipe != 0f) Swipe(host, frame, swipe);
                long t0 = Stopwatch.GetTimestamp();
                host.Step();
                if (frame >= shownFrom && frame <= shownTo)
                {
                    Console.WriteLine($"  frame {frame}: {Stopwatch.GetElapsedTime(t0).TotalMilliseconds:F2} ms");
                    if (timings) PrintTimings(host.Scene.Physics);
                }
            }
            sw.Stop();
            double cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds / 30;
            double mainMs = (ThreadClock.Ms() - main0) / 30;
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            if (Environment.GetEnvironmentVariable("CROWD_PROBE_LOG") is { } path) File.WriteAllLines(path, host.Log.Lines);
            if (timings) PrintTimings(host.Scene.Physics);
            Console.WriteLine($"t={(half + 1) * 0.5,5:F1}s inPlay={run.InPlay,5} awake={host.Scene.Physics.AwakeBodyCount,5} frame={sw.Elapsed.TotalMilliseconds / 30,7:F2} ms cpu={cpuMs,7:F2} ms main={mainMs,6:F2} ms alloc={bytes / 30,9} B/frame errors={host.Scene.Errors.Count}");
        }
    }

    /// <summary>
    /// With <c>CROWD_SWIPE=right</c> (<paramref name="way"/> 1) or <c>left</c> (−1) a swipe across the picture
    /// once a second from the second second on, each over eight frames: every person grows (or shrinks)
    /// as a player makes them.
    /// </summary>
    private static void Swipe(CrowdDrop.Engine.HeadlessHost host, int frame, float way)
    {
        int at = frame % 60;
        if (frame < 60 || at > 9) return;
        float from = way < 0f ? 800f : 280f, by = 60f * way;
        if (at == 0) host.Press(from, 1200f);
        else if (at < 9) host.Move(from + by * at, 1200f);
        else host.Release(from + by * 8, 1200f);
    }

    /// <summary>Jitter's own split of its last step, in milliseconds: where the physics time of a frame goes.</summary>
    private static void PrintTimings(CrowdDrop.Engine.PhysicsWorld physics)
    {
        var world = (Jitter2.World)typeof(CrowdDrop.Engine.PhysicsWorld).GetField("_world", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(physics)!;
        var names = Enum.GetNames(typeof(Jitter2.World).GetNestedType("Timings")!);
        var t = world.DebugTimings.ToArray();
        int contacts = world.RawData.ActiveContacts.Length;
        long points = 0;
        foreach (ref var c in world.RawData.ActiveContacts) points += System.Numerics.BitOperations.PopCount(c.UsageMask);
        // The deterministic solve takes an island at a time on one thread: the largest one bounds it.
        int islands = world.Islands.ActiveCount, largest = 0;
        foreach (var island in world.Islands.Active) largest = Math.Max(largest, island.Bodies.Count);
        Console.WriteLine($"  pairs={physics.BroadPhasePairs.Pairs} contacts={contacts} points={points} islands={islands} largest={largest} " + string.Join(" ", names.Take(t.Length).Select((n, i) => $"{n}={t[i]:F2}")));
    }
}
