using CrowdDrop.Engine;

namespace CrowdDrop.Game;

/// <summary>
/// The one long-lived record of shared game state: the crowd, the lead, the camera's focus flags,
/// the input gates, the drag thresholds, the tutorial switches and the saved progress counters.
/// One per scene, like <see cref="Globals"/> and <see cref="AudioManager"/>: the first to wake holds
/// the scene's place (<see cref="Scene.Singleton{T}"/>), a later one removes its own object.
/// </summary>
public sealed class Manager : Component
{
    /// <summary>The persistent keys and the values they are created with, in order.</summary>
    public static readonly (string Key, int Default)[] PersistentKeys =
    [
        ("sfx", 1), ("vibe", 1), ("bestScore", 0), ("character", 0), ("stars", 0),
        ("currentLevel", 0), ("realLevel", 0), ("interLevel", 0), ("carLevel", 0), ("starsCollected", 0),
    ];

    /// <summary>Levels a scene has when it is not told otherwise: the three the game first shipped with.</summary>
    public const int DefaultLevelCount = 3;
    public const int RealLevelCount = 9;

    /// <summary>
    /// The most people a level can ever have in play at once. Dispensers stop at it (a batch that
    /// would pass it is cut and logged), so no level file or run of gates can grow a crowd without
    /// bound; far above any crowd a level is designed for.
    /// </summary>
    public const int MaxPeopleInPlay = 2000;

    /// <summary>This scene's limit: <see cref="MaxPeopleInPlay"/>, raised only by benchmarks that measure bigger crowds.</summary>
    public int peopleLimit = MaxPeopleInPlay;

    /// <summary>How many levels the game plays in turn; <see cref="level"/> wraps at this count. Set before the Manager wakes.</summary>
    public int levelCount = DefaultLevelCount;

    public int level;
    public int interLevel;
    public int realLevel;
    public int gamesInSession;
    public int vibeConfig;
    public bool allowShot;
    public bool cameraStarted;
    public bool showHand;
    public float beamDist = 15f;
    public bool hasStarted;
    public bool tuteRound;
    /// <summary>Every level opens with the walker round, not only the first one.</summary>
    public bool tuteEveryLevel;
    /// <summary>The player has sent the walkers in this walker round: from then on their walk and arrow turns are heard.</summary>
    public bool walkersSent;
    public bool beginReady;
    public int flips;
    public string camType = "FixedUpdate";
    public GuideManager? leadBall;
    public List<GuideManager> allBalls = [];
    public List<GuideManager> readyBombs = [];

    /// <summary>What a primed person's blast reaches, gathered one blast at a time: one list for the whole crowd.</summary>
    public readonly List<Collider> blastReach = new(256);

    public bool firstDrop = true;
    public int pplOut;
    public bool concentrateOnApp;
    public ApparController? appConc;
    public BoxController? boxConc;
    public bool concentrateOnBox;
    public bool boxReady;
    public bool showScaleTute = true;
    public bool followLastPerson;
    public bool followPerson;
    public int boxDragThresh = 100;
    public int pplScaleThresh = 10;
    public int smoothSpeed = 11;
    public float pushAmount;
    public float captureFieldDist = 34f;
    public float captureFieldOrthDist = 9f;
    public bool followPersonCentered;
    public int colorInd;
    public bool zoomOn;
    public bool panOn;
    public float maxFov = 40f;
    public bool bigHandVideo = true;
    public bool origTute = true;
    public float bigHandDist = 20f;
    public GuideManager? bigHandBomb;

    private IKeyValueStore Store => Scene.Services.Store;

    /// <summary>
    /// The view widening back once a gate that leads to a box has everyone through: made as the
    /// manager wakes, so a gate makes nothing (the getter covers a manager asked before it woke).
    /// </summary>
    public ViewWidening GateWidening => _gateWidening ??= new ViewWidening(this);

    private ViewWidening? _gateWidening;

    protected override void Awake()
    {
        if (Scene.ClaimSingleton(this))
        {
            _gateWidening = new ViewWidening(this);
            Log("--------- MANAGER AWAKE -------------");
            SetSaved();
            // Loaded here rather than at Start so the flow controller's start-up always sees the counters.
            SetData();
        }
        else
        {
            Scene.Destroy(GameObject);
        }
    }

    protected override void OnDestroy() => Scene.ReleaseSingleton(this);

    /// <summary>Creates every missing persistent key with its default; existing keys keep their values.</summary>
    public void SetSaved()
    {
        // The missing keys, in table order, go to the store as one change (one write).
        var missing = new List<KeyValuePair<string, int>>();
        foreach (var (key, value) in PersistentKeys)
        {
            if (!Store.HasKey(key)) missing.Add(new(key, value));
        }
        if (missing.Count > 0) Store.SetInts(missing);
    }

    /// <summary>Loads the progress counters, wrapping any value outside its range (a hand-edited or old file).</summary>
    public void SetData()
    {
        Log("Manager SetData");
        level = Store.GetInt("currentLevel");
        interLevel = Store.GetInt("interLevel");
        realLevel = Store.GetInt("realLevel");
        int wrappedLevel = Wrap(level, Math.Max(1, levelCount));
        if (wrappedLevel != level)
        {
            Log($"Stored currentLevel {level} is outside 0-{levelCount - 1}; using {wrappedLevel}");
            level = wrappedLevel;
        }
        int wrappedReal = Wrap(realLevel, RealLevelCount);
        if (wrappedReal != realLevel)
        {
            Log($"Stored realLevel {realLevel} is outside 0-{RealLevelCount - 1}; using {wrappedReal}");
            realLevel = wrappedReal;
        }
        Log("Manager.instance.level " + level);
        Log("Manager.instance.realLevel " + realLevel);
    }

    private static int Wrap(int value, int count) => ((value % count) + count) % count;
}
