using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace CrowdDrop.Engine;

/// <summary>
/// The scene's rigid-body world, a thin layer over Jitter2 that gives components bodies, colliders,
/// triggers, contact events, spring joints, layers and queries.
/// </summary>
/// <remarks>
/// <para>One step: apply the registrations and removals queued since the last step; push transform
/// changes made by code into the bodies (teleports, kinematic targets, rescaled colliders) and the
/// step's forces; run Jitter; write dynamic poses back to their transforms; then deliver the step's
/// events in a stable order: trigger entries, collision starts, joint breaks.</para>
/// <para>Component code never runs inside Jitter's step, so handlers may destroy objects, change
/// layers, switch bodies to kinematic or toggle colliders: body and collider changes are queued and
/// applied at the start of the next step (or before the next query).</para>
/// </remarks>
public sealed partial class PhysicsWorld : IDisposable
{
    /// <summary>A kinematic body whose target jumps farther than this in one step is placed there, not swept.</summary>
    public const float KinematicSnapDistance = 2f;

    /// <summary>
    /// The solver keeps masses within this ratio of the heaviest dynamic body: a light body under a
    /// very heavy one is simulated a little heavier so the pile holds, while forces and impulses the
    /// game adds still act on its real mass.
    /// </summary>
    public const float MaxMassRatio = 100f;

    /// <summary>Below this many awake bodies a step runs on the calling thread only.</summary>
    public const int MultiThreadThreshold = 256;

    private readonly World _world;
    private readonly uint[] _ignore = new uint[32];
    private readonly List<BodyRecord> _bodies = [];
    private readonly List<Rigidbody> _pendingBodies = [];
    private readonly List<Collider> _pendingColliders = [];
    private readonly List<BodyRecord> _dirtyBodies = [];
    private readonly List<ConstantForce> _constantForces = [];
    private readonly List<JointRecord> _joints = [];
    private readonly List<BodyRecord> _kinematicDriven = [];
    private readonly List<Collider> _colliderScratch = [];
    private readonly List<Arbiter> _arbiterScratch = [];
    // Room for what a query meets in a crowd, so the first queries of play grow nothing.
    private readonly List<IDynamicTreeProxy> _proxyScratch = new(256);
    private readonly Action<Arbiter> _onBeginCollide;
    private readonly Action<GameObject> _onLayerChanged;
    private int _colliderSeq;
    private bool _matrixDirty;
    private bool _stepped;
    private bool _disposed;
    private bool _dispatching;
    private float _stepDt;
    private bool _massesDirty;
    private float _solverMassFloor;

    // Trigger overlaps: last step's pairs (sorted by key), this step's, and the merge buffer.
    private TriggerPair[] _prevPairs = new TriggerPair[64];
    private bool[] _prevAsleep = new bool[64];
    private int _prevCount;
    private TriggerPair[] _nextPairs = new TriggerPair[64];
    private readonly List<TriggerPair> _curPairs = [];
    private readonly List<TriggerPair> _enters = [];

    // Solid contacts begun this step, joint breaks, and the reused event objects.
    private readonly List<CollisionEvent> _collisions = [];
    private readonly List<ContactPoint> _contactStore = [];
    private readonly Collision _collisionA = new();
    private readonly Collision _collisionB = new();
    private readonly List<JointBreak> _breaks = [];
    private Arbiter? _lastArbiter;

    internal PhysicsWorld(Scene scene)
    {
        Scene = scene;
        _stepDt = scene.Time.FixedDeltaTime > 0 ? scene.Time.FixedDeltaTime : 0.02f;
        _world = new World
        {
            SolveMode = SolveMode.Deterministic,
            SubstepCount = 4,
            Gravity = new JVector(0f, -9.8f, 0f),
        };
        // Set while the tree is empty, so it costs nothing now; see PairsWanted.
        _world.DynamicTree.Filter = PairsWanted;
        _world.BroadPhaseFilter = new ContactFilter(this);
        _world.NarrowPhaseFilter = new LockedAxisFilter(_world.NarrowPhaseFilter);
        _solverMassFloor = 0f;
        _world.NullBody.Tag = null;
        _onBeginCollide = OnBeginCollide;
        _onLayerChanged = OnLayerChanged;
    }

    internal Scene Scene { get; }

    internal float StepDt => _stepDt;

    internal float SolverMassFloor => _solverMassFloor;

    internal void NoteMassChanged() => _massesDirty = true;

    /// <summary>Raises light bodies' solver mass when the heaviest body changed.</summary>
    private void UpdateMassFloor()
    {
        if (!_massesDirty) return;
        _massesDirty = false;
        float heaviest = 0f;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i].Component;
            if (rb != null) heaviest = MathF.Max(heaviest, rb.Mass);
        }
        float floor = heaviest / MaxMassRatio;
        if (floor == _solverMassFloor) return;
        float old = _solverMassFloor;
        _solverMassFloor = floor;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rec = _bodies[i];
            if (rec.Component != null && rec.Component.Mass < MathF.Max(old, floor)) rec.ApplyMass();
        }
        _massesDirty = false;
    }

    /// <summary>The underlying Jitter world, for benchmarks and tests that compare against it.</summary>
    internal World JitterWorld => _world;

    public Vector3 Gravity
    {
        get => _world.Gravity;
        set
        {
            var old = (Vector3)_world.Gravity;
            _world.Gravity = value;
            if (_stepped && old != value) RequeueGravity(value - old);
        }
    }

    /// <summary>
    /// Solver passes per step. More substeps keep heavy bodies from sinking into very light ones they
    /// rest on, at a cost in time.
    /// </summary>
    public int Substeps
    {
        get => _world.SubstepCount;
        set => _world.SubstepCount = Math.Max(1, value);
    }

    /// <summary>Solver iterations per substep (6 by default).</summary>
    public int SolverIterations
    {
        get => _world.SolverIterations.solver;
        set => _world.SolverIterations = (Math.Max(1, value), _world.SolverIterations.relaxation);
    }

    /// <summary>
    /// Sets how many worker threads Jitter's pool keeps, for every world of the process (the pool is
    /// the library's own, shared by all). The deterministic solve runs on the calling thread, and
    /// workers waiting for their share of a step spin: past a few they burn cores (that a software
    /// renderer could use) without making the step any faster. Results do not depend on the count.
    /// Call it before any world steps: Jitter replaces its queues and threads while another world may
    /// be using them (a multi-threaded step then fails inside the library, or the change never ends).
    /// </summary>
    public static void SetWorkerThreads(int count) =>
        Jitter2.Parallelization.ThreadPool.Instance.ChangeThreadCount(Math.Max(1, count));

    /// <summary>The worker threads the game asks for as it starts: a 2,000-person step is as fast with 4 as with 13, on about 40 % less CPU.</summary>
    public const int HostWorkerThreads = 4;

    /// <summary>Run the step on worker threads: null decides by the number of awake bodies.</summary>
    public bool? MultiThreaded { get; set; }

    /// <summary>Bodies in the world, static colliders included.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>The broad phase's pairs of padded bounds that overlap, and the size of the table that holds them.</summary>
    internal (int Pairs, int Slots) BroadPhasePairs => (_world.DynamicTree.HashSetInfo.Count, _world.DynamicTree.HashSetInfo.TotalSize);

    /// <summary>Bodies simulated in the last step (awake, static ones excluded).</summary>
    public int AwakeBodyCount => _world.RigidBodies.ActiveCount;

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a);
        CheckLayer(b);
        uint before = _ignore[a];
        if (ignore)
        {
            _ignore[a] |= 1u << b;
            _ignore[b] |= 1u << a;
        }
        else
        {
            _ignore[a] &= ~(1u << b);
            _ignore[b] &= ~(1u << a);
        }
        // Builders apply the same matrix again and again; only a real change re-pairs the world.
        if (_ignore[a] != before) _matrixDirty = true;
    }

    public bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        return (_ignore[a] & (1u << b)) != 0;
    }

    private static void CheckLayer(int layer)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), "Layers run from 0 to 31.");
    }

    internal bool Ignores(int a, int b) => (_ignore[a] & (1u << b)) != 0;

    private bool _unpairing;

    /// <summary>
    /// The broad phase's own test of which proxies may pair at all. Layers that ignore each other are
    /// left out here, not only in the contact filter: a packed crowd passing through itself (people an
    /// exit pusher sends out) otherwise keeps tens of thousands of pairs that are looked at every step
    /// and then thrown away, and grows and shrinks the tree's pair table as it packs and spreads.
    /// A collider whose layer changes is re-paired in the next step (<see cref="RefreshContacts"/>),
    /// which has every pair of it dropped (<see cref="_unpairing"/>) before it is paired afresh.
    /// </summary>
    private bool PairsWanted(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (_unpairing) return true;
        if (!World.DefaultDynamicTreeFilter(proxyA, proxyB)) return false;
        var a = ColliderRecord.Of(proxyA);
        var b = ColliderRecord.Of(proxyB);
        return a is null || b is null || !Ignores(a.Layer, b.Layer);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Components may outlive the world: cut them loose before Jitter frees the bodies' memory.
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rec = _bodies[i];
            rec.Removed = true;
            if (rec.Component != null) rec.Component.Record = null;
            for (int k = 0; k < rec.Colliders.Count; k++)
            {
                var c = rec.Colliders[k];
                c.Owner = null;
                c.Shape = null;
                c.Collider.Record = null;
                c.Collider.GameObject.LayerChanged -= _onLayerChanged;
            }
        }
        for (int i = 0; i < _joints.Count; i++) _joints[i].Joint.Record = null;
        _bodies.Clear();
        _joints.Clear();
        _world.Dispose();
    }

    internal bool IsDispatching => _dispatching;
}
