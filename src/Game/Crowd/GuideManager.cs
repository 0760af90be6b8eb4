using System.Numerics;
using CrowdDrop.Engine;
using CrowdDrop.Engine.Ui;

namespace CrowdDrop.Game;

/// <summary>
/// One person of the player's crowd: its size steps and presets, its walk and push, and (in the
/// other partial files) its contact rules and its drop, packing, removal and cup arrival.
/// </summary>
public sealed partial class GuideManager : Component
{
    public const string Right = "Right";
    public const string Left = "Left";

    /// <summary>Constraint sets the rules switch between.</summary>
    public const RigidbodyConstraints ColumnLock =
        RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation;
    public const RigidbodyConstraints PlaneLock = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation;
    /// <summary>
    /// Unlike PlaneLock, this leaves rotation free, so the body can tumble while it stays at its
    /// depth.
    /// </summary>
    public const RigidbodyConstraints DepthLock = RigidbodyConstraints.FreezePositionZ;
    public const RigidbodyConstraints Free = RigidbodyConstraints.None;

    public bool isBigHand;
    public Material? smallMatPs, bigMatPs, normalMatPs;
    public ParticleSystem? psTrail;
    public GameObject? eyesLookAt;
    public BodyController? bodyController;
    public int newType;
    public GameObject? newTrigger;
    public PhysicsMaterial? bouncePysMat;
    public CapsuleCollider? capsCol;
    public Animator? charAnimator;
    public Material? smallMat, bigMat, normalMat;
    public MeshRenderer? stickmanMr;
    public ConstantForce? cf;
    public Rigidbody? rb;
    public bool instantStart;
    public bool isFirst;
    public MeshRenderer? mr;
    public Material? readyMat;
    public bool isReady;
    public Vector3 origLocalScale;
    public float origMass;
    public bool scalable;
    public Routine? ReturnFacingRout;
    public GameManager? gameManager;
    public bool hasFinished;

    // The cup's watchdog's record of this person's way down (EndController.CheckNoOneLeft): whose it is and from which round of watching.
    internal EndController.Progress cupProgress;
    internal EndController? cupProgressOf;
    internal int cupProgressRound;
    /// <summary>
    /// Runs against size: a grow step takes 1 off, a shrink step adds 1, held between 1 and twice
    /// origBouncerAm. From 7, six grow steps reach 1 and a seventh gives 0, which is put back to 1.
    /// </summary>
    public float bouncerAm = 7f;
    public float origBouncerAm = 7f;
    public Vector3 directionIs;
    public string directionIsString = "";
    public bool justJumped;
    public Transform? startParent;
    public bool hitBox;
    public TrailSettings? trails;
    public ParticleRenderer? psRender;
    public GameObject? bigHand;
    public RectTransform? bigHandRect;
    public float scaleIter = 0.23f;
    public float massIter = 4f;
    public bool constantForceLeft;
    public AnimationCurve curve = new((0f, 0f), (0.5f, 2f));
    public float startTrailSize = 3f;
    /// <summary>
    /// Compared with the scale before a step, so a step may pass it: 1.76 still shrinks, to 1.53,
    /// and the next shrink is refused. maxScale works the same way, letting 6.9 grow to 7.13.
    /// </summary>
    public float minScale = 1.75f;
    public float maxScale = 7f;
    /// <summary>
    /// Running x position of the big hand, summed from the swipe steps and starting at 0.
    /// </summary>
    public float bigHandIter;
    public bool hasNormaled;
    public bool walking;
    public float runSpeed = 0.4f;

    /// <summary>Other renderers drawn in the figure's material (the head).</summary>
    public List<MeshRenderer> figureParts = [];

    /// <summary>
    /// Looked up afresh at each use and null when the scene has no Manager, so callers keep it in a
    /// local and test it.
    /// </summary>
    private Manager? M => Scene.Singleton<Manager>();

    public GuideManager()
    {
        // One routine for every sideways step: each step starts it over (a person is built ahead, with
        // its level, so this is not made in play).
        ReturnFacingRout = CreateRoutine(new WaitThen(Wait.Seconds(0.1f), ReturnFacing));
        _fall = CreateRoutine(new WaitThen(Wait.Seconds(0.1f), Fall));
    }

    // The drop's hop, then the fall: one routine, started again by each drop.
    private readonly Routine _fall;

    protected override void Awake()
    {
        var m = M;
        if (m != null && m.bigHandVideo && isBigHand)
        {
            bigHand = Scene.Find("BigHand");
            bigHandRect = bigHand?.GetComponent<RectTransform>();
        }
        if (psTrail != null)
        {
            trails = psTrail.Trails;
            psRender = psTrail.Renderer;
        }
        startParent = Transform.Parent;
        bouncerAm = origBouncerAm;
        origLocalScale = Transform.LocalScale;
        origMass = rb?.Mass ?? 1f;
        gameManager = Scene.Find("GameManager")?.GetComponent<GameManager>();
        eyesLookAt = gameManager?.eyesLookAt;
    }

    /// <summary>
    /// Found once in Start, so later reparenting does not change it; null switches the bounds check
    /// off.
    /// </summary>
    private LevelBounds? _bounds;

    /// <summary>
    /// Hierarchy version that _inBox was computed for; -1 means not checked yet.
    /// </summary>
    private int _boxCheckedAt = -1;
    private bool _inBox;

    /// <summary>
    /// Packed into a box (a <see cref="BoxController"/> on this object or above it). The cup's
    /// watchdog asks for every person every step, so the walk up the tree is kept until the scene's
    /// hierarchy next changes.
    /// </summary>
    internal bool InBox
    {
        get
        {
            int version = Scene.HierarchyVersion;
            if (version != _boxCheckedAt)
            {
                _inBox = GetComponentInParent<BoxController>() != null;
                _boxCheckedAt = version;
            }
            return _inBox;
        }
    }

    protected override void Start()
    {
        if (instantStart) MakeDynamic();
        _bounds = GetComponentInParent<LevelBounds>();
    }

    protected override void FixedUpdate()
    {
        // Kinematic bodies are exempt, so a person packed in a box or frozen in the cup is not
        // taken out of play by its position.
        if (_bounds != null && rb is { IsKinematic: false } && _bounds.IsOutside(Transform.Position))
        {
            LeavePlayOutOfBounds();
            // A person that has just left play must not be walked or pushed in the same step.
            return;
        }
        // Walks at 2 units per second along directionIs: a 0.02 s step moves it 0.04.
        if (walking && rb != null)
            rb.MovePosition(rb.Position + directionIs * 2f * Time.FixedDeltaTime);
        // Written each step so a changed pushAmount takes effect at once. Clearing the flag leaves
        // the last force standing, which is why HitCup also zeroes it.
        if (constantForceLeft && cf != null)
            cf.Force = new Vector3(-(M?.pushAmount ?? 0f), 0f, 0f);
    }

    /// <summary>
    /// The mass the size rules reason with: the physics layer keeps a zero mass at its smallest
    /// allowed value, which the rules treat as nothing.
    /// </summary>
    public float RuleMass => rb == null || rb.Mass <= Rigidbody.MinMass ? 0f : rb.Mass;

    private void SetMass(float mass)
    {
        if (rb != null) rb.Mass = mass;
    }

    /// <summary>One grow ("Right") or shrink ("Left") step of a swipe.</summary>
    public void ScaleAm(string dirIs)
    {
        if (!scalable) return;
        float x = Transform.LocalScale.X;
        if (dirIs == Right && x < maxScale)
        {
            Transform.LocalScale += new Vector3(scaleIter);
            MoveBigHand(M?.bigHandDist ?? 0f);
            startTrailSize = MathF.Min(Transform.LocalScale.X, 2f);
            // Starts from RuleMass so that a person at zero mass grows to exactly massIter, not to
            // that plus the physics minimum.
            SetMass(RuleMass + massIter);
            SetTrailCurve(0.5f, startTrailSize);
            bodyController?.ScaleOut();
            bouncerAm -= 1f;
            if (bouncerAm <= 0f) bouncerAm = 1f;
        }
        else if (dirIs == Left && x > minScale)
        {
            MoveBigHand(-(M?.bigHandDist ?? 0f));
            Transform.LocalScale -= new Vector3(scaleIter);
            SetMass(RuleMass - massIter);
            bodyController?.ScaleIn();
            bouncerAm += 1f;
            startTrailSize = Transform.LocalScale.X;
            SetTrailCurve(1f, startTrailSize);
            // Brings the mass back to at least 1 after the subtraction: 4 - 4 gives 0, which
            // becomes 1.
            if (RuleMass <= 1f) SetMass(1f);
            if (bouncerAm >= 2f * origBouncerAm) bouncerAm = 2f * origBouncerAm;
        }
        // Runs even when a limit refused the step, so the materials match the current scale.
        ApplySizeClass();
    }

    private void MoveBigHand(float delta)
    {
        var m = M;
        if (m == null || !m.bigHandVideo || !isBigHand || bigHandRect == null) return;
        bigHandIter += delta;
        bigHandRect.AnchoredPosition = new Vector2(bigHandIter, bigHandRect.AnchoredPosition.Y);
    }

    /// <summary>Small below 1.5, big above 3, normal in between (inclusive), by the local x scale.</summary>
    public static SizeClass ClassOf(float localScaleX) =>
        localScaleX < 1.5f ? SizeClass.Small : localScaleX > 3f ? SizeClass.Big : SizeClass.Normal;

    public SizeClass CurrentSizeClass => ClassOf(Transform.LocalScale.X);

    /// <summary>
    /// Reads the live scale, so it must be called after the scale has been set.
    /// </summary>
    private void ApplySizeClass()
    {
        switch (CurrentSizeClass)
        {
            case SizeClass.Small: SetFigureMaterial(smallMat); SetTrailMaterial(smallMatPs); break;
            case SizeClass.Big: SetFigureMaterial(bigMat); SetTrailMaterial(bigMatPs); break;
            default: SetFigureMaterial(normalMat); SetTrailMaterial(normalMatPs); break;
        }
    }

    private void SetFigureMaterial(Material? mat)
    {
        if (stickmanMr != null) stickmanMr.Material = mat;
        for (int i = 0; i < figureParts.Count; i++) figureParts[i].Material = mat;
    }

    private void SetTrailMaterial(Material? mat)
    {
        if (psRender == null) return;
        psRender.Material = mat;
        psRender.TrailMaterial = mat;
    }

    /// <summary>
    /// The trail widens from 0 to width at keyTime. With the multiplier at 1, the curve's values
    /// are the widths themselves.
    /// </summary>
    private void SetTrailCurve(float keyTime, float width)
    {
        // Rewritten in place: a swipe rewrites every person's curve at each size step.
        curve.SetKeys((0f, 0f), (keyTime, width));
        if (trails == null) return;
        trails.WidthOverTrail = curve;
        trails.WidthMultiplier = 1f;
    }

    /// <summary>Size class and trail width from the current scale and <see cref="startTrailSize"/>.</summary>
    public void SetScaleMat()
    {
        ApplySizeClass();
        SetTrailCurve(0.5f, startTrailSize);
    }

    /// <summary>The size presets of the size gates ("Biggest", "Normal", "Small").</summary>
    public IEnumerator<Wait> ResizeRout(string sizeIs)
    {
        Resize(sizeIs);
        yield return Wait.OneFrame;
    }

    /// <summary>What <see cref="ResizeRout"/> does, at once: a size gate applies it without a routine of its own.</summary>
    public void Resize(string sizeIs)
    {
        Tweens.KillAll(GameObject);
        switch (sizeIs)
        {
            case CrowdTags.Biggest:
                bouncerAm = 1f;
                SetMass(100f);
                Transform.LocalScale = new Vector3(5f);
                SetFigureMaterial(bigMat);
                bodyController?.ScaleOut();
                break;
            case CrowdTags.Normal:
                bouncerAm = origBouncerAm;
                SetMass(origMass);
                Transform.LocalScale = origLocalScale;
                SetFigureMaterial(normalMat);
                bodyController?.ScaleOut();
                break;
            case CrowdTags.Small:
                bouncerAm = 2f * origBouncerAm;
                SetMass(0f);
                Transform.LocalScale = new Vector3(0.5f);
                SetFigureMaterial(smallMat);
                bodyController?.ScaleIn();
                break;
        }
    }

    /// <summary>Wakes a dormant person; <paramref name="otherPerson"/> touched its trigger.</summary>
    public void StartNewPerson(GuideManager otherPerson)
    {
        var m = M;
        if (newType == 1)
        {
            var e = Transform.LocalEulerAngles;
            // The woken person walks against the one that touched it: touched by a "Right" walker,
            // it heads to -x. If the other has no direction, this one keeps its own directionIs
            // and still joins.
            if (otherPerson.directionIsString == Right)
            {
                directionIs = new Vector3(-1f, 0f, 0f);
                directionIsString = Left;
                Transform.EulerAngles = new Vector3(e.X, -90f, e.Z);
            }
            else if (otherPerson.directionIsString == Left)
            {
                directionIs = new Vector3(1f, 0f, 0f);
                directionIsString = Right;
                Transform.EulerAngles = new Vector3(e.X, 90f, e.Z);
            }
            Join(m);
            walking = true;
            charAnimator?.Play("Running");
            // A walker is a falling body that also walks: kept kinematic it would stride on
            // through thin air at the end of its ledge and never reach the cup.
            MakeDynamic();
        }
        else if (newType == 0)
        {
            Join(m);
            MakeDynamic();
        }
    }

    /// <summary>
    /// Counterpart of Delete: it lists the person and raises pplOut by one. Each call counts again,
    /// so call it once per person.
    /// </summary>
    private void Join(Manager? m)
    {
        if (m != null)
        {
            m.allBalls.Add(this);
            m.pplOut++;
        }
        SetScaleMat();
    }

    public void ScaleDown()
    {
        if (!scalable) return;
        Log("ScaleDown");
        Transform.LocalScale = Vector3.One;
        // An impulse is divided by mass, so light persons are thrown down faster: at mass 4 the 10
        // adds 2.5 units per second.
        rb?.AddForce(new Vector3(Scene.Random.Range(-0.5f, 0.5f), -10f, Scene.Random.Range(-0.5f, 0.5f)), ForceMode.Impulse);
    }

    public void ScaleUp()
    {
        Log("ScaleUp");
        if (!scalable) return;
        Transform.LocalScale = origLocalScale;
        rb?.AddForce(new Vector3(Scene.Random.Range(-0.5f, 0.5f), -100f, Scene.Random.Range(-0.5f, 0.5f)), ForceMode.Impulse);
    }

    /// <summary>
    /// Adds to the list alone; pplOut and the materials stay as they are.
    /// </summary>
    public void SetLead() => M?.allBalls.Add(this);

    /// <summary>One sideways running step; 0.1 s after the last one the person faces the camera again.</summary>
    public void FirstDrag(string dragDir)
    {
        var e = Transform.LocalEulerAngles;
        if (dragDir == Left)
        {
            charAnimator?.Play("Running");
            Transform.LocalEulerAngles = new Vector3(e.X, 270f, e.Z);
            Transform.LocalPosition += new Vector3(-runSpeed, 0f, 0f);
        }
        else if (dragDir == Right)
        {
            charAnimator?.Play("Running");
            Transform.LocalEulerAngles = new Vector3(e.X, 90f, e.Z);
            Transform.LocalPosition += new Vector3(runSpeed, 0f, 0f);
        }
        else
        {
            return;
        }
        ReturnFacingRout?.Restart();
    }

    private void ReturnFacing()
    {
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vector3(e.X, 180f, e.Z);
        charAnimator?.Play("IdleStance");
    }

    public void SetBody(float incScale) => bodyController?.SetBody(incScale);

    public void SetBody(Vector3 incScale) => bodyController?.SetBody(incScale);
}

public enum SizeClass { Small, Normal, Big }
