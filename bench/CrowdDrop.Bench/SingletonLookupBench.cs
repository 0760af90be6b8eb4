using BenchmarkDotNet.Attributes;
using CrowdDrop.Engine;
using CrowdDrop.Game;

namespace CrowdDrop.Bench;

/// <summary>
/// The lookup every person makes several times a step: a component reaching its scene's Manager,
/// against reading a field the component already holds. It must not allocate.
/// </summary>
[MemoryDiagnoser]
public class SingletonLookupBench
{
    private HeadlessHost _host = null!;
    private Component _reader = null!;
    private Manager _held = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _held = new GameObject(_host.Scene, "Manager").AddComponent<Manager>();
        // A few more singleton types claimed first, so the Manager's slot is not the first one.
        new GameObject(_host.Scene, "AudioManager").AddComponent(new AudioManager());
        new GameObject(_host.Scene, "Globals").AddComponent<Globals>();
        _reader = new GameObject(_host.Scene, "Reader").AddComponent<Probe>();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public int HeldField() => _held.level;

    [Benchmark]
    public int ThroughTheScene() => _reader.Scene.Singleton<Manager>()!.level;

    private sealed class Probe : Component;
}
