using System.Numerics;
using CrowdDrop.Engine;
using CrowdDrop.Engine.Ui;

namespace CrowdDrop.Game;

/// <summary>Runs a level from the outside: set-up, begin, drop, swipe fan-out, lead chooser, eyes' target.</summary>
public sealed partial class GameManager : Component
{
    /// <summary>Gravity right after a drop, and the gentler pull 0.3 s later.</summary>
    public static readonly Vector3 DropGravity = new(0f, -12f, 0f);
    public static readonly Vector3 FallGravity = new(0f, -5f, 0f);

    public GameObject? eyesLookAt;
    public GameObject? testPanel;
    public DragDirCreate? dragDir;
    public CameraFollow? cameraFollow;
    public Button? startActionButton;
    public UiImage? changer;
    public LevelLogic? levelLogic;
    public HandController? handController;
    public ConfettiController? confettiController;
    public bool hasFinished;
    public Routine? FinishLevelRoutineTute;
    public Routine? CameraLeadSetterRout;
    public Routine? FieldInRout;
    public Routine? FieldInRoutOrth;
    public RectTransform? bigHandRect;

    private Manager M => Scene.Singleton<Manager>() ?? throw new InvalidOperationException("The scene has no Manager.");

    protected override void Awake() => Scene.Events.KeyPressed += OnKey;

    protected override void OnDestroy() => Scene.Events.KeyPressed -= OnKey;

    /// <summary>The scene start: sets the first level up.</summary>
    protected override void Start()
    {
        var m = M;
        Scene.Services.Analytics.LevelStart(0);
        // Colour sets follow the nine real levels; a longer level list starts over among them.
        m.colorInd = Scene.Singleton<Globals>()!.colorLevels[m.level % Manager.RealLevelCount];
        dragDir?.Reset();
        ResetLevelState();
        levelLogic!.LoadLevel();
        m.boxConc = levelLogic.levelCont?.boxController;
        m.boxConc?.StartBox();
        m.concentrateOnBox = true;
        m.cameraStarted = true;
        CameraLeadSetterRout = StartRoutine(CameraLeadSetter());
        changer?.CrossFadeAlpha(0f, 0.3f);
        CenterBigHand();
        if (m.origTute)
        {
            if (m.tuteRound)
            {
                StartRound(snap: true);
            }
            else
            {
                handController?.StartTapText(false);
                handController?.StartHandAnimation();
            }
        }
        m.allowShot = true;
        ApplySky();
    }

    /// <summary>
    /// The per-level fields every level set-up starts from: an empty crowd, no lead, no focus, the
    /// scale prompts allowed, and the box-steering drag threshold.
    /// </summary>
    public void ResetLevelState()
    {
        var m = M;
        m.pplOut = 0;
        m.firstDrop = true;
        m.allBalls = [];
        m.leadBall = null;
        m.concentrateOnApp = false;
        m.appConc = null;
        m.showScaleTute = true;
        m.concentrateOnBox = false;
        m.followPerson = false;
        m.followLastPerson = false;
        m.followPersonCentered = false;
        Scene.Events.DragThreshold = m.boxDragThresh;
    }

    /// <summary>The sky of the colour set in use.</summary>
    public void ApplySky()
    {
        var sky = Scene.Singleton<Globals>()?.SkyOf(M.colorInd);
        if (sky != null) Scene.Render.Sky = sky;
    }

    /// <summary>Big-hand mode: the hand back at the horizontal centre.</summary>
    public void CenterBigHand()
    {
        if (!M.bigHandVideo || bigHandRect == null) return;
        bigHandRect.AnchoredPosition = bigHandRect.AnchoredPosition with { X = 0f };
    }

    /// <summary>The tap that ends the walker round and starts normal play.</summary>
    public void Begin()
    {
        Log("Begin gameManager");
        var m = M;
        m.beginReady = false;
        m.tuteRound = false;
        HandOverRout = StartRoutine(HandOver(0f));
    }

    /// <summary>The release that lets the crowd fall out of its box.</summary>
    public void FirstDrop()
    {
        var m = M;
        MoveLookAtEyes("Center");
        Scene.Physics.Gravity = DropGravity;
        Invoke(nameof(DelGrav), 0.3f);
        m.smoothSpeed = 4;
        if (m.zoomOn)
        {
            FieldInRout = StartRoutine(FieldIn());
            FieldInRoutOrth = StartRoutine(FieldInOrth());
        }
        Scene.Events.DragThreshold = m.pplScaleThresh;
        m.leadBall = null;
        m.followLastPerson = m.boxConc != null && m.boxConc.IsAlive && m.boxConc.followLast;
        m.followPersonCentered = false;
        m.followPerson = true;
        m.concentrateOnBox = false;
        m.concentrateOnApp = false;
        if (m.boxConc != null && m.boxConc.IsAlive) m.boxConc.Unpack();
        handController?.StopTapText();
        handController?.StopHandAnimation();
        ShowScaleTuteWhenScalable();
        var crowd = m.allBalls;
        for (int i = 0; i < crowd.Count; i++)
        {
            if (IsLive(crowd[i])) crowd[i].DumpInParent();
        }
    }

    /// <summary>The gentler pull that follows the drop.</summary>
    public void DelGrav() => Scene.Physics.Gravity = FallGravity;

    /// <summary>One drag step while the crowd sits in a box: the box moves one step.</summary>
    public void FirstDrag(string dragDir)
    {
        var box = M.boxConc;
        if (box != null && box.IsAlive) box.FirstDrag(dragDir);
    }

    /// <summary>One scaling swipe, for the big-hand person first and then everyone in play.</summary>
    public void Dragged(string dragDir)
    {
        FieldInRout?.Stop();
        var m = M;
        if (IsLive(m.bigHandBomb)) m.bigHandBomb!.ScaleAm(dragDir);
        var crowd = m.allBalls;
        for (int i = 0; i < crowd.Count; i++)
        {
            if (IsLive(crowd[i])) crowd[i].ScaleAm(dragDir);
        }
    }

    /// <summary>Moves the point the people's eyes follow: "Center" to x 0, "Left" to x −10; anything else leaves it.</summary>
    public void MoveLookAtEyes(string posIs)
    {
        if (eyesLookAt == null) return;
        var t = eyesLookAt.Transform;
        if (posIs == "Center") t.Position = t.Position with { X = 0f };
        else if (posIs == "Left") t.Position = t.Position with { X = -10f };
    }

    /// <summary>A row flip of the walker round; the first one shows the start-action button.</summary>
    public void ShowButton()
    {
        var m = M;
        m.flips++;
        if (m.flips == 1) startActionButton?.GameObject.SetActive(true);
    }

    /// <summary>The start-action button: the walkers set off from the start.</summary>
    public void ButtonTap()
    {
        if (startActionButton != null) startActionButton.Interactable = false;
        SendWalkers();
    }

    /// <summary>Sets off every primed person and points the camera at the crowd again.</summary>
    public void ExplodeReadys()
    {
        Log("ExplodeReadys ");
        var m = M;
        var primed = m.readyBombs;
        for (int i = 0; i < primed.Count; i++)
        {
            if (IsLive(primed[i])) primed[i].Explode();
        }
        m.readyBombs.Clear();
        // With nobody left in play the lead stays as it was.
        if (m.allBalls.Count > 0) m.leadBall = m.allBalls[0];
        m.cameraStarted = true;
    }

    /// <summary>The lead chooser: every 0.01 s, while people are followed, the lowest (or highest) person leads.</summary>
    internal IEnumerator<Wait> CameraLeadSetter()
    {
        while (true)
        {
            yield return Wait.Seconds(0.01f);
            var m = M;
            if (m.followPerson) ChooseLead(m);
        }
    }

    private static void ChooseLead(Manager m)
    {
        var crowd = m.allBalls;
        // The lead's height is read once and then carried: a crowd of thousands is walked every frame.
        bool hasLead = IsLive(m.leadBall);
        float leadY = hasLead ? m.leadBall!.Transform.Position.Y : 0f;
        for (int i = 0; i < crowd.Count; i++)
        {
            var p = crowd[i];
            if (!IsLive(p)) continue;
            float y = p.Transform.Position.Y;
            if (!hasLead || (m.followLastPerson ? y > leadY : y < leadY))
            {
                m.leadBall = p;
                leadY = y;
                hasLead = true;
            }
        }
    }

    /// <summary>Set and not destroyed: a destroyed person counts as none.</summary>
    internal static bool IsLive(Component? c) => c != null && c.IsAlive;
}
