using CrowdDrop.Engine;

namespace CrowdDrop.Game;

/// <summary>Which path decided a level.</summary>
public static class DecidedBy
{
    public const string Cup = "cup";
    public const string Removal = "removal";
    public const string Walker = "walker";
    public const string NoOneLeft = "no-one-left";
    public const string TestPanel = "test-panel";
}

/// <summary>The progress counters as stored after a win.</summary>
public sealed record StoredCounters(int CurrentLevel, int RealLevel, int InterLevel);

/// <summary>How one level ended: taken as its clone is destroyed, completed once the counters are stored.</summary>
public sealed record LevelOutcome(
    int Level,
    int RealLevel,
    bool Won,
    string DecidedBy,
    int FinishAmount,
    int InCup,
    int PeakInPlay,
    double DecidedAt,
    double ClosedAt,
    StoredCounters? Stored)
{
    /// <summary>Stars the win earned (0 for a loss).</summary>
    public int Stars { get; init; }
}

public sealed partial class GameManager
{
    /// <summary>Levels closed so far in this run, oldest first.</summary>
    public readonly List<LevelOutcome> outcomes = [];

    /// <summary>Raised once a closed level's outcome is complete: after its clone is gone and, after a win, the counters are stored; before the next level is cloned.</summary>
    public event Action<LevelOutcome>? LevelClosed;

    /// <summary>The path that decided the level in play (a <see cref="DecidedBy"/> value), empty while it is open.</summary>
    public string levelDecidedBy { get; private set; } = "";

    private double _decidedAt;

    /// <summary>Closes the level: won (<paramref name="fail"/> false) or lost. Only the first call of a level starts a sequence.</summary>
    public void FinishLevel(bool fail) => FinishLevel(fail, InferDecider());

    /// <summary>As <see cref="FinishLevel(bool)"/>, naming the path that decided the level (a <see cref="DecidedBy"/> value).</summary>
    public void FinishLevel(bool fail, string decidedBy)
    {
        Scene.Services.Analytics.LevelComplete(0, 300);
        CameraLeadSetterRout?.Stop();
        var m = Scene.Singleton<Manager>()!;

        if (!fail)
        {
            if (!hasFinished && m.tuteRound)
            {
                // Walkers at the end win the walker round, not the level: the level is the crowd's to win.
                WinRound();
            }
            else if (!hasFinished)
            {
                Note(decidedBy);
                m.allowShot = false;
                var wonCup = levelLogic?.levelCont?.GetComponentInChildren<EndController>(includeInactive: true);
                if (wonCup != null && decidedBy == DecidedBy.Cup) confettiController?.StartConfetti(wonCup.Transform);
                else confettiController?.StartConfetti();
                Scene.Singleton<AudioManager>()?.Play("Win");
                StartRoutine(FinishLevelRout(false));
            }
            hasFinished = true;
        }
        else if (!hasFinished)
        {
            hasFinished = true;
            m.allowShot = false;
            if (m.tuteRound)
            {
                FinishLevelRoutineTute = StartRoutine(FinishLevelRoutTute(true));
            }
            else
            {
                Note(decidedBy);
                StartRoutine(FinishLevelRout(true));
            }
        }

        handController?.StopTapText();
        handController?.StopHandAnimation();
    }

    // Callers that do not name themselves are told apart by the state they leave: walkers only end
    // the level during the walker round, the removal rule only once the crowd is empty, and the
    // test panel's colour buttons at any other time.
    private string InferDecider()
    {
        var m = Scene.Singleton<Manager>();
        if (m == null) return DecidedBy.TestPanel;
        if (m.tuteRound) return DecidedBy.Walker;
        if (m.allBalls.Count == 0) return DecidedBy.Removal;
        return DecidedBy.TestPanel;
    }

    private void Note(string decidedBy)
    {
        levelDecidedBy = decidedBy;
        _decidedAt = Time.TimeAsDouble;
    }

    /// <summary>Fades out, destroys the level, stores progress after a win, and sets up the next level (the same one after a loss).</summary>
    public IEnumerator<Wait> FinishLevelRout(bool fail)
    {
        var m = Scene.Singleton<Manager>()!;
        if (startActionButton != null)
        {
            startActionButton.GameObject.SetActive(false);
            startActionButton.Interactable = true;
        }
        // The result stays up long enough to read, a win's confetti playing at the cup behind it.
        ShowResult(fail);
        yield return Wait.Seconds(ResultScreen.ShowSeconds);

        if (!m.tuteRound) Scene.Singleton<AudioManager>()?.Stop("Walk");
        changer?.CrossFadeAlpha(1f, 0.2f);
        yield return Wait.Seconds(0.22f);

        m.cameraStarted = false;
        var closing = TakeOutcome(m, won: !fail);
        if (!fail) _starsEarned = StarsAtClose(levelLogic?.levelCont?.GetComponentInChildren<EndController>(includeInactive: true));
        var cont = levelLogic?.levelCont;
        if (cont != null && cont.IsAlive) Scene.Destroy(cont.GameObject);
        yield return Wait.Seconds(0.2f);

        StoredCounters? stored = null;
        if (!fail) stored = AdvanceAndStore(m);
        var outcome = closing with { Stored = stored, Stars = fail ? 0 : _starsEarned };
        outcomes.Add(outcome);
        LevelClosed?.Invoke(outcome);

        SetUpNextLevel(m);
        // The camera follows the new level on every path, the walker round's too.
        cameraFollow?.Reset();
        m.cameraStarted = true;
        CameraLeadSetterRout?.Stop();
        CameraLeadSetterRout = StartRoutine(CameraLeadSetter());

        if (!fail && m.tuteEveryLevel) m.tuteRound = true;
        if (m.tuteRound)
        {
            // The next level opens with its walker round; the press that ends it begins play.
            StartRound(snap: true);
            yield break;
        }

        CenterBigHand();
        if (m.origTute)
        {
            handController?.StartTapText(false);
            handController?.StartHandAnimation();
        }
        m.firstDrop = true;
        m.allowShot = true;
    }

    /// <summary>Advances the level counters after a win and stores them, then switches to the colour set of the new real level.</summary>
    private StoredCounters AdvanceAndStore(Manager m)
    {
        var store = Scene.Services.Store;
        var stars = StarRating.WinChanges(store, m.level, _starsEarned);
        m.level++;
        m.realLevel++;
        if (m.level >= m.levelCount) m.level = 0;
        if (m.realLevel >= Manager.RealLevelCount) m.realLevel = 0;
        // One change, one write: a kill can never leave the counters (and the stars) out of step.
        store.SetInts([new("realLevel", m.realLevel), new("currentLevel", m.level), new("interLevel", m.interLevel), .. stars]);
        ApplyColorSet(m, m.realLevel);
        return new StoredCounters(m.level, m.realLevel, m.interLevel);
    }

    private void ApplyColorSet(Manager m, int realLevel)
    {
        var colorLevels = Scene.Singleton<Globals>()?.colorLevels;
        if (colorLevels == null || realLevel >= colorLevels.Length) return;
        m.colorInd = colorLevels[realLevel];
        ApplySky();
    }

    private void SetUpNextLevel(Manager m)
    {
        dragDir?.Reset();
        HideResult();
        hasFinished = false;
        levelDecidedBy = "";
        ResetLevelState();
        levelLogic?.LoadLevel();
        m.boxConc = levelLogic?.levelCont?.boxController;
        m.boxConc?.StartBox();
        m.concentrateOnBox = true;
        changer?.CrossFadeAlpha(0f, 0.2f);
        m.flips = 0;
    }

    private LevelOutcome TakeOutcome(Manager m, bool won)
    {
        var cup = levelLogic?.levelCont?.GetComponentInChildren<EndController>(includeInactive: true);
        return new LevelOutcome(
            m.level,
            m.realLevel,
            won,
            levelDecidedBy.Length > 0 ? levelDecidedBy : InferDecider(),
            cup?.finishAmount ?? 0,
            cup?.pplCounter ?? 0,
            cup?.peakInPlay ?? m.pplOut,
            _decidedAt,
            Time.TimeAsDouble,
            null);
    }

    /// <summary>A lost walker run: stop the walkers, reset them and the rows, and let them walk again.</summary>
    public IEnumerator<Wait> FinishLevelRoutTute(bool fail)
    {
        var cont = levelLogic?.levelCont;
        cont?.StopPlayers();
        yield return Wait.Seconds(0.7f);
        yield return Wait.Seconds(0.5f);
        cont?.ResetPlayers();
        cont?.ResetCells();
        yield return Wait.Seconds(0.3f);
        hasFinished = false;
        levelLogic?.StartTuteRound();
    }
}
