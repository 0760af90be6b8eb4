using System.Numerics;
using CrowdDrop.Engine;

namespace CrowdDrop.Game;

/// <summary>
/// Adds people to the crowd: the start dispenser registers the starting crowd; gate dispensers
/// clone new people when the crowd passes their triggers; a size gate's dispenser pulses its texts.
/// </summary>
public sealed class BallDispenser : Component
{
    /// <summary>Resting and swollen scale of a size gate's texts.</summary>
    public const float ResizeTextRest = 0.02268939f;
    public const float ResizeTextSwell = 0.02701626f;

    public bool multi;
    public List<GuideManager> startPpl = [];
    public GuideManager? firstPerson;
    public GuideManager? bigHandBomb;
    /// <summary>The person template every new person is cloned from.</summary>
    public Prefab? ballPre;
    public bool startScalable;
    public int multiAmount;
    public int multiAmountRight;
    public string multiPosIs = "";
    public bool isManDisp;
    public GameObject? stickman;
    public GameObject? multiText;
    public BoxCollider? bc0;
    public GameObject? halfDivider;
    public BoxCollider? triggerCollider;
    public ApparController? appar;
    public bool isCameraEnd = true;
    public GameObject? resizeTextL, resizeTextS;

    /// <summary>
    /// Push strength an exit pusher needs; it becomes <see cref="Manager.pushAmount"/> while that is
    /// still unset, so the tuning slider's value wins once the player has moved it.
    /// </summary>
    public float pushAmount;

    private Manager? M => Scene.Singleton<Manager>();

    private bool _limitLogged;

    /// <summary>People this dispenser has added.</summary>
    public int Dispensed { get; private set; }

    private PrefabPool? _pool;
    private bool _poolPlanned;

    /// <summary>People built ahead for this dispenser, waiting to be added (none before the level is set up).</summary>
    public PrefabPool? Pool => _pool;

    protected override void Awake()
    {
        if (multi && ballPre != null && !_poolPlanned) PlanPools();
        if (resizeTextL != null || resizeTextS != null)
        {
            // A size gate pulses its two texts on every pass: a swell and a settle each, overlapping
            // with the ones just stopped.
            _resetTextL = ResetTextL;
            _resetTextS = ResetTextS;
            Tweens.Reserve(8);
        }
        var m = M;
        if (m == null) return;
        if (pushAmount > 0f && m.pushAmount == 0f) m.pushAmount = pushAmount;
        if (multi) return;
        foreach (var p in startPpl)
        {
            if (p == null) continue;
            m.allBalls.Add(p);
            m.pplOut++;
        }
        m.bigHandBomb = bigHandBomb;
        m.leadBall = firstPerson;
    }

    protected override void OnDestroy()
    {
        _pool?.Clear();
        _pool = null;
    }

    /// <summary>
    /// Builds, while the level is set up, the people each gate of the level may add, so adding them
    /// in play costs no allocation. The crowd falls, so the gates are taken from the top down: a
    /// doubling gate may add as many as the crowd that can reach it, a multiplying gate that many
    /// times its bigger batch, and what a gate adds can reach every gate below. All the pools together
    /// hold no more than the people a level may have in play. A level whose crowd outgrows the
    /// estimate still plays: the pool then builds people as it goes.
    /// </summary>
    private void PlanPools()
    {
        var root = GetComponentInParent<LevelCont>()?.GameObject ?? GameObject;
        var all = new List<BallDispenser>();
        root.GetComponentsInChildren(all, includeInactive: true);
        var people = new List<GuideManager>();
        root.GetComponentsInChildren(people, includeInactive: true);
        int limit = M?.peopleLimit ?? Manager.MaxPeopleInPlay;
        long crowd = people.Count;
        long pooledSoFar = 0;
        var gates = all.Where(d => d.multi && d.ballPre != null && !d._poolPlanned).OrderByDescending(d => d.Transform.Position.Y).ToList();
        foreach (var d in gates)
        {
            int factor = d.multiAmount == 0 && d.multiAmountRight == 0 ? 1 : Math.Max(d.multiAmount, d.multiAmountRight);
            int size = (int)Math.Max(0, Math.Min(limit - pooledSoFar, crowd * factor));
            pooledSoFar += size;
            d._poolPlanned = true;
            // Held inside the level, so the people waiting go with it, whatever ends it.
            d._pool = new PrefabPool(Scene, d.ballPre!, size, root.Transform);
            d.Popup.Prepare(size);
            d.Transform.ReserveChildren(size);
            // Batches overlap: everyone that can reach the gate may fire it, several in one frame (a
            // grown crowd pouring through a wide gate: well over a hundred batches on their way at once).
            if (d.multiAmount > 0 || d.multiAmountRight > 0) for (long i = Math.Min(crowd, 128); i > 0; i--) d.AddDelivery();
            crowd = Math.Min(limit, crowd + size);
        }
        if (gates.FirstOrDefault(d => d._pool?.Sample != null)?._pool?.Sample is { } sample) Scene.ReserveRoomFor(sample, (int)pooledSoFar);
        // Everyone the gates may add joins the crowd's list.
        M?.allBalls.EnsureCapacity((int)crowd);
        M?.readyBombs.EnsureCapacity((int)crowd);
        // The drop hands everyone over to the level itself.
        root.Transform.ReserveChildren((int)crowd);
    }

    /// <summary>A doubling gate: one new person where <paramref name="otherBall"/> is.</summary>
    public void Times2(GuideManager otherBall)
    {
        Scene.Singleton<AudioManager>()?.PlayOneShot("Pop");
        DispenseBall(true, false, true, otherBall);
        Popup.Doubled(otherBall.Transform.Position with { X = Transform.Position.X });
    }

    private GatePopup Popup => GetComponent<GatePopup>() ?? GameObject.AddComponent<GatePopup>();

    /// <summary>A multiplying gate fires: a batch of new people one frame later.</summary>
    public void DispenseMulti(string multiPos, GuideManager triggerPerson)
    {
        halfDivider?.SetActive(true);
        if (isManDisp)
        {
            if (bc0 != null) bc0.Enabled = false;
            multiText?.SetActive(false);
            stickman?.SetActive(false);
        }
        int batch = multiPos == "Right" ? multiAmountRight : multiAmount;
        var m = M;
        if (m != null && m.pplOut + batch > m.peopleLimit)
        {
            int room = Math.Max(0, m.peopleLimit - m.pplOut);
            Log($"Crowd at its limit of {m.peopleLimit} in play: a batch of {batch} cut to {room}");
            batch = room;
        }
        multiPosIs = multiPos;
        // A crowd at its limit still streams through the gate, each person a batch cut to nobody:
        // nothing to deliver, so no delivery is tied up (or made) for it.
        if (batch <= 0) return;
        var delivery = IdleDelivery();
        delivery.Batch = batch;
        delivery.TriggerPerson = triggerPerson;
        delivery.Routine.Restart();
    }

    /// <summary>A batch on its way: added one frame after the gate fired. Kept and started again for later batches.</summary>
    private sealed class Delivery
    {
        public int Batch;
        public GuideManager? TriggerPerson;
        public Routine Routine = null!;
    }

    private readonly List<Delivery> _deliveries = [];

    private Delivery IdleDelivery()
    {
        foreach (var d in _deliveries)
        {
            if (!d.Routine.IsRunning) return d;
        }
        return AddDelivery();
    }

    private Delivery AddDelivery()
    {
        var d = new Delivery();
        d.Routine = CreateRoutine(new WaitThen(Wait.OneFrame, () => Deliver(d)));
        _deliveries.Add(d);
        return d;
    }

    private void Deliver(Delivery d)
    {
        var triggerPerson = d.TriggerPerson!;
        d.TriggerPerson = null;
        DeliverBatch(d.Batch, triggerPerson);
    }

    private void DeliverBatch(int batch, GuideManager triggerPerson)
    {
        if (!isManDisp) halfDivider?.SetActive(true);
        for (int i = 0; i < batch; i++)
        {
            Scene.Singleton<AudioManager>()?.PlayOneShot("Pop");
            DispenseBall(true, true, false, triggerPerson);
        }
        if (batch > 0) Popup.Added(triggerPerson != null && triggerPerson.IsAlive ? triggerPerson.Transform.Position with { X = Transform.Position.X } : Transform.Position, batch);
    }

    /// <summary>Adds one person cloned from <see cref="ballPre"/>; returns it (none without a template).</summary>
    public GuideManager? DispenseBall(bool instant, bool scalable, bool sameLoc, GuideManager? otherBall)
    {
        if (ballPre == null) return null;
        if (M is { } full && full.pplOut >= full.peopleLimit)
        {
            if (!_limitLogged) Log($"Crowd at its limit of {full.peopleLimit} in play: no more people from this gate");
            _limitLogged = true;
            return null;
        }
        Dispensed++;
        var go = _pool != null ? _pool.Take(Transform) : Scene.Instantiate(ballPre, Transform);
        var p = go.GetComponent<GuideManager>();
        if (p == null)
        {
            go.Destroy();
            return null;
        }
        var m = M;
        if (m != null)
        {
            m.allBalls.Add(p);
            m.pplOut++;
        }
        go.SetActive(true);
        if (instant) p.instantStart = true;
        else p.isFirst = true;
        if (scalable || startScalable) p.scalable = true;
        p.psTrail?.Play();

        // The person that passed may already be gone (destroyed in the frame between pass and batch).
        bool hasOther = otherBall != null && otherBall.IsAlive;
        if (sameLoc && hasOther)
        {
            go.Transform.Position = otherBall!.Transform.Position;
            go.Transform.EulerAngles = otherBall.Transform.EulerAngles;
            go.Transform.LocalScale = otherBall.Transform.LocalScale;
            p.SetScaleMat();
            if (p.rb != null && otherBall.rb != null) p.rb.Mass = otherBall.rb.Mass;
        }
        else if (multiPosIs == "Full" && hasOther)
        {
            go.Transform.EulerAngles = otherBall!.Transform.EulerAngles;
            go.Transform.LocalScale = otherBall.Transform.LocalScale;
            p.startTrailSize = otherBall.startTrailSize;
            p.SetScaleMat();
            if (p.bodyController?.eyeL != null) p.bodyController.SetBody(p.bodyController.eyeL.Transform.LocalScale);
            if (p.rb != null && otherBall.rb != null) p.rb.Mass = otherBall.rb.Mass;
            go.Transform.Position = otherBall.Transform.Position;
        }
        else if (multiPosIs == "Left")
        {
            go.Transform.LocalPosition = new Vector3(Scene.Random.Range(-5f, -1f), 0f, 0f);
        }
        else if (multiPosIs == "Right")
        {
            go.Transform.LocalPosition = new Vector3(Scene.Random.Range(1f, 5f), 0f, 0f);
        }
        return p;
    }

    /// <summary>A size gate was passed: its two texts swell and settle.</summary>
    public void ChangeSize()
    {
        Pulse(resizeTextL, _resetTextL ??= ResetTextL);
        Pulse(resizeTextS, _resetTextS ??= ResetTextS);
    }

    private Action? _resetTextL, _resetTextS;

    private void Pulse(GameObject? text, Action reset)
    {
        if (text == null) return;
        Tweens.KillAll(text);
        Tweens.ScaleOnce(text, new Vector3(ResizeTextSwell), 0.1f, Ease.Linear, reset);
    }

    public void ResetTextL() => Settle(resizeTextL);

    public void ResetTextS() => Settle(resizeTextS);

    private void Settle(GameObject? text)
    {
        if (text == null || !text.IsAlive) return;
        Tweens.ScaleOnce(text, new Vector3(ResizeTextRest), 0.1f, Ease.Linear);
    }
}
