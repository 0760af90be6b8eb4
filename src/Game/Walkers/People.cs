using System.Numerics;
using CrowdDrop.Engine;

namespace CrowdDrop.Game;

/// <summary>
/// A walker of the walker round: it walks a straight heading across the tiles by itself, turns on
/// arrow tiles, breaks weak tiles, and ends the run on a spike, a fall or the end.
/// </summary>
public sealed class People : Component
{
    public ParticleSystem? arrowPs;
    public Rigidbody? rb;
    /// <summary>The visible figure; only it turns to show the heading, the walker's root never does.</summary>
    public GameObject? stickman;
    public Animator? charAnimator;
    public bool firstPerson;
    public string startDir = "Right";
    public GameManager? gameManager;
    public LevelLogic? levelLogic;
    public bool moveStarted;
    public float speed = 3f;
    public float speedFast = 5f;
    public bool shortSpeed;
    /// <summary>Unit heading in the walker's own axes.</summary>
    public Vector3 currentDir;
    public bool hasHit;
    public bool failedPerson;
    public List<GameObject>? allTargets;
    public int targetIter;
    public GameObject? target;
    public Routine? HitArrowRout;
    public Vector3 origLocalPosition;
    public Vector3 origLocalRote;

    /// <summary>
    /// What is left of the sideways step onto the centre line of the last arrow tile, in the walker's
    /// own axes. A walker enters an arrow tile's trigger before it reaches the tile's middle; without
    /// this it would leave every turn a little off its lane and miss the next tile in a straight line.
    /// </summary>
    public Vector3 laneOffset;

    // Started while the walker round was on: once a tap has begun play the run decides nothing.
    private bool _startedInRound;

    private static readonly Vector3 RightFace = new(0f, 90f, 0f);
    private static readonly Vector3 LeftFace = new(0f, -90f, 0f);
    private static readonly Vector3 ForwardFace = Vector3.Zero;
    private static readonly Vector3 BackFace = new(0f, 180f, 0f);

    protected override void Awake()
    {
        gameManager = Scene.Find("GameManager")?.GetComponent<GameManager>();
        levelLogic = Scene.Find("LevelLogic")?.GetComponent<LevelLogic>();
        origLocalPosition = Transform.LocalPosition;
        if (stickman != null) origLocalRote = stickman.Transform.LocalEulerAngles;
    }

    protected override void Update()
    {
        if (!moveStarted) return;
        float step = (shortSpeed ? speedFast : speed) * Time.DeltaTime;
        Transform.Translate(currentDir * step);
        if (laneOffset == Vector3.Zero) return;
        // Ease onto the lane as fast as the walker walks: a corner cut at 45 degrees.
        float left = laneOffset.Length();
        if (left <= step)
        {
            Transform.Translate(laneOffset);
            laneOffset = Vector3.Zero;
        }
        else
        {
            var move = laneOffset * (step / left);
            Transform.Translate(move);
            laneOffset -= move;
        }
    }

    /// <summary>Starts walking in the <see cref="startDir"/> heading; any other value keeps the heading it had.</summary>
    public void StartPlayer(List<GameObject> targets)
    {
        if (startDir == "Right") currentDir = Vector3.UnitX;
        else if (startDir == "Left") currentDir = -Vector3.UnitX;
        allTargets = targets;
        _startedInRound = Scene.Singleton<Manager>() is { tuteRound: true };
        // Walking never looks at the target; a level without targets simply has none.
        target = targetIter >= 0 && targetIter < targets.Count ? targets[targetIter] : null;
        moveStarted = true;
        charAnimator?.Play("Running");
    }

    /// <summary>A speed-up after an arrow turn, and the arrow burst.</summary>
    public void HitArrow()
    {
        HitArrowRout = CreateRoutine(HitArrowRoutine());
        HitArrowRout.Start();
        arrowPs?.Play();
    }

    private IEnumerator<Wait> HitArrowRoutine()
    {
        shortSpeed = true;
        yield return Wait.Seconds(0.3f);
        shortSpeed = false;
    }

    public void StopPlayers()
    {
        if (HitArrowRout is { IsRunning: true }) HitArrowRout.Finish();
        moveStarted = false;
        // A failed walker keeps the pose it failed in.
        if (!failedPerson) charAnimator?.Play("IdleStance");
    }

    public void ResetPlayers()
    {
        if (rb != null)
        {
            rb.IsKinematic = true;
            rb.AngularVelocity = Vector3.Zero;
            rb.Velocity = Vector3.Zero;
        }
        moveStarted = false;
        charAnimator?.Play("IdleStance");
        Transform.LocalPosition = origLocalPosition;
        if (stickman != null) stickman.Transform.LocalEulerAngles = origLocalRote;
        laneOffset = Vector3.Zero;
        hasHit = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var go = other.GameObject;
        switch (go.Tag)
        {
            case WalkerTags.FallArea:
                if (hasHit) return;
                Fall();
                moveStarted = false;
                failedPerson = true;
                hasHit = true;
                Log("Hit Fall Area");
                Report(fail: true);
                return;
            case WalkerTags.WeakTile:
                if (hasHit) return;
                OnWeakTile(go);
                return;
            case WalkerTags.Spike:
                if (hasHit) return;
                moveStarted = false;
                failedPerson = true;
                hasHit = true;
                Scene.Singleton<AudioManager>()?.Play("Spike");
                charAnimator?.Play("FallingCrowd");
                Report(fail: true);
                return;
            case WalkerTags.End:
                if (hasHit) return;
                hasHit = true;
                moveStarted = false;
                Report(fail: false);
                return;
            case WalkerTags.ArrowRight:
                ArrowTurn(Vector3.UnitX, RightFace, go);
                return;
            case WalkerTags.ArrowLeft:
                ArrowTurn(-Vector3.UnitX, LeftFace, go);
                return;
            case WalkerTags.ArrowUp:
                ArrowTurn(Vector3.UnitZ, ForwardFace, go);
                return;
            case WalkerTags.ArrowDown:
                ArrowTurn(-Vector3.UnitZ, BackFace, go);
                return;
        }
    }

    private void OnWeakTile(GameObject trigger)
    {
        var cell = trigger.Transform.Parent?.GameObject.GetComponent<CellController>();
        if (cell == null) return;
        if (cell.fallSeq == 0)
        {
            // The first walker over it breaks it and walks on.
            cell.FallFirst();
            return;
        }
        // Already broken: this walker drops through. It may still meet a fall area below.
        Fall();
        failedPerson = true;
        moveStarted = false;
        cell.FallSecond();
        Report(fail: true);
    }

    private void ArrowTurn(Vector3 axis, Vector3 face, GameObject trigger)
    {
        if (firstPerson && PplCont.Heard(Scene.Singleton<Manager>())) Scene.Singleton<AudioManager>()?.Play("Arrow");
        HitArrow();
        currentDir = axis;
        if (stickman != null) stickman.Transform.LocalEulerAngles = face;
        laneOffset = SidewaysTo(trigger.Transform.Position, axis);
    }

    /// <summary>The step across <paramref name="heading"/> (in the walker's own plane) that puts the walker on the line through <paramref name="worldPoint"/>.</summary>
    private Vector3 SidewaysTo(Vector3 worldPoint, Vector3 heading)
    {
        // Translate moves the local position along the local rotation: express the offset that way.
        var parent = Transform.Parent;
        var inParent = (parent != null ? parent.InverseTransformPoint(worldPoint) : worldPoint) - Transform.LocalPosition;
        var local = Vector3.Transform(inParent, Quaternion.Inverse(Transform.LocalRotation));
        local -= heading * Vector3.Dot(local, heading);
        local.Y = 0f;
        return local;
    }

    private void Fall()
    {
        if (rb != null) rb.IsKinematic = false;
    }

    /// <summary>
    /// Ends the level, won or lost. A run of the walker round that ends after the player's tap has
    /// begun play (the walkers are stopped a moment later, under the fade) reports nothing: it
    /// would otherwise reload the level the player has just begun, or hand out a win unplayed.
    /// </summary>
    private void Report(bool fail)
    {
        if (_startedInRound && Scene.Singleton<Manager>() is { tuteRound: false }) return;
        gameManager?.FinishLevel(fail, DecidedBy.Walker);
    }
}
