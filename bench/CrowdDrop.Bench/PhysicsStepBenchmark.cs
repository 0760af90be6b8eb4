using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using CrowdDrop.Engine;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace CrowdDrop.Bench;

/// <summary>
/// One physics step of N awake capsules piling into a bin, through the engine's adapter and through
/// Jitter2 directly with the same bodies and settings. Each iteration builds a fresh pile, lets it
/// fall for <see cref="SettleSteps"/> steps, then times <see cref="MeasuredSteps"/> steps.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10, invocationCount: 1)]
public class PhysicsStepBenchmark
{
    private const float Dt = 0.02f;
    private const float Radius = 0.3f;
    private const float Height = 1.2f;
    private const int SettleSteps = 60;
    private const int MeasuredSteps = 25;

    private HeadlessHost? _host;
    private PhysicsWorld? _adapter;
    private World? _raw;
    private long _ownBytesBefore;

    [Params(100, 500, 2000)]
    public int N { get; set; }

    [IterationSetup(Target = nameof(Adapter))]
    public void SetupAdapter()
    {
        CleanupIteration();
        _host = new HeadlessHost { FrameSeconds = Dt };
        var scene = _host.Scene;
        foreach (var (center, size) in Bin(N))
        {
            var go = new GameObject(scene, "bin");
            go.Transform.Position = center;
            go.AddComponent<BoxCollider>().Size = size;
        }
        foreach (var p in Spawns(N))
        {
            var go = new GameObject(scene, "person");
            go.Transform.Position = p;
            var cap = go.AddComponent<CapsuleCollider>();
            cap.Radius = Radius;
            cap.Height = Height;
            go.AddComponent<Rigidbody>().Mass = 1f;
        }
        _adapter = scene.Physics;
        for (int i = 0; i < SettleSteps; i++) _adapter.Step(Dt);
        _ownBytesBefore = _adapter.OwnAllocatedBytes;
    }

    [IterationSetup(Target = nameof(Raw))]
    public void SetupRaw()
    {
        CleanupIteration();
        var world = new World { SolveMode = SolveMode.Deterministic, SubstepCount = 4, Gravity = new JVector(0, -9.8f, 0) };
        foreach (var (center, size) in Bin(N))
        {
            var body = world.CreateRigidBody();
            body.AddShape(new BoxShape(size));
            body.Position = center;
            body.MotionType = MotionType.Static;
        }
        foreach (var p in Spawns(N))
        {
            var body = world.CreateRigidBody();
            body.AddShape(new CapsuleShape(Radius, Height - 2 * Radius));
            body.Position = p;
            body.SetMassInertia(1f);
            body.Damping = (0f, 0.001f);
            body.Friction = 0.6f;
        }
        _raw = world;
        for (int i = 0; i < SettleSteps; i++) world.Step(Dt, Multi(world));
    }

    [IterationCleanup]
    public void CleanupIteration()
    {
        if (_adapter != null)
        {
            // Jitter's own allocations are in the Allocated column of both rows; this is the adapter's share.
            Console.WriteLine($"// adapter-own allocation N={N}: {(_adapter.OwnAllocatedBytes - _ownBytesBefore) / (double)MeasuredSteps:F1} B/step");
        }
        _host?.Dispose();
        _host = null;
        _adapter = null;
        _raw?.Dispose();
        _raw = null;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = MeasuredSteps)]
    public void Raw()
    {
        var world = _raw!;
        for (int i = 0; i < MeasuredSteps; i++) world.Step(Dt, Multi(world));
    }

    [Benchmark(OperationsPerInvoke = MeasuredSteps)]
    public void Adapter()
    {
        var physics = _adapter!;
        for (int i = 0; i < MeasuredSteps; i++) physics.Step(Dt);
    }

    // The adapter's own rule for going wide, so both sides run on the same threads.
    private static bool Multi(World world) => world.RigidBodies.ActiveCount >= PhysicsWorld.MultiThreadThreshold;

    /// <summary>Floor and four walls of a bin sized so the crowd piles a few deep.</summary>
    private static IEnumerable<(Vector3 Center, Vector3 Size)> Bin(int n)
    {
        float half = MathF.Max(2f, MathF.Sqrt(n) * 0.5f * 0.8f / 2f + 0.5f);
        const float wall = 10f;
        yield return (new Vector3(0, -0.5f, 0), new Vector3(2 * half + 2, 1, 2 * half + 2));
        yield return (new Vector3(-half - 0.5f, wall / 2, 0), new Vector3(1, wall, 2 * half + 2));
        yield return (new Vector3(half + 0.5f, wall / 2, 0), new Vector3(1, wall, 2 * half + 2));
        yield return (new Vector3(0, wall / 2, -half - 0.5f), new Vector3(2 * half, wall, 1));
        yield return (new Vector3(0, wall / 2, half + 0.5f), new Vector3(2 * half, wall, 1));
    }

    /// <summary>A grid of spawn points inside the bin, layer above layer, slightly staggered so they tumble.</summary>
    private static IEnumerable<Vector3> Spawns(int n)
    {
        float half = MathF.Max(2f, MathF.Sqrt(n) * 0.5f * 0.8f / 2f + 0.5f);
        int perRow = Math.Max(1, (int)((2 * half - 0.8f) / 0.8f));
        for (int i = 0; i < n; i++)
        {
            int layer = i / (perRow * perRow);
            int inLayer = i % (perRow * perRow);
            float x = -half + 0.6f + (inLayer % perRow) * 0.8f + (layer % 2) * 0.2f;
            float z = -half + 0.6f + (inLayer / perRow) * 0.8f + (layer % 2) * 0.2f;
            yield return new Vector3(x, 1f + layer * 1.5f, z);
        }
    }
}
