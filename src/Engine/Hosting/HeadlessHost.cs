using System.Numerics;

namespace CrowdDrop.Engine;

/// <summary>
/// Runs a scene without a window on a manual clock, with in-memory services (or file-backed ones in a
/// directory of the caller's, see <see cref="WithDataDirectory"/>): tests, headless play and benchmarks.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultFrameSeconds = 1f / 60f;

    public HeadlessHost(int seed = 0, IKeyValueStore? store = null, ILog? forwardLog = null)
        : this(seed, PlatformServices.InMemory(store, forwardLog, logHaptics: false))
    {
    }

    private HeadlessHost(int seed, PlatformServices platform)
    {
        _platform = platform;
        Log = platform.CapturedLog!;
        Store = platform.Store;
        Analytics = platform.RecordedAnalytics!;
        Haptics = platform.Haptics;
        Clock = new ManualClock();
        DataDirectory = platform.Directory;
        Scene = new Scene(platform.Services, Clock, seed);
    }

    /// <summary>
    /// A host whose store, analytics and log are real files in <paramref name="directory"/> (a test's
    /// temp directory), laid out as on the desktop; lines and reports are still captured in memory.
    /// </summary>
    public static HeadlessHost WithDataDirectory(string directory, int seed = 0) =>
        new(seed, PlatformServices.Open(directory, new PlatformOptions { Capture = true, LogHaptics = false }));

    private readonly PlatformServices _platform;

    /// <summary>The directory of the file-backed services, or null for the in-memory ones.</summary>
    public string? DataDirectory { get; }

    public Scene Scene { get; }
    public ManualClock Clock { get; }
    public CaptureLog Log { get; }
    public IKeyValueStore Store { get; }
    public RecordingAnalytics Analytics { get; }
    public RecordingHaptics Haptics { get; }

    /// <summary>Clock time per frame; a frame advances the scene by at most <see cref="GameTime.MaximumDeltaTime"/>.</summary>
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

    /// <summary>Press and release at one point, between two frames.</summary>
    public void Tap(float x, float y)
    {
        Press(x, y);
        Release(x, y);
    }

    /// <summary>
    /// Presses at <paramref name="from"/>, moves to <paramref name="to"/> in <paramref name="moves"/> equal
    /// moves with <paramref name="framesPerMove"/> frames after each, and releases there.
    /// </summary>
    public void Drag(Vector2 from, Vector2 to, int moves = 5, int framesPerMove = 1)
    {
        Press(from.X, from.Y);
        Step(framesPerMove);
        for (int i = 1; i <= moves; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)Math.Max(1, moves));
            Move(p.X, p.Y);
            Step(framesPerMove);
        }
        Release(to.X, to.Y);
    }

    public void Dispose()
    {
        Scene.Dispose();
        _platform.Dispose();
    }
}
