using System.Numerics;
using CrowdDrop.Engine;

namespace CrowdDrop.Game;

/// <summary>
/// The goal cup: counts the "Bomb" people that land in it, lines them up in rows of 11, shows the
/// count against the target, and decides the level — won when the count reaches the target, lost
/// when everyone still in play has landed short of it. A watchdog also loses the level when nobody
/// left in play can still reach the cup (removed, fallen past it, or stuck), so every level ends.
/// </summary>
public sealed class EndController : Component
{
    public const string CountedTag = CrowdTags.Bomb;
    public const float PlaceY = 0.339f;
    public const float FirstX = -1f;
    public const float FirstZ = 1.5f;
    public const float PlaceStep = 0.2f;

    /// <summary>The vehicle that carries the cup; it drives off sideways on a win.</summary>
    public GameObject? endVehicle;

    /// <summary>People needed in the cup to win.</summary>
    public int finishAmount;

    /// <summary>The count display, "count/target".</summary>
    public WorldText? finishedText;

    /// <summary>The gate the camera frames once the level is decided.</summary>
    public ApparController? apparController;

    public GameManager? gameManager;
    public bool hasFinished;
    public int pplCounter;
    public float nextXpos = FirstX;
    public float nextZpos = FirstZ;

    // ---- the watchdog: a level whose last people never land must still end ----

    /// <summary>Seconds a person may stay without progress before it counts as stuck.</summary>
    public float stuckSeconds = 6f;

    /// <summary>How much lower, or closer to the cup, than ever before a person must get for that to count as progress.</summary>
    public float progressDistance = 0.3f;

    /// <summary>How far a person must travel sideways from where it last made progress (walking, sliding) for that to count.</summary>
    public float travelDistance = 5f;

    /// <summary>A person this far below the cup has fallen past it.</summary>
    public float belowCupDistance = 12f;

    /// <summary>The most people in play at once during this level.</summary>
    public int peakInPlay;

    /// <summary>Which path decided the level (a <see cref="DecidedBy"/> value), empty while open.</summary>
    public string decidedBy = "";

    // Each person carries the watchdog's record of it (a crowd of thousands is walked every step);
    // a record is this watchdog's only if it was made in the current round of watching.
    private int _round = 1;

    internal struct Progress
    {
        public Vector3 Anchor;
        public float LowY;
        public float Closest;
        public double Since;
    }

    private Manager? M => Scene.Singleton<Manager>();

    protected override void Awake()
    {
        gameManager = Scene.Find("GameManager")?.GetComponent<GameManager>();
        // The count pops on each arrival: two tweens may overlap (the one just stopped and the new one);
        // a win drives the vehicle off on a third.
        Tweens.Reserve(3);
        ShowCount();
        _widening = new ViewWidening(this);
    }

    private ViewWidening? _widening;

    // "count/target" for every count the level's people can reach, made while the level is set up.
    private string[] _labels = [];
    private int _labelsFor = -1;

    protected override void Start() => PrepareLabels();

    /// <summary>Makes the count texts for as many people as the level holds and its gates may add.</summary>
    private void PrepareLabels()
    {
        var root = GetComponentInParent<LevelCont>()?.GameObject ?? GameObject;
        // Everyone in the level, the people its gates hold ready among them.
        var people = new List<GuideManager>();
        root.GetComponentsInChildren(people, includeInactive: true);
        int most = Math.Max(finishAmount, people.Count);
        // Each person that lands moves under the cup's parent; the watchdog tracks everyone in play.
        Transform.Parent?.ReserveChildren(most);
        _labels = new string[most + 1];
        _labelsFor = finishAmount;
        for (int i = 0; i <= most; i++) _labels[i] = Hud.CountText(i, finishAmount);
    }

    /// <summary>The count text, "count/target", as the cup shows it.</summary>
    public string CountLabel(int count) =>
        _labelsFor == finishAmount && (uint)count < (uint)_labels.Length ? _labels[count] : Hud.CountText(count, finishAmount);

    protected override void OnTriggerEnter(Collider other) => PersonArrives(other);

    /// <summary>A collider entered the cup's trigger volume.</summary>
    internal void PersonArrives(Collider other)
    {
        var go = other.GameObject;
        if (!go.CompareTag(CountedTag)) return;
        var person = go.GetComponentInParent<GuideManager>();
        if (person == null || person.hasFinished) return;
        person.hasFinished = true;

        var place = new Vector3(nextXpos, PlaceY, nextZpos);
        person.HitCup();
        person.Transform.SetParent(Transform.Parent, worldPositionStays: true);
        person.SetCupPos(place);

        nextXpos += PlaceStep;
        // Rows of 11 places from x = -1 to 1; the tolerance keeps float steps from dropping the last one.
        if (nextXpos > 1f + 1e-4f)
        {
            nextXpos = FirstX;
            nextZpos -= PlaceStep;
        }

        pplCounter++;
        ShowCount();
        PopCount();
        Scene.Singleton<AudioManager>()?.PlayOneShot("EndScale");

        var m = M;
        if (hasFinished || m == null) return;
        if (pplCounter >= finishAmount) Win();
        else if (pplCounter == m.pplOut) Lose(DecidedBy.Cup);
    }

    private void Win()
    {
        hasFinished = true;
        decidedBy = DecidedBy.Cup;
        var audio = Scene.Singleton<AudioManager>();
        audio?.Play("EndFinish");
        audio?.PlayDelay("Horn", 0.6f);
        audio?.PlayDelay("Horn", 0.8f);
        StartFieldBack();
        if (endVehicle != null && endVehicle.IsAlive)
            Tweens.MoveXOnce(endVehicle, endVehicle.Transform.Position.X + 20f, 8f, Ease.Linear);
        Invoke(nameof(FinDel), 1f);
        FrameLastGate();
    }

    private void Lose(string source)
    {
        Scene.Singleton<AudioManager>()?.Play("EndFail");
        hasFinished = true;
        decidedBy = source;
        StartFieldBack();
        Invoke(nameof(FinDelFail), 0.2f);
        FrameLastGate();
    }

    /// <summary>Widens the view back while the crowd celebrates.</summary>
    private void StartFieldBack() => _widening?.Start(M?.maxFov ?? 40f);

    private void FrameLastGate()
    {
        // The level is decided: a scaling hint has nothing left to teach during the celebration.
        var hand = gameManager?.handController;
        hand?.StopTapText();
        hand?.StopHandAnimation();
        gameManager?.cameraFollow?.FrameCup(this);
        var m = M;
        if (m == null) return;
        m.concentrateOnApp = true;
        m.appConc = apparController;
        m.leadBall = null;
    }

    public void FinDel()
    {
        if (M is { } m) m.smoothSpeed = 4;
        gameManager?.FinishLevel(false, DecidedBy.Cup);
    }

    public void FinDelFail()
    {
        if (M is { } m) m.smoothSpeed = 4;
        gameManager?.FinishLevel(true, decidedBy.Length > 0 ? decidedBy : DecidedBy.Cup);
    }

    /// <summary>The count swells and settles with each person that lands.</summary>
    private void PopCount()
    {
        if (finishedText == null || !finishedText.IsAlive) return;
        var go = finishedText.GameObject;
        Tweens.KillAll(go);
        go.Transform.LocalScale = new Vector3(1.35f);
        Tweens.ScaleOnce(go, Vector3.One, 0.25f, Ease.OutBack);
    }

    private void ShowCount()
    {
        if (finishedText != null) finishedText.Text = CountLabel(pplCounter);
    }

    protected override void FixedUpdate()
    {
        var m = M;
        if (m == null) return;
        if (m.pplOut > peakInPlay) peakInPlay = m.pplOut;
        CheckNoOneLeft(m);
    }

    /// <summary>
    /// Loses the level when the cup has not decided and nobody in play can still reach it: everyone
    /// is in the cup, removed, destroyed, fallen past the cup, or has made no progress for
    /// <see cref="stuckSeconds"/>. Progress is getting lower or closer to the cup than ever before,
    /// or travelling some way sideways; a person jammed in a gap, resting on a ledge or bouncing in
    /// place makes none. Never while the crowd waits in a box for the player.
    /// </summary>
    internal void CheckNoOneLeft(Manager m)
    {
        if (hasFinished) return;
        bool waiting = m.firstDrop || m.boxReady || m.tuteRound || gameManager == null || gameManager.hasFinished;
        if (waiting)
        {
            _round++;
            return;
        }

        double now = Time.TimeAsDouble;
        var cupPos = Transform.Position;
        float cupY = cupPos.Y;
        bool someoneCanArrive = false;
        var balls = m.allBalls;
        for (int i = 0; i < balls.Count; i++)
        {
            var p = balls[i];
            if (p == null || !p.IsAlive || p.hasFinished) continue;
            if (p.InBox)
            {
                // Packed into a box that is about to become the next drop: the player still has a say.
                _round++;
                return;
            }
            var pos = p.Transform.Position;
            if (pos.Y < cupY - belowCupDistance) continue;
            float toCup = Vector3.Distance(pos, cupPos);
            ref var track = ref p.cupProgress;
            if (p.cupProgressOf != this || p.cupProgressRound != _round)
            {
                p.cupProgressOf = this;
                p.cupProgressRound = _round;
                track = new Progress { Anchor = pos, LowY = pos.Y, Closest = toCup, Since = now };
                someoneCanArrive = true;
                continue;
            }
            var side = new Vector2(pos.X - track.Anchor.X, pos.Z - track.Anchor.Z);
            if (pos.Y < track.LowY - progressDistance || toCup < track.Closest - progressDistance
                || side.LengthSquared() > travelDistance * travelDistance)
            {
                track.Anchor = pos;
                track.LowY = MathF.Min(track.LowY, pos.Y);
                track.Closest = MathF.Min(track.Closest, toCup);
                track.Since = now;
            }
            if (now - track.Since < stuckSeconds) someoneCanArrive = true;
        }
        if (someoneCanArrive) return;

        Log($"No one left to reach the cup --- {pplCounter}/{finishAmount}");
        Lose(DecidedBy.NoOneLeft);
    }
}
