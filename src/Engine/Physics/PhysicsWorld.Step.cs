using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace CrowdDrop.Engine;

public sealed partial class PhysicsWorld
{
    internal void Step(float dt)
    {
        if (_disposed || !(dt > 0f) || !float.IsFinite(dt)) return;
        if (dt != _stepDt)
        {
            _stepDt = dt;
            for (int i = 0; i < _bodies.Count; i++) _bodies[i].ApplyDamping();
        }
        var trace = Scene.AllocationTrace;
        long tracedStep = trace?.Begin() ?? 0;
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
        long traced = trace?.Begin() ?? 0;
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
        trace?.End(traced, "Step", typeof(Jitter2.World));
        long afterJitter = GC.GetAllocatedBytesForCurrentThread();
        JitterAllocatedBytes += afterJitter - beforeJitter;
        _stepped = true;

        if (faulted) RestoreAllRunaways();
        WakeReleased();
        PostSync();
        CheckJoints(dt);
        DiffTriggers();
        Dispatch();
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].Moved = false;
        OwnAllocatedBytes += beforeJitter - before + GC.GetAllocatedBytesForCurrentThread() - afterJitter;
        trace?.End(tracedStep, "Step", typeof(PhysicsWorld));
    }

    /// <summary>
    /// Bytes the adapter allocated on the calling thread in its own parts of all steps so far (Jitter's
    /// step excluded, contact handlers included): the steady-state figure should not move.
    /// </summary>
    internal long OwnAllocatedBytes { get; private set; }

    /// <summary>Bytes the steps' flushes of queued bodies and colliders allocated on the calling thread, all steps so far.</summary>
    public long RegistrationAllocatedBytes { get; private set; }

    /// <summary>Bytes Jitter's own step allocated on the calling thread, all steps so far.</summary>
    public long JitterAllocatedBytes { get; private set; }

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
                RefreshContacts(rec);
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
            if (rec.Body.IsActive) SetSideFriction(rec);
        }
    }

    /// <summary>
    /// Turns a transform change into velocities that carry the body to its target within this step,
    /// so it pushes what it meets. When the transform stops changing, the velocities are zeroed
    /// once; otherwise the body would coast on.
    /// </summary>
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
        // A jump beyond the snap distance is placed at rest. Sweeping 3 units in 0.02 s would mean
        // 150 units per second and hit everything on the way.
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
        // PostSync uses this list to put the body exactly on its target after the solve.
        _kinematicDriven.Add(rec);
    }

    private static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        var dq = to * Quaternion.Conjugate(from);
        // Of the two quaternions for the same rotation, the one with non-negative W gives the
        // shorter turn, at most half a circle.
        if (dq.W < 0f) dq = -dq;
        var axis = new Vector3(dq.X, dq.Y, dq.Z);
        float sinHalf = axis.Length();
        if (sinHalf < 1e-9f) return Vector3.Zero;
        // A quarter turn has sinHalf and W both near 0.707, so the angle is 2 × 0.785 = 1.571;
        // over 0.02 s that gives about 78.5 rad/s.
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
            // Jitter's position is the centre of mass, so the offset is added, turned by the new
            // rotation if one was asked for. That way the object's origin lands on p.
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
            // The delta is added once per substep, hence h and not dt. With a scale of 1, 10 N on
            // 2 kg at h = 0.005 gives 0.025 per substep, or 0.1 over four.
            d.DeltaVelocity += JVector.Multiply(f, d.InverseMassVector) * (h * scale);
            d.DeltaAngularVelocity += JVector.Transform(tq, d.InverseInertiaWorld) * (h * scale);
            rb.PendingForce = rb.PendingTorque = Vector3.Zero;
        }
        // Set by WakeReleased for a body that was asleep and so had no gravity queued for this
        // step; without it the first step would pass without falling.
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

    /// <summary>
    /// Jitter has already queued the old gravity for the next step, so only the difference is
    /// added. Going from -9.8 to -4.8 at h = 0.005 adds 0.025, turning -0.049 into -0.024. Frozen
    /// axes stay untouched.
    /// </summary>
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

    /// <summary>
    /// After a layer, trigger or matrix change: drops the body's contacts that no longer hold and has
    /// the broad phase pair its colliders afresh, since pairs it left out under the old layers would
    /// otherwise stay missing until the body next leaves its padded bounds.
    /// </summary>
    private void RefreshContacts(BodyRecord rec)
    {
        DropIgnoredContacts(rec);
        if (rec.Removed) return;
        var colliders = rec.Colliders;
        var tree = _world.DynamicTree;
        for (int i = 0; i < colliders.Count; i++)
        {
            if (colliders[i].Shape is not { } shape || shape.RigidBody != rec.Body) continue;
            // Out with every pair it had, the ones the new layers leave out too (they would linger
            // until the two parted), and back in with the pairs the layers now want.
            bool active = tree.IsActive(shape);
            _unpairing = true;
            try
            {
                tree.RemoveProxy(shape);
            }
            finally
            {
                _unpairing = false;
            }
            shape.UpdateWorldBoundingBox();
            tree.AddProxy(shape, active);
        }
    }

    private void DropIgnoredContacts(BodyRecord rec)
    {
        // Contacts are collected first and removed afterwards, because removing one changes the
        // set being enumerated. A contact also goes when either collider can no longer be found or
        // has become a trigger.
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
            // The transform is deliberately not written for a runaway: its pose is what Restore
            // copies back.
            if (IsRunaway(rec)) { Restore(rec); continue; }
            WriteTransform(rec);
        }
    }

    private readonly List<BodyRecord> _released = [];

    internal void NoteReleased(BodyRecord rec) => _released.Add(rec);

    /// <summary>
    /// A kinematic body at rest for a second has earned its sleep, and Jitter may carry that out in
    /// the very step the body turns dynamic, its wake-up request notwithstanding: a crowd let go a
    /// second after it settled in its box then hung asleep where the box had held it. Whatever Jitter
    /// decided, a body that was let go is awake for the next step, falling.
    /// </summary>
    private void WakeReleased()
    {
        for (int i = 0; i < _released.Count; i++)
        {
            var rec = _released[i];
            // Bodies removed, made kinematic again or already awake need nothing; the list is
            // cleared regardless, so a release counts for one step.
            if (rec.Removed || !rec.IsDynamic || rec.Body.IsActive) continue;
            rec.Body.SetActivationState(true);
            rec.PrimeGravity = true;
        }
        _released.Clear();
    }

    /// <summary>Speed no body of the game reaches; beyond it the solver has thrown the body.</summary>
    public const float RunawaySpeed = 250f;

    /// <summary>Bodies the adapter put back after the solver sent them off to nowhere.</summary>
    public int RestoredBodies { get; private set; }

    private static bool IsRunaway(BodyRecord rec)
    {
        ref var d = ref rec.Body.Data;
        Vector3 p = d.Position, v = d.Velocity, w = d.AngularVelocity;
        // The finite tests are separate because NaN fails every comparison and would slip past the
        // speed limit. Speed is judged as a whole: (200, 150, 50) gives 65,000 against a limit of
        // 62,500. Spin is checked only for being finite.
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
        // Marks body and transform as agreeing, so the next PreSync does not take this for a move
        // made by code.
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
        // Reverses the centre-of-mass offset used when placing a body, giving the object's origin.
        var position = com - Vector3.Transform(rec.Com, q);
        if (q != rec.LastWrittenRotation)
        {
            t.SetPositionAndRotation(position, q);
            rec.LastWrittenRotation = q;
        }
        else
        {
            t.Position = position;
        }
        // Read after the write, since the write itself changes the version and would otherwise
        // look like an outside move next step.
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
            // The parent's move also shows in the child's version; recording it here keeps
            // ChildCollidersChanged from mistaking it for an edit to the child.
            c.Version = ct.Version;
        }
    }
}
