using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using CrowdDrop.Engine;

namespace CrowdDrop.Bench;

/// <summary>
/// One frame (1/60 s) of the real game with a big crowd: the main scene on a headless host with
/// <see cref="GameCrowdScenario"/>'s level, <see cref="Crowd"/> people in play streaming down over
/// ramps and posts into the cup — physics steps, every game component, timed sequences and tweens.
/// Each iteration builds the scene afresh and plays it to the same moment, then times
/// <see cref="MeasuredFrames"/> frames, so every iteration measures the same stretch of the fall.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 6, invocationCount: 1)]
public class GameCrowdBench
{
    private const int MeasuredFrames = 30;

    private GameCrowdScenario? _run;

    [Params(250, 500, 1000, 2000, 4000)]
    public int Crowd { get; set; }

    /// <summary>The worker threads the game's desktop host runs with.</summary>
    [GlobalSetup]
    public void Threads() => PhysicsWorld.SetWorkerThreads(Math.Min(PhysicsWorld.HostWorkerThreads, Environment.ProcessorCount));

    [IterationSetup]
    public void Setup()
    {
        _run?.Dispose();
        _run = GameCrowdScenario.Start(Crowd);
        if (_run.InPlay < Crowd * 9 / 10 || _run.Host.Scene.Errors.Count > 0)
            throw new InvalidOperationException($"The crowd is not in play as the benchmark expects: {_run.InPlay} of {Crowd}, {_run.Host.Scene.Errors.Count} errors.");
    }

    [IterationCleanup]
    public void Cleanup()
    {
        _run?.Dispose();
        _run = null;
    }

    [Benchmark(OperationsPerInvoke = MeasuredFrames)]
    public void Frame() => _run!.Host.Step(MeasuredFrames);
}
