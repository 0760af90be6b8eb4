using System.Numerics;
using CrowdDrop.Engine;

namespace CrowdDrop.Game.Tests;

/// <summary>What a <see cref="GameWorld"/> builds besides its scene, in the order listed.</summary>
public sealed record WorldOptions
{
    public int Seed { get; init; } = 1;
    public IKeyValueStore? Store { get; init; }

    /// <summary>Runs on the Manager once it is awake, before anything else is built.</summary>
    public Action<Manager>? SetUpManager { get; init; }

    /// <summary>The colour sets, as the main scene has them.</summary>
    public bool Globals { get; init; }

    /// <summary>The game's sound bank.</summary>
    public bool Audio { get; init; } = true;

    /// <summary>A flow controller named "GameManager" that never starts: the test builds its own pieces.</summary>
    public bool IdleFlow { get; init; }

    /// <summary>With <see cref="IdleFlow"/>: the eyes' look-at point, 10 behind the origin.</summary>
    public bool LookAt { get; init; }

    public WorldCamera Camera { get; init; }

    /// <summary>Where the rig of <see cref="WorldCamera.Rig"/> sits relative to what it follows.</summary>
    public Vector3 RigOffset { get; init; }

    /// <summary>The finish sequences' objects and three small level templates; the first frame sets level 0 up.</summary>
    public bool FinishFlow { get; init; }

    /// <summary>The walkers' physics layer meets only itself.</summary>
    public bool WalkerLayers { get; init; }
}

public enum WorldCamera
{
    None,

    /// <summary>A lone "Main Camera" 30 in front of the origin.</summary>
    Plain,

    /// <summary>"CameraRig" with <see cref="CameraFollow"/> and its child "Main Camera".</summary>
    Rig,
}

/// <summary>
/// The one fixture of the game's tests: a headless scene holding as much of the game as a test needs,
/// from the singletons alone to the whole main scene. Each world has its own scene and so its own
/// singletons; tests run side by side. The presets name the usual shapes; tests add pieces, inject
/// pointer events, step time and look at state, log, store, analytics and sounds.
/// </summary>
public sealed partial class GameWorld : IDisposable
{
    private readonly bool _failOnErrors;
    private MainSceneParts? _parts;
    private Globals? _globals;
    private AudioManager? _audio;
    private GameManager? _gameManager;
    private LevelLogic? _levelLogic;
    private GameObject? _lookAt;
    private GameObject? _rig;
    private Camera? _camera;
    private CameraFollow? _follow;

    private GameWorld(HeadlessHost host, bool failOnErrors)
    {
        Host = host;
        _failOnErrors = failOnErrors;
    }

    public HeadlessHost Host { get; }
    public Scene Scene => Host.Scene;
    public CaptureLog Log => Host.Log;
    public IKeyValueStore Store => Host.Store;
    public Manager Manager { get; private set; } = null!;
    public Globals Globals => _globals ?? throw Missing(nameof(Globals));
    public AudioManager Audio => _audio ?? throw Missing(nameof(Audio));
    public GameManager GameManager => _gameManager ?? throw Missing(nameof(GameManager));
    public LevelLogic LevelLogic => _levelLogic ?? throw Missing(nameof(LevelLogic));
    public GameObject LookAt => _lookAt ?? throw Missing(nameof(LookAt));
    public GameObject Rig => _rig ?? throw Missing(nameof(Rig));
    public Camera Camera => _camera ?? throw Missing(nameof(Camera));
    public CameraFollow Follow => _follow ?? throw Missing(nameof(Follow));

    /// <summary>The level clone in play (none between levels).</summary>
    public LevelCont Level => LevelLogic.levelCont!;

    private static InvalidOperationException Missing(string part) => new($"this world was built without {part}");

    // ---- presets ----

    /// <summary>The singletons, an idle flow controller with its look-at point and a camera: for crowd rules and pieces.</summary>
    public static GameWorld CrowdRules(int seed = 1, bool bigHand = false) => Build(new WorldOptions
    {
        Seed = seed,
        SetUpManager = m => m.bigHandVideo = bigHand,
        IdleFlow = true,
        LookAt = true,
        Camera = WorldCamera.Plain,
    });

    /// <summary>The singletons, an idle flow controller and the walkers' layers: for walkers, tiles and rows.</summary>
    public static GameWorld WalkerRules(bool tuteRound = true) => Build(new WorldOptions
    {
        Seed = 3,
        SetUpManager = m => m.tuteRound = tuteRound,
        IdleFlow = true,
        WalkerLayers = true,
    });

    /// <summary>The Manager, the sound bank and a camera rig, and whatever the test adds by hand.</summary>
    public static GameWorld Bare(int seed = 1) => Build(new WorldOptions { Seed = seed, Camera = WorldCamera.Rig });

    /// <summary>The scene objects the finish sequences work with, with level 0 set up.</summary>
    public static GameWorld FinishFlow(IKeyValueStore? store = null, Action<Manager>? before = null) => Build(new WorldOptions
    {
        Seed = 7,
        Store = store,
        SetUpManager = before,
        Globals = true,
        Camera = WorldCamera.Rig,
        RigOffset = new Vector3(0f, 2f, -25f),
        FinishFlow = true,
    });

    /// <summary>A world of the parts <paramref name="options"/> names. Disposing it fails the test when a component threw.</summary>
    public static GameWorld Build(WorldOptions options)
    {
        var w = new GameWorld(new HeadlessHost(options.Seed, options.Store), failOnErrors: true);
        var s = w.Scene;
        w.Manager = new GameObject(s, "Manager").AddComponent<Manager>();
        options.SetUpManager?.Invoke(w.Manager);
        if (options.Globals)
        {
            var all = Palettes.All();
            w._globals = new GameObject(s, "Globals").AddComponent(new Globals { set0 = all[0], set1 = all[1], set2 = all[2], set3 = all[3] });
        }
        if (options.Audio) w._audio = new GameObject(s, "AudioManager").AddComponent(new AudioManager { sounds = SoundBank.Create() });
        if (options.IdleFlow)
        {
            var gmGo = new GameObject(s, "GameManager");
            if (options.LookAt)
            {
                w._lookAt = new GameObject(s, "EyesLookAt");
                w._lookAt.Transform.Position = new Vector3(0f, 0f, -10f);
            }
            w._gameManager = gmGo.AddComponent(new GameManager { eyesLookAt = w._lookAt });
            // It has no level to set up: it must never start.
            w._gameManager.Enabled = false;
        }
        if (options.Camera == WorldCamera.Plain)
        {
            var camGo = new GameObject(s, "Main Camera");
            w._camera = camGo.AddComponent<Camera>();
            camGo.Transform.Position = new Vector3(0f, 0f, -30f);
        }
        else if (options.Camera == WorldCamera.Rig)
        {
            w._rig = new GameObject(s, "CameraRig");
            var camGo = new GameObject(s, "Main Camera", w._rig.Transform);
            w._camera = camGo.AddComponent<Camera>();
            s.Render.MainCamera = w._camera;
            w._follow = w._rig.AddComponent(new CameraFollow { mainCamGO = camGo, offsetIs = options.RigOffset });
        }
        if (options.FinishFlow) w.BuildFinishFlow();
        if (options.WalkerLayers) Layers.Apply(s.Physics);
        return w;
    }

    // ---- the main scene ----

    /// <summary>A level with just a start box of <paramref name="people"/> scalable people, the first of them carrying the big hand.</summary>
    /// <summary>A cup far below the box, for level files that must be playable to load (a level without one is refused).</summary>
    public const string GoalPiece = """, { "id": "goal", "type": "goal", "at": [0, -40, 0], "finishAmount": 3 }""";

    /// <summary>The shipped solution script of level <paramref name="level"/>, which wins it.</summary>
    public static string SolutionScript(int level) => Path.Combine(LevelSet.DefaultDirectory, $"level{level}.solution.txt");

    public static string BoxLevel(string name = "Box level", int people = 3, bool followLast = false, string extraPieces = "") => $$"""
        {
          "name": "{{name}}",
          "pieces": [
            { "id": "box", "type": "startBox", "at": [0, 10, 0], "people": {{people}}, "scalable": true, "bigHandBomb": true, "followLast": {{(followLast ? "true" : "false")}} }{{extraPieces}}
          ]
        }
        """;

    /// <summary>
    /// The game's main scene, with a given store and level templates. <paramref name="levels"/> are level
    /// files' texts (three; fewer are repeated to fill the three slots). With <paramref name="start"/> the
    /// first frame runs, which sets the level up. Its tests look at the scene's errors themselves.
    /// </summary>
    public static GameWorld Full(IKeyValueStore? store = null, IReadOnlyList<string>? levels = null,
        GameSettings? settings = null, int seed = 1, bool start = true)
    {
        var texts = levels is { Count: > 0 } ? levels : [BoxLevel("L0"), BoxLevel("L1"), BoxLevel("L2")];
        var files = Enumerable.Range(0, Manager.DefaultLevelCount).Select(i => LevelFile.Parse($"level{i}.json", texts[i % texts.Count])).ToList();
        return Full(store, LevelSet.Prefabs(files), settings, seed, start);
    }

    public static GameWorld Full(IKeyValueStore? store, IReadOnlyList<Prefab> levels, GameSettings? settings, int seed = 1, bool start = true)
    {
        var w = new GameWorld(new HeadlessHost(seed, store), failOnErrors: false);
        var parts = MainScene.Build(w.Scene, settings ?? new GameSettings(), levels);
        w._parts = parts;
        w.Manager = parts.Manager;
        (w._globals, w._audio, w._gameManager, w._levelLogic) = (parts.Globals, parts.Audio, parts.GameManager, parts.LevelLogic);
        (w._follow, w._camera) = (parts.CameraRig, parts.Camera);
        if (start) w.Step();
        return w;
    }

    public MainSceneParts Parts => _parts ?? throw Missing("the main scene");

    public BoxController Box => Manager.boxConc!;
    public List<GuideManager> Crowd => Manager.allBalls;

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

    // ---- time, sounds, reports ----

    public void Step(int frames = 1) => Host.Step(frames);
    public void RunFor(double seconds) => Host.RunFor(seconds);

    public int Played(string sound) => Scene.Audio.Count(sound);

    /// <summary>Level-complete reports so far: one per call of <see cref="GameManager.FinishLevel(bool)"/>.</summary>
    public int Completions => Host.Analytics.Events.Count(e => e.Event == "level_complete");

    public bool Logged(string line) => Host.Log.Contains(line);

    /// <summary>How many times exactly this line was logged.</summary>
    public int Lines(string line) => Host.Log.Lines.Count(l => l == line);

    public void Dispose()
    {
        var errors = Scene.Errors.ToArray();
        Host.Dispose();
        // A component exception is caught by the frame loop; a test must not pass over one.
        if (_failOnErrors) Assert.Empty(errors);
    }
}
