using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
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
public sealed class PhysicsWorld : IDisposable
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
    private readonly List<IDynamicTreeProxy> _proxyScratch = [];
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

    /// <summary>Run the step on worker threads: null decides by the number of awake bodies.</summary>
    public bool? MultiThreaded { get; set; }

    /// <summary>Bodies in the world, static colliders included.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Bodies simulated in the last step (awake, static ones excluded).</summary>
    public int AwakeBodyCount => _world.RigidBodies.ActiveCount;

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a);
        CheckLayer(b);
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
        _matrixDirty = true;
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

    // ==================================================================== registration

    internal void Register(Rigidbody rb) => Queue(rb);
    internal void Unregister(Rigidbody rb) => Queue(rb);
    internal void Register(Collider c) => Queue(c);
    internal void Unregister(Collider c) => Queue(c);

    internal void Register(ConstantForce cf)
    {
        if (!_constantForces.Contains(cf)) _constantForces.Add(cf);
    }

    internal void Unregister(ConstantForce cf) => _constantForces.Remove(cf);

    internal void Register(SpringJoint joint)
    {
        if (joint.Record != null || joint.IsBroken) return;
        var jr = new JointRecord(joint);
        joint.Record = jr;
        _joints.Add(jr);
    }

    internal void Unregister(SpringJoint joint)
    {
        var jr = joint.Record;
        if (jr == null) return;
        if (jr.Constraint is { IsValid: true } c) _world.Remove(c);
        jr.Constraint = null;
        joint.Record = null;
        _joints.Remove(jr);
    }

    private void Queue(Rigidbody rb)
    {
        if (rb.PhysicsQueued) return;
        rb.PhysicsQueued = true;
        _pendingBodies.Add(rb);
    }

    private void Queue(Collider c)
    {
        if (c.PhysicsQueued) return;
        c.PhysicsQueued = true;
        _pendingColliders.Add(c);
    }

    internal void MarkDirty(BodyRecord rec)
    {
        rec.GeometryDirty = true;
        if (rec.InDirtyList || rec.Removed) return;
        rec.InDirtyList = true;
        _dirtyBodies.Add(rec);
    }

    private static bool Wants(Component c) => !c.IsDestroyed && c.IsActiveAndEnabled && c.GameObject.IsAlive;

    /// <summary>Applies queued additions, removals and collider changes.</summary>
    internal void Flush()
    {
        if (_disposed) return;
        if (_pendingBodies.Count > 0)
        {
            for (int i = 0; i < _pendingBodies.Count; i++)
            {
                var rb = _pendingBodies[i];
                rb.PhysicsQueued = false;
                bool want = Wants(rb);
                if (want && rb.Record == null) CreateBody(rb);
                else if (!want && rb.Record != null) RemoveBody(rb.Record);
            }
            _pendingBodies.Clear();
        }
        if (_pendingColliders.Count > 0)
        {
            for (int i = 0; i < _pendingColliders.Count; i++)
            {
                var c = _pendingColliders[i];
                c.PhysicsQueued = false;
                SettleCollider(c);
            }
            _pendingColliders.Clear();
        }
        if (_dirtyBodies.Count > 0)
        {
            for (int i = 0; i < _dirtyBodies.Count; i++)
            {
                var rec = _dirtyBodies[i];
                rec.InDirtyList = false;
                if (rec.Removed || !rec.GeometryDirty) continue;
                RebuildGeometry(rec);
                PlaceAtTransform(rec);
            }
            _dirtyBodies.Clear();
        }
        for (int i = 0; i < _joints.Count; i++)
        {
            if (_joints[i].Constraint == null) TryCreateJoint(_joints[i]);
        }
    }

    private void CreateBody(Rigidbody rb)
    {
        var body = _world.CreateRigidBody();
        var rec = new BodyRecord(this, body, rb, rb.Transform);
        rb.Record = rec;
        body.BeginCollide += _onBeginCollide;
        body.Friction = 0.6f;
        body.AffectedByGravity = rb.UseGravity;
        rec.ApplyMotionType();
        rec.ApplyDamping();
        rec.ApplyMass();
        if (!rb.IsKinematic)
        {
            body.Velocity = rb.StoredVelocity;
            body.AngularVelocity = rb.StoredAngularVelocity;
        }
        rec.Version = int.MinValue;
        _bodies.Add(rec);
        MarkDirty(rec);

        // Colliders at or below this body that now belong to it move over from wherever they were.
        _colliderScratch.Clear();
        rb.GameObject.GetComponentsInChildren(_colliderScratch);
        for (int i = 0; i < _colliderScratch.Count; i++) Queue(_colliderScratch[i]);
        _colliderScratch.Clear();
    }

    private BodyRecord CreateStaticBody(Collider c)
    {
        var body = _world.CreateRigidBody();
        body.MotionType = MotionType.Static;
        body.Friction = 0.6f;
        body.BeginCollide += _onBeginCollide;
        var rec = new BodyRecord(this, body, null, c.Transform);
        _bodies.Add(rec);
        return rec;
    }

    private void RemoveBody(BodyRecord rec)
    {
        if (rec.Removed) return;
        if (rec.Component is { } rb)
        {
            rb.StoreVelocities(rec.Body.Velocity, rec.Body.AngularVelocity);
            rb.Record = null;
        }
        for (int i = 0; i < rec.Colliders.Count; i++)
        {
            var c = rec.Colliders[i];
            c.Shape = null;
            c.Inner = null;
            c.Owner = null;
            Queue(c.Collider);
        }
        rec.Colliders.Clear();
        rec.Body.BeginCollide -= _onBeginCollide;
        _world.Remove(rec.Body);
        if (!rec.IsStatic) _massesDirty = true;
        rec.Removed = true;
        _bodies.Remove(rec);
    }

    private void SettleCollider(Collider c)
    {
        var rec = c.Record;
        if (!Wants(c))
        {
            if (rec != null) DropCollider(rec);
            return;
        }
        var target = c.FindRigidbody()?.Record;
        if (rec == null)
        {
            rec = new ColliderRecord(c, ++_colliderSeq);
            c.Record = rec;
            c.GameObject.LayerChanged += _onLayerChanged;
        }
        else
        {
            rec.IsTrigger = c.IsTrigger;
            rec.Layer = c.GameObject.Layer;
            rec.ReadMaterial();
            if (rec.Owner != null && (rec.Owner == target || (target == null && rec.Owner.IsStatic))) return;
            Detach(rec);
        }
        Attach(rec, target ?? CreateStaticBody(c));
    }

    private void DropCollider(ColliderRecord rec)
    {
        Detach(rec);
        rec.Collider.GameObject.LayerChanged -= _onLayerChanged;
        rec.Collider.Record = null;
    }

    private void Attach(ColliderRecord rec, BodyRecord owner)
    {
        rec.Owner = owner;
        rec.OnOwnTransform = rec.Collider.Transform == owner.Transform;
        owner.Colliders.Add(rec);
        if (!rec.OnOwnTransform) owner.HasChildColliders = true;
        MarkDirty(owner);
    }

    private void Detach(ColliderRecord rec)
    {
        var owner = rec.Owner;
        if (owner == null) return;
        if (rec.Shape != null && !owner.Removed) owner.Body.RemoveShape(rec.Shape, MassInertiaUpdateMode.Preserve);
        rec.Shape = null;
        rec.Inner = null;
        rec.Owner = null;
        owner.Colliders.Remove(rec);
        if (owner.IsStatic && owner.Colliders.Count == 0)
        {
            RemoveBody(owner);
            return;
        }
        owner.HasChildColliders = false;
        for (int i = 0; i < owner.Colliders.Count; i++)
        {
            if (!owner.Colliders[i].OnOwnTransform) owner.HasChildColliders = true;
        }
        MarkDirty(owner);
    }

    private void OnLayerChanged(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Collider { Record: { } rec })
            {
                rec.Layer = go.Layer;
                if (rec.Owner != null) rec.Owner.ContactsDirty = true;
            }
        }
    }

    // ==================================================================== geometry

    /// <summary>Recomputes every collider's size and placement in the body, the centre of mass and the inertia.</summary>
    private void RebuildGeometry(BodyRecord rec)
    {
        var t = rec.Transform;
        var p = t.Position;
        var q = t.Rotation;
        var s = t.LossyScale;
        var invQ = Quaternion.Conjugate(q);
        var cols = rec.Colliders;
        bool hasChild = false;
        float totalVolume = 0f;
        var weighted = Vector3.Zero;
        for (int i = 0; i < cols.Count; i++)
        {
            var c = cols[i];
            var ct = c.Collider.Transform;
            var center = c.LocalCenter;
            if (ct == t)
            {
                c.OnOwnTransform = true;
                c.ComputeDims(s);
                c.RelCenter = s * center;
                c.RelRotation = Quaternion.Identity;
            }
            else
            {
                c.OnOwnTransform = false;
                hasChild = true;
                c.ComputeDims(ct.LossyScale);
                c.RelCenter = Vector3.Transform(ct.TransformPoint(center) - p, invQ);
                c.RelRotation = Quaternion.Normalize(invQ * ct.Rotation);
            }
            c.Version = ct.Version;
            if (!c.IsTrigger)
            {
                float v = c.Volume;
                totalVolume += v;
                weighted += v * c.RelCenter;
            }
        }
        rec.HasChildColliders = hasChild;
        rec.Com = totalVolume > 0f ? weighted / totalVolume : cols.Count > 0 ? cols[0].RelCenter : Vector3.Zero;
        if (rec.IsStatic && cols.Count > 0) rec.Com = cols[0].RelCenter;

        var inertia = JSymmetricMatrix.Zero;
        float unitMass = 0f;
        bool solids = false;
        for (int i = 0; i < cols.Count; i++)
        {
            var c = cols[i];
            c.Offset = c.RelCenter - rec.Com;
            EnsureShape(rec, c);
            if (!c.IsTrigger && !rec.IsStatic)
            {
                c.Shape!.CalculateMassInertia(out var ci, out _, out float cm);
                inertia += ci;
                unitMass += cm;
                solids = true;
            }
        }
        rec.HasSolids = solids;
        rec.UnitInertia = inertia;
        rec.UnitMass = unitMass;
        rec.Scale = s;
        rec.Version = t.Version;
        rec.GeometryDirty = false;
        if (!rec.IsStatic) rec.ApplyMass();
    }

    private void EnsureShape(BodyRecord rec, ColliderRecord c)
    {
        bool transformed = c.Offset.LengthSquared() > 1e-12f || !IsIdentity(c.RelRotation);
        var shape = c.Shape;
        if (shape != null && (shape is OwnedTransformed) == transformed)
        {
            if (transformed)
            {
                SetDims(c.Inner!, c);
                var ts = (OwnedTransformed)shape;
                ts.Translation = c.Offset;
                ts.Transformation = JMatrix.CreateFromQuaternion(c.RelRotation);
            }
            else
            {
                SetDims(shape, c);
            }
            _world.DynamicTree.Update(shape);
            return;
        }
        if (shape != null) rec.Body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        if (transformed)
        {
            var inner = NewShape(c, owned: false);
            c.Inner = inner;
            c.Shape = new OwnedTransformed(c, inner, c.Offset, JMatrix.CreateFromQuaternion(c.RelRotation));
        }
        else
        {
            c.Inner = null;
            c.Shape = NewShape(c, owned: true);
        }
        rec.Body.AddShape(c.Shape, MassInertiaUpdateMode.Preserve);
    }

    private static RigidBodyShape NewShape(ColliderRecord c, bool owned) => c.Kind switch
    {
        ShapeKind.Box => owned ? new OwnedBox(c, 2f * c.Dims) : new BoxShape(2f * c.Dims),
        ShapeKind.Capsule => owned ? new OwnedCapsule(c, c.Dims.X, 2f * c.Dims.Y) : new CapsuleShape(c.Dims.X, 2f * c.Dims.Y),
        _ => owned ? new OwnedSphere(c, c.Dims.X) : new SphereShape(c.Dims.X),
    };

    private static void SetDims(RigidBodyShape shape, ColliderRecord c)
    {
        switch (shape)
        {
            case BoxShape b:
                JVector size = 2f * c.Dims;
                if (b.Size != size) b.Size = size;
                break;
            case CapsuleShape cap:
                if (cap.Radius != c.Dims.X) cap.Radius = c.Dims.X;
                if (cap.Length != 2f * c.Dims.Y) cap.Length = 2f * c.Dims.Y;
                break;
            case SphereShape sph:
                if (sph.Radius != c.Dims.X) sph.Radius = c.Dims.X;
                break;
        }
    }

    private static bool IsIdentity(Quaternion q) => MathF.Abs(q.X) < 1e-7f && MathF.Abs(q.Y) < 1e-7f && MathF.Abs(q.Z) < 1e-7f;

    private static void TargetPose(BodyRecord rec, out Vector3 position, out Quaternion rotation)
    {
        var t = rec.Transform;
        rotation = t.Rotation;
        position = t.Position + Vector3.Transform(rec.Com, rotation);
    }

    /// <summary>Puts the body where its transform says, as a teleport.</summary>
    private void PlaceAtTransform(BodyRecord rec)
    {
        TargetPose(rec, out var p, out var q);
        SetPose(rec, p, q);
        rec.Version = rec.Transform.Version;
    }

    private static void SetPose(BodyRecord rec, Vector3 p, Quaternion q)
    {
        var body = rec.Body;
        ref var d = ref body.Data;
        if ((Vector3)d.Position == p && (Quaternion)d.Orientation == q) return;
        d.Position = p;
        body.Orientation = q; // one call: refreshes bounds and contacts for both
        rec.Moved = true;
        rec.LastWrittenRotation = q;
    }

    /// <summary>A collider moved to another part of the hierarchy may now belong to another body: settle it again in the next flush.</summary>
    private void RequeueStrayColliders(BodyRecord rec)
    {
        var cols = rec.Colliders;
        for (int i = 0; i < cols.Count; i++)
        {
            var c = cols[i];
            if (c.OnOwnTransform && !rec.IsStatic) continue;
            if (c.Collider.FindRigidbody() != rec.Component) Queue(c.Collider);
        }
    }

    private static bool ChildCollidersChanged(BodyRecord rec)
    {
        var cols = rec.Colliders;
        for (int i = 0; i < cols.Count; i++)
        {
            var c = cols[i];
            if (!c.OnOwnTransform && c.Collider.Transform.Version != c.Version) return true;
        }
        return false;
    }

    // ==================================================================== the step

    internal void Step(float dt)
    {
        if (_disposed || !(dt > 0f) || !float.IsFinite(dt)) return;
        if (dt != _stepDt)
        {
            _stepDt = dt;
            for (int i = 0; i < _bodies.Count; i++) _bodies[i].ApplyDamping();
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        Flush();
        PreSync(dt);
        SnapshotSleepingPairs();

        _curPairs.Clear();
        _collisions.Clear();
        _contactStore.Clear();
        _lastArbiter = null;
        bool multi = MultiThreaded ?? _world.RigidBodies.ActiveCount >= MultiThreadThreshold;
        long beforeJitter = GC.GetAllocatedBytesForCurrentThread();
        bool faulted = false;
        try
        {
            _world.Step(dt, multi);
        }
        catch (ArithmeticException ex)
        {
            // A solver fault must not end the game: report it and put broken bodies back.
            faulted = true;
            Scene.ReportError(ex);
        }
        long afterJitter = GC.GetAllocatedBytesForCurrentThread();
        _stepped = true;

        if (faulted) RestoreAllRunaways();
        PostSync();
        CheckJoints(dt);
        DiffTriggers();
        Dispatch();
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].Moved = false;
        OwnAllocatedBytes += beforeJitter - before + GC.GetAllocatedBytesForCurrentThread() - afterJitter;
    }

    /// <summary>
    /// Bytes the adapter allocated on the calling thread in its own parts of all steps so far (Jitter's
    /// step excluded, contact handlers included): the steady-state figure should not move.
    /// </summary>
    internal long OwnAllocatedBytes { get; private set; }

    private void PreSync(float dt)
    {
        float h = dt / _world.SubstepCount;
        _kinematicDriven.Clear();
        UpdateMassFloor();
        if (_matrixDirty)
        {
            _matrixDirty = false;
            for (int i = 0; i < _bodies.Count; i++) _bodies[i].ContactsDirty = true;
        }

        for (int i = 0; i < _constantForces.Count; i++)
        {
            var cf = _constantForces[i];
            if (cf.IsDestroyed || !cf.IsActiveAndEnabled) continue;
            var f = cf.Force;
            var tq = cf.Torque;
            if (f == Vector3.Zero && tq == Vector3.Zero) continue;
            var rb = cf.Body;
            if (rb?.Record == null || rb.IsKinematic) continue;
            rb.PendingForce += f;
            rb.PendingTorque += tq;
            rb.Record.WakeForForce();
        }

        for (int i = 0; i < _bodies.Count; i++)
        {
            var rec = _bodies[i];
            var t = rec.Transform;
            bool changed = t.Version != rec.Version;
            bool childChanged = !changed && rec.HasChildColliders && ChildCollidersChanged(rec);
            if (rec.ContactsDirty)
            {
                rec.ContactsDirty = false;
                DropIgnoredContacts(rec);
                rec.Moved = true;
            }

            if (rec.IsStatic)
            {
                if (changed || childChanged)
                {
                    RequeueStrayColliders(rec);
                    if (childChanged || t.LossyScale != rec.Scale) RebuildGeometry(rec);
                    PlaceAtTransform(rec);
                }
                continue;
            }

            var rb = rec.Component!;
            if (changed || childChanged)
            {
                if (rec.HasChildColliders) RequeueStrayColliders(rec);
                if (childChanged || t.LossyScale != rec.Scale) RebuildGeometry(rec);
                rec.Version = t.Version;
            }

            if (rb.IsKinematic)
            {
                DriveKinematic(rec, changed || childChanged, dt);
                rb.PendingForce = rb.PendingTorque = Vector3.Zero;
                continue;
            }

            if (changed || childChanged)
            {
                TargetPose(rec, out var tp, out var tq);
                ref var cur = ref rec.Body.Data;
                if (Vector3.DistanceSquared(cur.Position, tp) > 1e-10f || MathF.Abs(Quaternion.Dot(cur.Orientation, tq)) < 1f - 1e-7f)
                    SetPose(rec, tp, tq);
            }
            ApplyMoves(rec, rb);
            ApplyForces(rec, rb, h);
        }
    }

    private void DriveKinematic(BodyRecord rec, bool changed, float dt)
    {
        var body = rec.Body;
        if (!changed)
        {
            if (rec.KinematicDriven)
            {
                rec.KinematicDriven = false;
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
            }
            return;
        }
        TargetPose(rec, out var tp, out var tq);
        ref var d = ref body.Data;
        Vector3 cur = d.Position;
        Quaternion curQ = d.Orientation;
        if (Vector3.Distance(cur, tp) > KinematicSnapDistance)
        {
            SetPose(rec, tp, tq);
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            rec.KinematicDriven = false;
            return;
        }
        var v = (tp - cur) / dt;
        var w = AngularVelocityBetween(curQ, tq, dt);
        if (v == Vector3.Zero && w == Vector3.Zero)
        {
            if (rec.KinematicDriven)
            {
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                rec.KinematicDriven = false;
            }
            return;
        }
        body.Velocity = v;
        body.AngularVelocity = w;
        rec.KinematicDriven = true;
        rec.KinematicTargetPosition = tp;
        rec.KinematicTargetRotation = tq;
        _kinematicDriven.Add(rec);
    }

    private static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        var dq = to * Quaternion.Conjugate(from);
        if (dq.W < 0f) dq = -dq;
        var axis = new Vector3(dq.X, dq.Y, dq.Z);
        float sinHalf = axis.Length();
        if (sinHalf < 1e-9f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(sinHalf, dq.W);
        return axis / sinHalf * (angle / dt);
    }

    private static void ApplyMoves(BodyRecord rec, Rigidbody rb)
    {
        if (rb.PendingMovePosition == null && rb.PendingMoveRotation == null) return;
        var body = rec.Body;
        ref var d = ref body.Data;
        Quaternion q = rb.PendingMoveRotation ?? (Quaternion)d.Orientation;
        if (rb.PendingMoveRotation != null) body.Orientation = q;
        if (rb.PendingMovePosition is { } p)
        {
            // Written straight into the body so resting contacts stay warm while it walks.
            d = ref body.Data;
            d.Position = p + Vector3.Transform(rec.Com, q);
        }
        rb.PendingMovePosition = null;
        rb.PendingMoveRotation = null;
        if (!body.IsActive) body.SetActivationState(true);
    }

    private void ApplyForces(BodyRecord rec, Rigidbody rb, float h)
    {
        var body = rec.Body;
        if (rb.PendingForce != Vector3.Zero || rb.PendingTorque != Vector3.Zero)
        {
            ref var d = ref body.Data;
            float scale = rec.MassScale;
            JVector f = rb.PendingForce;
            JVector tq = rb.PendingTorque;
            d.DeltaVelocity += JVector.Multiply(f, d.InverseMassVector) * (h * scale);
            d.DeltaAngularVelocity += JVector.Transform(tq, d.InverseInertiaWorld) * (h * scale);
            rb.PendingForce = rb.PendingTorque = Vector3.Zero;
        }
        if (rec.PrimeGravity)
        {
            rec.PrimeGravity = false;
            if (body.AffectedByGravity)
            {
                ref var d = ref body.Data;
                d.DeltaVelocity += Restrict(_world.Gravity, d.AllowedMotion) * h;
            }
        }
    }

    private static JVector Restrict(JVector v, MotionAxes axes)
    {
        if ((axes & MotionAxes.LinearX) == 0) v.X = 0;
        if ((axes & MotionAxes.LinearY) == 0) v.Y = 0;
        if ((axes & MotionAxes.LinearZ) == 0) v.Z = 0;
        return v;
    }

    private void RequeueGravity(Vector3 delta)
    {
        float h = _stepDt / _world.SubstepCount;
        var active = _world.RigidBodies.Active;
        for (int i = 0; i < active.Length; i++)
        {
            var body = active[i];
            ref var d = ref body.Data;
            if (d.MotionType != MotionType.Dynamic || !body.AffectedByGravity) continue;
            d.DeltaVelocity += Restrict(delta, d.AllowedMotion) * h;
        }
    }

    private void DropIgnoredContacts(BodyRecord rec)
    {
        _arbiterScratch.Clear();
        foreach (var arb in rec.Body.Contacts)
        {
            ref var cd = ref arb.Handle.Data;
            var a = FindCollider(arb.Body1, cd.Key.Key1);
            var b = FindCollider(arb.Body2, cd.Key.Key2);
            if (a == null || b == null || a.IsTrigger || b.IsTrigger || Ignores(a.Layer, b.Layer)) _arbiterScratch.Add(arb);
        }
        for (int i = 0; i < _arbiterScratch.Count; i++) _world.Remove(_arbiterScratch[i]);
        _arbiterScratch.Clear();
    }

    private void PostSync()
    {
        for (int i = 0; i < _kinematicDriven.Count; i++)
        {
            var rec = _kinematicDriven[i];
            if (rec.Removed) continue;
            ref var d = ref rec.Body.Data;
            d.Position = rec.KinematicTargetPosition;
            d.Orientation = rec.KinematicTargetRotation;
        }
        var active = _world.RigidBodies.Active;
        for (int i = 0; i < active.Length; i++)
        {
            if (active[i].Tag is not BodyRecord rec || !rec.IsDynamic) continue;
            if (IsRunaway(rec)) { Restore(rec); continue; }
            WriteTransform(rec);
        }
    }

    /// <summary>Speed no body of the game reaches; beyond it the solver has thrown the body.</summary>
    public const float RunawaySpeed = 250f;

    /// <summary>Bodies the adapter put back after the solver sent them off to nowhere.</summary>
    public int RestoredBodies { get; private set; }

    private static bool IsRunaway(BodyRecord rec)
    {
        ref var d = ref rec.Body.Data;
        Vector3 p = d.Position, v = d.Velocity, w = d.AngularVelocity;
        return !(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)
            && float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z)
            && float.IsFinite(w.X) && float.IsFinite(w.Y) && float.IsFinite(w.Z))
            || v.LengthSquared() > RunawaySpeed * RunawaySpeed;
    }

    /// <summary>Back to the pose of the last good step, at rest; the transform still holds that pose.</summary>
    private void Restore(BodyRecord rec)
    {
        ref var d = ref rec.Body.Data;
        var t = rec.Transform;
        var q = t.Rotation;
        d.Position = t.Position + Vector3.Transform(rec.Com, q);
        d.Orientation = q;
        d.Velocity = Vector3.Zero;
        d.AngularVelocity = Vector3.Zero;
        rec.LastWrittenRotation = q;
        rec.Version = t.Version;
        RestoredBodies++;
    }

    private void RestoreAllRunaways()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rec = _bodies[i];
            if (!rec.Removed && rec.IsDynamic && IsRunaway(rec)) Restore(rec);
        }
    }

    private static void WriteTransform(BodyRecord rec)
    {
        ref var d = ref rec.Body.Data;
        Quaternion q = d.Orientation;
        Vector3 com = d.Position;
        var t = rec.Transform;
        t.Position = com - Vector3.Transform(rec.Com, q);
        if (q != rec.LastWrittenRotation)
        {
            t.Rotation = q;
            rec.LastWrittenRotation = q;
        }
        rec.Version = t.Version;
        if (!rec.HasChildColliders) return;
        var cols = rec.Colliders;
        for (int i = 0; i < cols.Count; i++)
        {
            var c = cols[i];
            if (c.OnOwnTransform) continue;
            var ct = c.Collider.Transform;
            // Settle the chain in between so a later move of it still shows in the version.
            if (ct.Parent != t) _ = ct.LocalToWorldMatrix;
            c.Version = ct.Version;
        }
    }

    // ==================================================================== joints

    private void TryCreateJoint(JointRecord jr)
    {
        var joint = jr.Joint;
        if (joint.IsBroken || joint.IsDestroyed || !joint.IsActiveAndEnabled) return;
        var own = joint.GameObject.GetComponent<Rigidbody>()?.Record;
        if (own == null || own.Removed) return;
        RigidBody other;
        Vector3 otherAnchor;
        if (joint.ConnectedBody is { } cb)
        {
            if (cb.Record == null || cb.Record.Removed || cb.Record == own) return;
            other = cb.Record.Body;
            otherAnchor = cb.Transform.TransformPoint(joint.ConnectedAnchor);
        }
        else
        {
            other = _world.NullBody;
            otherAnchor = joint.ConnectedAnchor;
        }
        var limit = _world.CreateConstraint<DistanceLimit>(own.Body, other);
        limit.Initialize(joint.Transform.TransformPoint(joint.Anchor), otherAnchor, LinearLimit.Fixed);
        jr.Constraint = limit;
        jr.AppliedDt = float.NaN;
        TuneJoint(jr, _stepDt);
    }

    /// <summary>Maps stiffness and damping onto Jitter's soft constraint for the current substep.</summary>
    private void TuneJoint(JointRecord jr, float dt)
    {
        var limit = jr.Constraint!;
        float k = MathF.Max(0f, jr.Joint.Spring), c = MathF.Max(0f, jr.Joint.Damper);
        int n = _world.SubstepCount;
        float h = dt / n;
        if (k == jr.AppliedSpring && c == jr.AppliedDamper && h == jr.AppliedDt) return;
        jr.AppliedSpring = k;
        jr.AppliedDamper = c;
        jr.AppliedDt = h;
        float denom = c + h * k;
        if (!(denom > 0f) || !float.IsFinite(denom))
        {
            limit.IsEnabled = false;
            return;
        }
        limit.IsEnabled = true;
        limit.Softness = 1f / denom;
        limit.Bias = n * h * k / denom;
    }

    private void CheckJoints(float dt)
    {
        _breaks.Clear();
        float invH = _world.SubstepCount / dt;
        for (int i = 0; i < _joints.Count; i++)
        {
            var jr = _joints[i];
            var limit = jr.Constraint;
            if (limit == null) continue;
            if (!limit.IsValid)
            {
                jr.Constraint = null;
                continue;
            }
            float force = MathF.Abs(limit.Impulse) * invH;
            jr.LastForce = force;
            if (force > jr.Joint.BreakForce)
            {
                _world.Remove(limit);
                jr.Constraint = null;
                jr.Joint.IsBroken = true;
                _breaks.Add(new JointBreak(jr, force));
            }
            else
            {
                TuneJoint(jr, dt);
            }
        }
        for (int i = 0; i < _breaks.Count; i++)
        {
            var jr = _breaks[i].Joint;
            jr.Joint.Record = null;
            _joints.Remove(jr);
        }
    }

    // ==================================================================== contacts

    private static ColliderRecord? FindCollider(RigidBody body, ulong shapeId)
    {
        var shapes = body.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            if (shapes[i].ShapeId == shapeId) return ColliderRecord.Of(shapes[i]);
        }
        return null;
    }

    private void OnBeginCollide(Arbiter arb)
    {
        // Jitter raises this once for each of the two bodies, one right after the other.
        if (ReferenceEquals(arb, _lastArbiter)) return;
        _lastArbiter = arb;
        ref var cd = ref arb.Handle.Data;
        var a = FindCollider(arb.Body1, cd.Key.Key1);
        var b = FindCollider(arb.Body2, cd.Key.Key2);
        if (a == null || b == null) return;
        SetPairMaterial(ref cd, a, b);
        RebounceNewContacts(arb, ref cd);

        Vector3 relative = (Vector3)arb.Body1.Velocity - (Vector3)arb.Body2.Velocity;
        Vector3 p1 = arb.Body1.Position, p2 = arb.Body2.Position;
        bool flip = a.Seq > b.Seq;
        int start = _contactStore.Count;
        uint mask = cd.UsageMask;
        if ((mask & 1) != 0) AddContact(ref cd.Contact0, p1, p2, flip);
        if ((mask & 2) != 0) AddContact(ref cd.Contact1, p1, p2, flip);
        if ((mask & 4) != 0) AddContact(ref cd.Contact2, p1, p2, flip);
        if ((mask & 8) != 0) AddContact(ref cd.Contact3, p1, p2, flip);
        if (flip)
        {
            (a, b) = (b, a);
            relative = -relative;
        }
        _collisions.Add(new CollisionEvent(PairKey(a.Seq, b.Seq), a, b, relative, start, _contactStore.Count - start));
    }

    /// <summary>Stores a contact with its normal pointing from the pair's lower-numbered collider to the other.</summary>
    private void AddContact(ref ContactData.Contact c, Vector3 p1, Vector3 p2, bool flip)
    {
        Vector3 n = c.Normal;
        var w1 = p1 + (Vector3)c.RelativePosition1;
        var w2 = p2 + (Vector3)c.RelativePosition2;
        float separation = Vector3.Dot(w2 - w1, n);
        _contactStore.Add(new ContactPoint(0.5f * (w1 + w2), flip ? -n : n, separation));
    }

    internal static ulong PairKey(int lo, int hi) => ((ulong)(uint)lo << 32) | (uint)hi;

    private void SnapshotSleepingPairs()
    {
        for (int i = 0; i < _prevCount; i++)
        {
            ref var pair = ref _prevPairs[i];
            var oa = pair.A.Owner;
            var ob = pair.B.Owner;
            _prevAsleep[i] = oa != null && ob != null && !oa.Removed && !ob.Removed
                && !oa.Body.IsActive && !ob.Body.IsActive && !oa.Moved && !ob.Moved;
        }
    }

    internal bool WasOverlapping(ulong key)
    {
        int lo = 0, hi = _prevCount - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            ulong k = _prevPairs[mid].Key;
            if (k == key) return true;
            if (k < key) lo = mid + 1;
            else hi = mid - 1;
        }
        return false;
    }

    private bool StillTriggerPair(in TriggerPair pair)
    {
        var a = pair.A;
        var b = pair.B;
        if (a.Owner == null || b.Owner == null || a.Shape == null || b.Shape == null) return false;
        if (!a.IsTrigger && !b.IsTrigger) return false;
        if (a.Owner.IsStatic && b.Owner.IsStatic) return false;
        return !Ignores(a.Layer, b.Layer);
    }

    private void DiffTriggers()
    {
        _enters.Clear();
        var cur = CollectionsMarshal.AsSpan(_curPairs);
        cur.Sort();
        int needed = cur.Length + _prevCount;
        if (_nextPairs.Length < needed) _nextPairs = new TriggerPair[Math.Max(needed, _nextPairs.Length * 2)];
        int i = 0, j = 0, n = 0;
        while (i < cur.Length || j < _prevCount)
        {
            if (j >= _prevCount || (i < cur.Length && cur[i].Key < _prevPairs[j].Key))
            {
                if (n == 0 || _nextPairs[n - 1].Key != cur[i].Key)
                {
                    _enters.Add(cur[i]);
                    _nextPairs[n++] = cur[i];
                }
                i++;
            }
            else if (i >= cur.Length || _prevPairs[j].Key < cur[i].Key)
            {
                // Not seen this step: gone, unless both sides slept through it (Jitter drops such pairs).
                if (_prevAsleep[j] && StillTriggerPair(_prevPairs[j])) _nextPairs[n++] = _prevPairs[j];
                j++;
            }
            else
            {
                _nextPairs[n++] = cur[i];
                i++;
                j++;
            }
        }
        Array.Clear(_prevPairs, 0, _prevCount);
        (_prevPairs, _nextPairs) = (_nextPairs, _prevPairs);
        _prevCount = n;
        if (_prevAsleep.Length < _prevPairs.Length) _prevAsleep = new bool[_prevPairs.Length];
        _curPairs.Clear();
    }

    private void Dispatch()
    {
        if (_enters.Count == 0 && _collisions.Count == 0 && _breaks.Count == 0) return;
        _dispatching = true;
        try
        {
            for (int i = 0; i < _enters.Count; i++)
            {
                var e = _enters[i];
                DeliverTrigger(e.A.Collider.GameObject, e.B.Collider);
                DeliverTrigger(e.B.Collider.GameObject, e.A.Collider);
            }
            _enters.Clear();

            var events = CollectionsMarshal.AsSpan(_collisions);
            events.Sort();
            // Two event objects serve every collision: handlers read them during the call only.
            var forA = _collisionA;
            var forB = _collisionB;
            for (int i = 0; i < _collisions.Count; i++)
            {
                var e = _collisions[i];
                forA.Set(e.B.Collider, e.RelativeVelocity);
                forB.Set(e.A.Collider, -e.RelativeVelocity);
                for (int k = 0; k < e.ContactCount; k++)
                {
                    var cp = _contactStore[e.ContactStart + k];
                    // Each side's normals point from the other collider towards itself.
                    forA.ContactList.Add(cp with { Normal = -cp.Normal });
                    forB.ContactList.Add(cp);
                }
                DeliverCollision(e.A.Collider.GameObject, forA);
                DeliverCollision(e.B.Collider.GameObject, forB);
            }
            _collisions.Clear();

            for (int i = 0; i < _breaks.Count; i++)
            {
                var b = _breaks[i];
                DeliverJointBreak(b.Joint.Joint.GameObject, b.Force);
            }
            _breaks.Clear();
        }
        finally
        {
            _dispatching = false;
        }
    }

    private void DeliverTrigger(GameObject go, Collider other)
    {
        if (!go.IsAlive) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            try { c.CallTriggerEnter(other); }
            catch (Exception ex) { Scene.ReportError(ex); }
        }
    }

    private void DeliverCollision(GameObject go, Collision collision)
    {
        if (!go.IsAlive) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            try { c.CallCollisionEnter(collision); }
            catch (Exception ex) { Scene.ReportError(ex); }
        }
    }

    private void DeliverJointBreak(GameObject go, float force)
    {
        if (!go.IsAlive) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            try { c.CallJointBreak(force); }
            catch (Exception ex) { Scene.ReportError(ex); }
        }
    }

    internal void RefreshMaterials(ColliderRecord rec)
    {
        if (rec.Owner == null || rec.Shape == null) return;
        foreach (var arb in rec.Owner.Body.Contacts)
        {
            ref var cd = ref arb.Handle.Data;
            var a = FindCollider(arb.Body1, cd.Key.Key1);
            var b = FindCollider(arb.Body2, cd.Key.Key2);
            if (a == null || b == null || (a != rec && b != rec)) continue;
            SetPairMaterial(ref cd, a, b);
        }
    }

    /// <summary>Surfaces meet with the average of their friction and of their bounciness.</summary>
    private static void SetPairMaterial(ref ContactData cd, ColliderRecord a, ColliderRecord b)
    {
        cd.Friction = 0.5f * (a.Friction + b.Friction);
        cd.Restitution = 0.5f * (a.Bounciness + b.Bounciness);
    }

    /// <summary>
    /// Jitter sets a new contact's rebound when the point is found, before the pair's material is
    /// known here; work it out again with the pair's bounciness (same rule: only impacts above 1 m/s bounce).
    /// </summary>
    private static void RebounceNewContacts(Arbiter arb, ref ContactData cd)
    {
        ref var b1 = ref arb.Body1.Data;
        ref var b2 = ref arb.Body2.Data;
        uint mask = cd.UsageMask;
        if ((mask & 1) != 0) Rebounce(ref cd.Contact0, ref b1, ref b2, cd.Restitution);
        if ((mask & 2) != 0) Rebounce(ref cd.Contact1, ref b1, ref b2, cd.Restitution);
        if ((mask & 4) != 0) Rebounce(ref cd.Contact2, ref b1, ref b2, cd.Restitution);
        if ((mask & 8) != 0) Rebounce(ref cd.Contact3, ref b1, ref b2, cd.Restitution);
    }

    private static void Rebounce(ref ContactData.Contact c, ref RigidBodyData b1, ref RigidBodyData b2, float restitution)
    {
        if ((c.Flag & ContactData.Contact.Flags.NewContact) == 0) return;
        var rel = b2.Velocity + b2.AngularVelocity % c.RelativePosition2 - (b1.Velocity + b1.AngularVelocity % c.RelativePosition1);
        var n = c.Normal;
        float approach = JVector.Dot(rel, n);
        c.Bias = approach < -1f ? -restitution * approach : 0f;
    }

    // ==================================================================== queries

    /// <summary>
    /// Every collider the ray meets within <paramref name="maxDistance"/>, nearest first (equal
    /// distances in the order the colliders joined the world). <paramref name="results"/> is cleared first.
    /// </summary>
    public int RaycastAll(Ray ray, float maxDistance, List<RaycastHit> results, int layerMask = ~0, bool includeTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        Flush();
        float len = ray.Direction.Length();
        if (!(len > 1e-12f) || !(maxDistance >= 0f)) return 0;
        JVector dir = ray.Direction / len;
        JVector origin = ray.Origin;
        _proxyScratch.Clear();
        var sink = new ProxySink(_proxyScratch);
        _world.DynamicTree.Query(ref sink, origin, dir);
        for (int i = 0; i < _proxyScratch.Count; i++)
        {
            var proxy = _proxyScratch[i];
            var rec = ColliderRecord.Of(proxy);
            if (rec == null || (layerMask & (1 << rec.Layer)) == 0 || (rec.IsTrigger && !includeTriggers)) continue;
            if (!((RigidBodyShape)proxy).RayCast(origin, dir, out var normal, out float lambda)) continue;
            if (lambda > maxDistance || lambda < 0f) continue;
            results.Add(new RaycastHit(rec.Collider, ray.Origin + (Vector3)dir * lambda, normal, lambda));
        }
        _proxyScratch.Clear();
        results.Sort(HitOrder);
        return results.Count;
    }

    private static readonly Comparison<RaycastHit> HitOrder = static (x, y) =>
    {
        int c = x.Distance.CompareTo(y.Distance);
        return c != 0 ? c : (x.Collider.Record?.Seq ?? 0).CompareTo(y.Collider.Record?.Seq ?? 0);
    };

    /// <summary>
    /// Every collider with any part within <paramref name="radius"/> of <paramref name="center"/>, in the
    /// order the colliders joined the world. <paramref name="results"/> is cleared first.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = ~0, bool includeTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        Flush();
        if (!(radius >= 0f)) return 0;
        _proxyScratch.Clear();
        var sink = new ProxySink(_proxyScratch);
        var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
        _world.DynamicTree.Query(ref sink, box);
        for (int i = 0; i < _proxyScratch.Count; i++)
        {
            var rec = ColliderRecord.Of(_proxyScratch[i]);
            if (rec == null || (layerMask & (1 << rec.Layer)) == 0 || (rec.IsTrigger && !includeTriggers)) continue;
            if (rec.DistanceTo(center) <= radius) results.Add(rec.Collider);
        }
        _proxyScratch.Clear();
        results.Sort(ColliderOrder);
        return results.Count;
    }

    private static readonly Comparison<Collider> ColliderOrder = static (x, y) => (x.Record?.Seq ?? 0).CompareTo(y.Record?.Seq ?? 0);

    /// <summary>
    /// A hash of every body's position, rotation and velocities, bit for bit, in the order the bodies
    /// joined the world: equal hashes mean equal simulations.
    /// </summary>
    public ulong StateHash()
    {
        ulong h = 14695981039346656037UL;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rec = _bodies[i];
            if (rec.IsStatic) continue;
            ref var d = ref rec.Body.Data;
            h = Mix(h, d.Position.X); h = Mix(h, d.Position.Y); h = Mix(h, d.Position.Z);
            h = Mix(h, d.Orientation.X); h = Mix(h, d.Orientation.Y); h = Mix(h, d.Orientation.Z); h = Mix(h, d.Orientation.W);
            h = Mix(h, d.Velocity.X); h = Mix(h, d.Velocity.Y); h = Mix(h, d.Velocity.Z);
            h = Mix(h, d.AngularVelocity.X); h = Mix(h, d.AngularVelocity.Y); h = Mix(h, d.AngularVelocity.Z);
        }
        return h;

        static ulong Mix(ulong h, float f)
        {
            uint bits = BitConverter.SingleToUInt32Bits(f);
            for (int k = 0; k < 4; k++)
            {
                h ^= (bits >> (8 * k)) & 0xFF;
                h *= 1099511628211UL;
            }
            return h;
        }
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

    // ==================================================================== helpers

    private readonly struct ProxySink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

    private readonly record struct JointBreak(JointRecord Joint, float Force);

    internal readonly struct TriggerPair(ulong key, ColliderRecord a, ColliderRecord b) : IComparable<TriggerPair>
    {
        public readonly ulong Key = key;
        public readonly ColliderRecord A = a;
        public readonly ColliderRecord B = b;

        public int CompareTo(TriggerPair other) => Key.CompareTo(other.Key);
    }

    private readonly struct CollisionEvent(ulong key, ColliderRecord a, ColliderRecord b, Vector3 relativeVelocity, int contactStart, int contactCount)
        : IComparable<CollisionEvent>
    {
        public readonly ulong Key = key;
        public readonly ColliderRecord A = a;
        public readonly ColliderRecord B = b;
        /// <summary>Velocity of A's body relative to B's.</summary>
        public readonly Vector3 RelativeVelocity = relativeVelocity;
        public readonly int ContactStart = contactStart;
        public readonly int ContactCount = contactCount;

        public int CompareTo(CollisionEvent other) => Key.CompareTo(other.Key);
    }

    /// <summary>
    /// Keeps contact normals off the axes neither body may move along. People locked to a depth row
    /// overlap the row behind once grown; a normal along the locked axis leaves the solver nothing it
    /// may move, and its effective mass blows the pair (and every neighbour) thousands of units away.
    /// The locked part of such a normal is dropped; a contact left with no direction at all is ignored.
    /// Runs on Jitter's worker threads: it reads the two bodies and nothing else.
    /// </summary>
    private sealed class LockedAxisFilter(INarrowPhaseFilter? inner) : INarrowPhaseFilter
    {
        private const float MinDirection = 1e-3f;

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (inner != null && !inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration)) return false;
            var free = Movable(shapeA.RigidBody) | Movable(shapeB.RigidBody);
            if ((free & MotionAxes.Linear) == MotionAxes.Linear) return true;
            var n = Restrict(normal, free);
            float length = n.Length();
            if (length < MinDirection) return false;
            normal = n * (1f / length);
            return true;
        }

        private static MotionAxes Movable(RigidBody body) =>
            body.MotionType == MotionType.Dynamic ? body.AllowedMotion : MotionAxes.None;
    }

    /// <summary>
    /// Runs on Jitter's worker threads for every pair of overlapping bounds: drops pairs the layer
    /// matrix ignores, and turns pairs with a trigger into overlap records instead of contacts.
    /// </summary>
    private sealed class ContactFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            var a = ColliderRecord.Of(proxyA);
            var b = ColliderRecord.Of(proxyB);
            if (a is null || b is null) return true;
            if (owner.Ignores(a.Layer, b.Layer)) return false;
            if (!a.IsTrigger && !b.IsTrigger) return true;

            var sa = (RigidBodyShape)proxyA;
            var sb = (RigidBodyShape)proxyB;
            if (a.Seq > b.Seq)
            {
                (a, b) = (b, a);
                (sa, sb) = (sb, sa);
            }
            var ba = sa.RigidBody;
            var bb = sb.RigidBody;
            ref var da = ref ba.Data;
            ref var db = ref bb.Data;
            if (da.MotionType == MotionType.Static && db.MotionType == MotionType.Static) return false;
            ulong key = PairKey(a.Seq, b.Seq);
            bool overlap;
            if (!da.IsActive && !db.IsActive && !a.Owner!.Moved && !b.Owner!.Moved) overlap = owner.WasOverlapping(key);
            else overlap = NarrowPhase.Overlap(sa, sb, da.Orientation, db.Orientation, da.Position, db.Position);
            if (overlap)
            {
                var list = owner._curPairs;
                lock (list) list.Add(new TriggerPair(key, a, b));
            }
            return false;
        }
    }
}
