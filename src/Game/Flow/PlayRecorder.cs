using CrowdDrop.Engine;

namespace CrowdDrop.Game;

/// <summary>What happened to one level started during a run.</summary>
public sealed class LevelRecord
{
    public int Index { get; init; }

    /// <summary>"open" until the level closes, then "won" or "lost".</summary>
    public string Result { get; set; } = "open";

    /// <summary>Scene seconds at which the level was cloned.</summary>
    public double StartTime { get; init; }

    /// <summary>Scene seconds at which the level was decided (its first finish), or none while open.</summary>
    public double? DecisionTime { get; set; }

    /// <summary>Further facts about the level (goal counts, what decided it), in the order they were added.</summary>
    public Dictionary<string, object?> Extra { get; } = new(StringComparer.Ordinal);
}

/// <summary>A state hash taken at a moment of a run: the frame, what the moment was, the hash.</summary>
public readonly record struct StateCheck(long Frame, string What, string Hash);

/// <summary>
/// Watches a run from outside the game: one record per level clone, with its decision time, its
/// result and the goal's counts. It reads the game's state and changes nothing.
/// </summary>
public sealed class PlayRecorder : Component
{
    private GameManager? _gm;
    private LevelLogic? _levelLogic;
    private LevelCont? _tracked;
    private EndController? _cup;
    private bool _wasFinished;

    public List<LevelRecord> Levels { get; } = [];

    /// <summary>The record of the level in play.</summary>
    public LevelRecord? Current => Levels.Count > 0 ? Levels[^1] : null;

    /// <summary>The state hashes taken so far: one at each level's decision, and one at the end.</summary>
    public List<StateCheck> Checks { get; } = [];

    /// <summary>Raised as each state hash is taken.</summary>
    public event Action<StateCheck>? Checked;

    /// <summary>Called after every frame with the record of the level in play.</summary>
    public event Action<LevelRecord, Scene>? Frame;

    protected override void Awake()
    {
        _gm = Scene.Find("GameManager")?.GetComponent<GameManager>();
        _levelLogic = Scene.Find("LevelLogic")?.GetComponent<LevelLogic>();
        if (_gm != null) _gm.LevelClosed += OnLevelClosed;
    }

    protected override void OnDestroy()
    {
        if (_gm != null) _gm.LevelClosed -= OnLevelClosed;
    }

    protected override void LateUpdate() => Observe(false);

    /// <summary>The last look when a run ends: a level still open gets the goal's counts so far; the end's state hash is taken.</summary>
    public void Finish()
    {
        Observe(true);
        Check("end");
    }

    /// <summary>
    /// The hash of the run's state now: every body (see <see cref="StateHash.AddBodies"/>), then the
    /// frame, the clock and the counters of the game state.
    /// </summary>
    public ulong HashState()
    {
        var hash = new StateHash().AddBodies(Scene).Add(Time.FrameCount).Add(Time.TimeAsDouble);
        var m = Scene.Singleton<Manager>();
        if (m != null) hash.Add(m.level).Add(m.realLevel).Add(m.interLevel).Add(m.pplOut).Add(m.allBalls.Count);
        return hash.Value;
    }

    private StateCheck Check(string what)
    {
        var check = new StateCheck(Time.FrameCount, what, StateHash.Format(HashState()));
        Checks.Add(check);
        Checked?.Invoke(check);
        return check;
    }

    private void Observe(bool final)
    {
        var m = Scene.Singleton<Manager>();
        if (m == null || _gm == null) return;
        var cont = _levelLogic?.levelCont;
        if (cont != null && cont.IsAlive && cont != _tracked)
        {
            _tracked = cont;
            _cup = cont.GetComponentInChildren<EndController>(includeInactive: true);
            Levels.Add(new LevelRecord { Index = m.level, StartTime = Time.TimeAsDouble });
            _wasFinished = _gm.hasFinished;
        }
        var current = Current;
        if (current == null) return;
        if (current.Result == "open")
        {
            if (_gm.hasFinished && !_wasFinished && current.DecisionTime == null)
            {
                current.DecisionTime = Time.TimeAsDouble;
                current.Extra["decisionHash"] = Check($"level{Levels.Count - 1}-decision").Hash;
            }
            // A lost walker run restarts in place: the level is open again.
            else if (!_gm.hasFinished && _wasFinished) current.DecisionTime = null;
            if (final && _cup != null && _cup.IsAlive) NoteCounts(current, _cup.finishAmount, _cup.pplCounter, _cup.peakInPlay);
        }
        _wasFinished = _gm.hasFinished;
        Frame?.Invoke(current, Scene);
    }

    private void OnLevelClosed(LevelOutcome outcome)
    {
        var record = Current;
        if (record == null || record.Result != "open") return;
        record.Result = outcome.Won ? "won" : "lost";
        record.DecisionTime = outcome.DecidedAt;
        record.Extra["decidedBy"] = outcome.DecidedBy;
        NoteCounts(record, outcome.FinishAmount, outcome.InCup, outcome.PeakInPlay);
        record.Extra["stars"] = outcome.Stars;
        if (outcome.Stored is { } stored)
            record.Extra["stored"] = new Dictionary<string, int> { ["currentLevel"] = stored.CurrentLevel, ["realLevel"] = stored.RealLevel, ["interLevel"] = stored.InterLevel };
    }

    private static void NoteCounts(LevelRecord record, int finishAmount, int inCup, int peakInPlay)
    {
        record.Extra["finishAmount"] = finishAmount;
        record.Extra["inCup"] = inCup;
        record.Extra["peakInPlay"] = peakInPlay;
    }
}
