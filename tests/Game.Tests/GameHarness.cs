using CrowdDrop.Engine;

namespace CrowdDrop.Game.Tests;

/// <summary>
/// The game's main scene on a headless host, with a given store and level templates: tests inject
/// pointer events and step time, then look at state, log, store, analytics and sounds.
/// </summary>
public sealed class GameHarness : IDisposable
{
    /// <summary>A level with just a start box of <paramref name="people"/> scalable people, the first of them carrying the big hand.</summary>
    public static string BoxLevel(string name = "Box level", int people = 3, bool followLast = false, string extraPieces = "") => $$"""
        {
          "name": "{{name}}",
          "pieces": [
            { "id": "box", "type": "startBox", "at": [0, 10, 0], "people": {{people}}, "scalable": true, "bigHandBomb": true, "followLast": {{(followLast ? "true" : "false")}} }{{extraPieces}}
          ]
        }
        """;

    private GameHarness(HeadlessHost host, MainSceneParts parts)
    {
        Host = host;
        Parts = parts;
    }

    public HeadlessHost Host { get; }
    public MainSceneParts Parts { get; }
    public Scene Scene => Host.Scene;
    public Manager Manager => Parts.Manager;
    public GameManager GameManager => Parts.GameManager;
    public CaptureLog Log => Host.Log;
    public IKeyValueStore Store => Host.Store;
    public BoxController Box => Manager.boxConc!;
    public LevelCont Level => Parts.LevelLogic.levelCont!;

    /// <summary>
    /// Builds the main scene. <paramref name="levels"/> are level files' texts (three; fewer are repeated
    /// to fill the three slots). With <paramref name="start"/> the first frame runs, which sets the level up.
    /// </summary>
    public static GameHarness Create(IKeyValueStore? store = null, IReadOnlyList<string>? levels = null,
        GameSettings? settings = null, int seed = 1, bool start = true)
    {
        var texts = levels is { Count: > 0 } ? levels : [BoxLevel("L0"), BoxLevel("L1"), BoxLevel("L2")];
        var files = Enumerable.Range(0, Manager.DefaultLevelCount).Select(i => LevelFile.Parse($"level{i}.json", texts[i % texts.Count])).ToList();
        return Create(store, LevelSet.Prefabs(files), settings, seed, start);
    }

    public static GameHarness Create(IKeyValueStore? store, IReadOnlyList<Prefab> levels, GameSettings? settings, int seed = 1, bool start = true)
    {
        // A scene left undisposed by an earlier test must not hand its singletons to this one.
        Manager.instance = null;
        Globals.instance = null;
        AudioManager.instance = null;
        var host = new HeadlessHost(seed, store);
        var parts = MainScene.Build(host.Scene, settings ?? new GameSettings(), levels);
        var h = new GameHarness(host, parts);
        if (start) h.Step();
        return h;
    }

    // Pointer events in canvas reference pixels (1080 × 1920, origin bottom-left, y up).
    public void Press(float x, float y) => Host.Press(x, y);
    public void Drag(float x, float y) => Host.Move(x, y);
    public void Release(float x, float y) => Host.Release(x, y);

    /// <summary>A press, moves to each x in turn at the same height, and a release at the last one.</summary>
    public void Swipe(float y, float fromX, params float[] toX)
    {
        Press(fromX, y);
        foreach (var x in toX) Drag(x, y);
        Release(toX.Length > 0 ? toX[^1] : fromX, y);
    }

    public void Step(int frames = 1) => Host.Step(frames);
    public void RunFor(double seconds) => Host.RunFor(seconds);

    public List<GuideManager> Crowd => Manager.allBalls;

    public int Sounds(string name) => Scene.Audio.Count(name);

    public void Dispose()
    {
        Host.Dispose();
        Manager.instance = null;
        Globals.instance = null;
        AudioManager.instance = null;
    }
}
