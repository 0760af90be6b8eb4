/*
 * Keeps the physics world's bodies, colliders, constant forces and joints in line with the
 * components that are switched on. Bodies and colliders are only queued when they come or go;
 * Flush later compares each one's state at that moment with the record it holds, and creates,
 * moves or removes accordingly. Its passes depend on their order: bodies first, then the colliders
 * that look for an owner among them, then geometry and placement of the bodies marked dirty, then
 * joints. Constant forces and joint records enter their lists at once, without the queue.
 */
using Jitter2.Dynamics;

namespace CrowdDrop.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>Room for that many more bodies, colliders and constant forces in the world's own lists.</summary>
    internal void Reserve(int bodies, int colliders, int forces)
    {
        // Colliders count here too, since one with no rigidbody gets a static body of its own: 10
        // bodies and 30 colliders may need 40 entries.
        _bodies.EnsureCapacity(_bodies.Count + bodies + colliders);
        _pendingBodies.EnsureCapacity(_pendingBodies.Count + bodies);
        _pendingColliders.EnsureCapacity(_pendingColliders.Count + colliders);
        _dirtyBodies.EnsureCapacity(_dirtyBodies.Count + bodies + colliders);
        _kinematicDriven.EnsureCapacity(_kinematicDriven.Count + bodies);
        _released.EnsureCapacity(_released.Count + bodies);
        _constantForces.EnsureCapacity(_constantForces.Count + forces);
    }

    /// <summary>
    /// Both directions queue the same way because the flush decides by the component's state then.
    /// Switched on and off again between two flushes, a body leaves no trace.
    /// </summary>
    internal void Register(Rigidbody rb) => Queue(rb);
    internal void Unregister(Rigidbody rb) => Queue(rb);
    internal void Register(Collider c) => Queue(c);
    internal void Unregister(Collider c) => Queue(c);

    internal void Register(ConstantForce cf)
    {
        // A force listed twice would be added twice in every step.
        if (!_constantForces.Contains(cf)) _constantForces.Add(cf);
    }

    internal void Unregister(ConstantForce cf) => _constantForces.Remove(cf);

    internal void Register(SpringJoint joint)
    {
        // The record doubles as the mark of being registered, so a second call adds nothing, and a
        // broken joint stays out.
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

    /// <summary>
    /// The flag is set even if the body is already listed, while InDirtyList keeps it to one entry.
    /// RebuildGeometry clears the flag, so a body rebuilt by other means is skipped in the flush.
    /// </summary>
    internal void MarkDirty(BodyRecord rec)
    {
        rec.GeometryDirty = true;
        if (rec.InDirtyList || rec.Removed) return;
        rec.InDirtyList = true;
        _dirtyBodies.Add(rec);
    }

    private static bool Wants(Component c) => !c.IsDestroyed && c.IsActiveAndEnabled && c.GameObject.IsAlive;

    /// <summary>
    /// Applies queued additions, removals and collider changes: at the start of each step, or earlier
    /// when a query needs the world as it stands. What it allocates (our records and lists, Jitter's
    /// bodies and shapes) is the registration's, wherever it runs.
    /// </summary>
    internal void Flush()
    {
        if (_disposed) return;
        var trace = Scene.AllocationTrace;
        long traced = trace?.Begin() ?? 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        try { FlushQueued(); }
        finally
        {
            RegistrationAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            trace?.End(traced, "Flush", typeof(PhysicsWorld));
        }
    }

    private void FlushQueued()
    {
        // Creating or removing a body queues its colliders, so this pass must come before the
        // collider pass for them to settle in the same flush.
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
                // Placement needs the centre of mass that the rebuild has just computed, so the
                // two can't be swapped.
                RebuildGeometry(rec);
                PlaceAtTransform(rec);
            }
            _dirtyBodies.Clear();
        }
        for (int i = 0; i < _joints.Count; i++)
        {
            // A joint that got no constraint keeps its null and is tried again in each later
            // flush.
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
            // These are the velocities RemoveBody stored, so a body switched off and on again
            // carries on at its old speed.
            body.Velocity = rb.StoredVelocity;
            body.AngularVelocity = rb.StoredAngularVelocity;
        }
        rec.Version = long.MinValue;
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

    /// <summary>
    /// Leaves the colliders without an owner and queues them, so that SettleCollider attaches them
    /// to another body or drops them. Their shapes go with the Jitter body and are only forgotten
    /// here.
    /// </summary>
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
        // Null when there is no rigidbody above, or when it has no record; either way the collider
        // goes to a static body.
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
            // Already in the right place: owned by the target, or static with no target. A
            // collider whose static body now has a rigidbody to go to falls through and is moved.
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

    /// <summary>
    /// Only links the two records; the Jitter shape is made when the dirty owner's geometry is
    /// rebuilt.
    /// </summary>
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
        // Mass is preserved because the rebuild marked below works it out afresh from the
        // remaining shapes.
        if (rec.Shape != null && !owner.Removed) owner.Body.RemoveShape(rec.Shape, MassInertiaUpdateMode.Preserve);
        rec.Shape = null;
        rec.Inner = null;
        rec.Owner = null;
        owner.Colliders.Remove(rec);
        // A static body exists only for its colliders, so it goes with the last one.
        if (owner.IsStatic && owner.Colliders.Count == 0)
        {
            RemoveBody(owner);
            return;
        }
        // Worked out again from the remaining colliders, as the one that left may have been the
        // only child.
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
                // The next step's PreSync sees this flag, drops contacts the new layer rules out
                // and pairs the shapes afresh.
                if (rec.Owner != null) rec.Owner.ContactsDirty = true;
            }
        }
    }
}
