using System.Numerics;
using CrowdDrop.Engine;
using CrowdDrop.Engine.Ui;

namespace CrowdDrop.Game;

/// <summary>A box that holds the crowd before a drop: steered sideways, opened at the drop, packed by its gate.</summary>
public sealed class BoxController : Component
{
    /// <summary>The uniform scale a box rests at after a pop.</summary>
    public const float RestScale = 1.52007f;

    /// <summary>Half-width of the band the box is steered in.</summary>
    public const float DragBand = 3f;

    public string boxPos = "";
    public bool followLast;
    public GameObject? hitBox;
    public GameObject? boxCanvas;
    public GameObject? underFlapL, underFlapR;
    public GameObject? overFlapL, overFlapR;
    public GameObject? under;
    public GameObject? over;
    public List<BoxCollider> allBcs = [];
    public Routine? BoxHitRout;
    public GameObject? bigHand;
    public GameObject? bigHandGraph;
    public RectTransform? bigHandRect;
    public float scaleToAm = 2f;
    public float lastBigHandPos;
    public float runSpeed = 0.25f;
    public float bigHandIter;

    /// <summary>The crowd has been put in and the top closed; an open box (or one still taking the crowd in) has not.</summary>
    public bool crowdIn;

    private Manager? M => Scene.Singleton<Manager>();
    private bool BigHandMode => M is { bigHandVideo: true };

    private readonly List<GuideManager> _packing = [];

    protected override void Awake()
    {
        // One pop routine, started over on every hit (a hit stops the pop before it), and its tweens.
        BoxHitRout = CreateRoutine(new WaitThen(Wait.Seconds(0.1f), Settle));
        Tweens.Reserve(4);
        if (BigHandMode)
        {
            bigHand = Scene.Find("BigHand");
            bigHandRect = bigHand?.GetComponent<RectTransform>();
            bigHandGraph = Scene.Find("BigHandGraph");
        }
        if (boxCanvas != null)
        {
            boxCanvas.Transform.SetParent(Transform.Parent, worldPositionStays: true);
            var p = boxCanvas.Transform.Position;
            boxCanvas.Transform.Position = new Vector3(0f, p.Y, p.Z);
        }
    }

    protected override void Start()
    {
        // Room to pack the whole crowd the level can make without growing the copy.
        if (M is { } full)
        {
            _packing.EnsureCapacity(full.allBalls.Capacity);
            Transform.ReserveChildren(full.allBalls.Capacity);
            // Everyone dropped from the box hops on a tween of its own at once.
            Tweens.Reserve(full.allBalls.Capacity + 16);
        }
        if (!BigHandMode) return;
        bigHandGraph?.SetActive(false);
        bigHand?.SetActive(false);
    }

    /// <summary>The crowd becomes part of the box, so that it moves with it.</summary>
    public void StartBox()
    {
        var m = M;
        if (m == null) return;
        foreach (var p in m.allBalls)
        {
            if (p != null && p.IsAlive) p.Transform.SetParent(Transform, worldPositionStays: true);
        }
    }

    /// <summary>One drag step sideways, inside the ±3 band (tested before the step).</summary>
    public void FirstDrag(string dragDir)
    {
        float x = Transform.Position.X;
        float dir;
        if (dragDir == "Left" && x > -DragBand) dir = -1f;
        else if (dragDir == "Right" && x < DragBand) dir = 1f;
        else return;
        Transform.LocalPosition += Vector3.Transform(new Vector3(dir * runSpeed, 0f, 0f), Transform.LocalRotation);
        if (BigHandMode)
        {
            bigHandIter += dir * M!.bigHandDist;
            SetBigHandX(bigHandIter);
        }
    }

    private void SetBigHandX(float x)
    {
        if (bigHandRect != null) bigHandRect.AnchoredPosition = new Vector2(x, bigHandRect.AnchoredPosition.Y);
    }

    /// <summary>Opens the bottom for the drop.</summary>
    public void Unpack()
    {
        if (BigHandMode)
        {
            SetBigHandX(lastBigHandPos);
            bigHandGraph?.SetActive(true);
            bigHand?.SetActive(true);
        }
        crowdIn = false;
        under?.SetActive(false);
        over?.SetActive(true);
        foreach (var bc in allBcs)
        {
            if (bc != null) bc.Enabled = false;
        }
        Scene.Singleton<AudioManager>()?.Play("PackBox");
        TurnFlap(underFlapL, -126f);
        TurnFlap(underFlapR, 126f);
    }

    private void TurnFlap(GameObject? flap, float z)
    {
        if (flap == null) return;
        var e = flap.Transform.LocalEulerAngles;
        Tweens.RotateLocalOnce(flap, new Vector3(e.X, e.Y, z), 0.2f, Ease.Linear);
    }

    /// <summary>The whole crowd has come through this box's gate: it is put in half a second later.</summary>
    public void Pack()
    {
        if (BigHandMode && bigHandRect != null)
        {
            lastBigHandPos = bigHandRect.AnchoredPosition.X;
            bigHandGraph?.SetActive(false);
            bigHand?.SetActive(false);
            switch (boxPos)
            {
                case "Center": SetBigHandX(0f); break;
                case "Left": SetBigHandX(-240f); break;
                case "Right": SetBigHandX(240f); break;
            }
        }
        HitBox();
        hitBox?.SetActive(false);
        if (M != null) Scene.Events.DragThreshold = M.boxDragThresh;
        Invoke(nameof(FlapDelay), 0.5f);
    }

    /// <summary>Puts every person that came through the gate into the box, removes the rest, and closes the top.</summary>
    public void FlapDelay()
    {
        over?.SetActive(true);
        var m = M;
        if (m != null)
        {
            // Removal takes people out of the list being visited; walk a copy so each is seen once.
            _packing.Clear();
            _packing.AddRange(m.allBalls);
            foreach (var p in _packing)
            {
                if (p == null || !p.IsAlive) continue;
                if (p.hasNormaled) p.DumpInBox();
                else p.Delete();
            }
        }
        _packing.Clear();
        crowdIn = true;
        Scene.Singleton<AudioManager>()?.Play("PackBox");
        TurnFlap(overFlapL, 0f);
        TurnFlap(overFlapR, 0f);
    }

    /// <summary>The pop: a quick swell and back to the resting scale.</summary>
    public void HitBox()
    {
        Scene.Singleton<AudioManager>()?.Play("HitBox");
        BoxHitRout?.Stop();
        Tweens.KillAll(GameObject);
        Tweens.ScaleOnce(GameObject, new Vector3(scaleToAm), 0.1f, Ease.Linear);
        BoxHitRout?.Restart();
    }

    private void Settle() => Tweens.ScaleOnce(GameObject, new Vector3(RestScale), 0.1f, Ease.Linear);
}
