using System.Numerics;

namespace CrowdDrop.Engine;

/// <summary>
/// Runs a scene without a window on a manual clock, with in-memory services: tests, headless play
/// and benchmarks.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultFrameSeconds = 1f / 60f;

    public HeadlessHost(int seed = 0, IKeyValueStore? store = null, ILog? forwardLog = null)
    {
        Log = new CaptureLog(forwardLog);
        Store = store ?? new MemoryStore();
        Analytics = new RecordingAnalytics();
        Haptics = new RecordingHaptics();
        Clock = new ManualClock();
        Scene = new Scene(new EngineServices(Store, Analytics, Haptics, Log), Clock, seed);
    }

    public Scene Scene { get; }
    public ManualClock Clock { get; }
    public CaptureLog Log { get; }
    public IKeyValueStore Store { get; }
    public RecordingAnalytics Analytics { get; }
    public RecordingHaptics Haptics { get; }

    public float FrameSeconds { get; set; } = DefaultFrameSeconds;

    /// <summary>Runs <paramref name="frames"/> frames of <see cref="FrameSeconds"/> each.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Clock.Advance(FrameSeconds);
            Scene.Frame();
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of scene time have passed.</summary>
    public void RunFor(double seconds)
    {
        double end = Scene.Time.TimeAsDouble + seconds - 1e-9;
        while (Scene.Time.TimeAsDouble < end) Step();
    }

    /// <summary>Runs frames until the condition holds or the time runs out; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds)
    {
        double end = Scene.Time.TimeAsDouble + maxSeconds;
        while (!condition())
        {
            if (Scene.Time.TimeAsDouble >= end) return false;
            Step();
        }
        return true;
    }

    // Pointer helpers, in canvas reference pixels (origin bottom-left, y up).
    public void Press(float x, float y) => Scene.Events.PointerDown(new Vector2(x, y));
    public void Move(float x, float y) => Scene.Events.PointerMove(new Vector2(x, y));
    public void Release(float x, float y) => Scene.Events.PointerUp(new Vector2(x, y));

    public void Dispose() => Scene.Dispose();
}
