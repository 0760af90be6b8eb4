using CrowdDrop.Engine;

namespace CrowdDrop.Game;

/// <summary>What happened to one level started during a run.</summary>
public sealed class LevelRecord
{
    public int Index { get; init; }

    /// <summary>"open" until decided; "won" when the counters advanced, "lost" when the same level came back.</summary>
    public string Result { get; set; } = "open";

    /// <summary>Scene seconds at which the level was cloned.</summary>
    public double StartTime { get; init; }

    /// <summary>Scene seconds at which the level was decided (its first finish), or none while open.</summary>
    public double? DecisionTime { get; set; }

    /// <summary>Further facts about the level, written by whoever knows them (goal counts, causes).</summary>
    public Dictionary<string, object?> Extra { get; } = new(StringComparer.Ordinal);

    internal int RealLevelAtStart { get; init; }
}

/// <summary>
/// Watches a run from outside the game: one record per level clone, its decision time and result.
/// It reads the game's state after every frame and changes nothing.
/// </summary>
public sealed class PlayRecorder : Component
{
    public static PlayRecorder? instance;

    private LevelCont? _tracked;
    private bool _wasFinished;

    public List<LevelRecord> Levels { get; } = [];

    /// <summary>The record of the level in play, for code that adds its own facts to it.</summary>
    public LevelRecord? Current => Levels.Count > 0 ? Levels[^1] : null;

    /// <summary>Called after every frame with the record of the level in play.</summary>
    public event Action<LevelRecord, Scene>? Frame;

    /// <summary>Called once when a level is decided.</summary>
    public event Action<LevelRecord, Scene>? Decided;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void LateUpdate() => Observe();

    /// <summary>Reads the state now (also called once more when a run ends).</summary>
    public void Observe()
    {
        var m = Manager.instance;
        var gm = Scene.Find("GameManager")?.GetComponent<GameManager>();
        var cont = Scene.Find("LevelLogic")?.GetComponent<LevelLogic>()?.levelCont;
        if (m == null || gm == null) return;
        double now = Time.TimeAsDouble;

        if (cont != null && cont.IsAlive && cont != _tracked)
        {
            _tracked = cont;
            if (Current is { } previous) Close(previous, m);
            Levels.Add(new LevelRecord { Index = m.level, StartTime = now, RealLevelAtStart = m.realLevel });
            _wasFinished = gm.hasFinished;
        }
        var current = Current;
        if (current == null) return;

        if (gm.hasFinished && !_wasFinished && current.DecisionTime == null)
        {
            current.DecisionTime = now;
            Decided?.Invoke(current, Scene);
        }
        else if (!gm.hasFinished && _wasFinished && cont == _tracked)
        {
            // A lost walker run restarts in place: the level is open again.
            current.DecisionTime = null;
        }
        _wasFinished = gm.hasFinished;
        if (m.realLevel != current.RealLevelAtStart && current.DecisionTime != null) current.Result = "won";
        Frame?.Invoke(current, Scene);
    }

    private static void Close(LevelRecord record, Manager m)
    {
        if (record.Result != "open") return;
        if (m.realLevel != record.RealLevelAtStart) record.Result = "won";
        else if (record.DecisionTime != null) record.Result = "lost";
    }
}
