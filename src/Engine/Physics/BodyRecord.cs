using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace CrowdDrop.Engine;

// The adapter's bookkeeping: one BodyRecord per Jitter body (a Rigidbody, or one static collider),
// one ColliderRecord per collider in the world, one JointRecord per spring joint. Game code only
// touches the components; the components forward to these records.

internal sealed class BodyRecord
{
    public readonly PhysicsWorld World;
    public readonly RigidBody Body;
    public readonly Rigidbody? Component;
    public readonly Transform Transform;
    public readonly List<ColliderRecord> Colliders = new(1);

    /// <summary>Transform version last seen; a different one means someone else moved, turned or scaled it.</summary>
    public long Version = long.MinValue;
    public Vector3 Scale;
    /// <summary>Centre of mass relative to the transform's origin, in the body's (rotated, world-unit) frame.</summary>
    public Vector3 Com;
    public bool HasChildColliders;
    public bool GeometryDirty;
    public bool InDirtyList;
    public bool PrimeGravity;
    public bool ContactsDirty;
    /// <summary>Placed by the adapter (not by the solver) in this step: overlap results from before are stale.</summary>
    public bool Moved;
    public bool KinematicDriven;
    public Vector3 KinematicTargetPosition;
    public Quaternion KinematicTargetRotation;
    public Quaternion LastWrittenRotation;
    public float UnitMass;
    public JSymmetricMatrix UnitInertia;
    public bool HasSolids;
    public bool Removed;

    public BodyRecord(PhysicsWorld world, RigidBody body, Rigidbody? component, Transform transform)
    {
        World = world;
        Body = body;
        Component = component;
        Transform = transform;
        body.Tag = this;
    }

    public bool IsStatic => Component == null;

    public bool IsDynamic => Component is { IsKinematic: false };

    public bool IsSleeping => !Removed && !IsStatic && !Body.IsActive;

    // ---- component forwarding ----

    public Vector3 GetVelocity() => Removed ? Vector3.Zero : Body.Velocity;

    public Vector3 GetAngularVelocity() => Removed ? Vector3.Zero : Body.AngularVelocity;

    public void SetVelocity(Vector3 v)
    {
        if (Removed) return;
        if (!IsDynamic)
        {
            Component!.StoreVelocities(v, Component.StoredAngularVelocity);
            return;
        }
        NoteWake();
        Body.Velocity = v;
    }

    public void SetAngularVelocity(Vector3 w)
    {
        if (Removed) return;
        if (!IsDynamic)
        {
            Component!.StoreVelocities(Component.StoredVelocity, w);
            return;
        }
        NoteWake();
        Body.AngularVelocity = w;
    }

    public void ApplyImpulseAt(Vector3 impulse, Vector3 arm)
    {
        if (Removed || !IsDynamic) return;
        NoteWake();
        Body.ApplyImpulse(impulse * MassScale, WorldCenterOfMass() + arm);
    }

    public void WakeForForce()
    {
        if (Removed || !IsDynamic) return;
        NoteWake();
        Body.SetActivationState(true);
    }

    public void WakeUp()
    {
        if (Removed || IsStatic) return;
        NoteWake();
        Body.SetActivationState(true);
    }

    private void NoteWake()
    {
        // A body that wakes has no gravity queued for its first step; the adapter adds it.
        if (!Body.IsActive) PrimeGravity = true;
    }

    /// <summary>The mass the solver sees: the real mass, raised to keep within the world's mass ratio.</summary>
    public float SolverMass = 1f;

    /// <summary>Solver mass over real mass: forces and impulses the game adds are scaled by it so they act on the real mass.</summary>
    public float MassScale => SolverMass / Component!.Mass;

    public void ApplyMass()
    {
        if (Removed || IsStatic) return;
        World.NoteMassChanged();
        float mass = MathF.Max(Component!.Mass, World.SolverMassFloor);
        SolverMass = mass;
        JSymmetricMatrix inertia;
        if (HasSolids && UnitMass > 0f) inertia = JSymmetricMatrix.Multiply(UnitInertia, mass / UnitMass);
        else inertia = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, mass * 0.1f);
        if (!JSymmetricMatrix.Inverse(inertia, out _)) inertia = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, mass * 0.1f);
        Body.SetMassInertia(inertia, mass);
    }

    public void ApplyMotionType()
    {
        if (Removed || IsStatic) return;
        var rb = Component!;
        if (rb.IsKinematic)
        {
            SetJitterMotion(MotionType.Kinematic, wake: false);
            Body.AllowedMotion = MotionAxes.All;
            Body.Velocity = JVector.Zero;
            Body.AngularVelocity = JVector.Zero;
            rb.StoreVelocities(Vector3.Zero, Vector3.Zero);
            KinematicDriven = false;
            // Follow the transform from where the body stands now.
            Version = long.MinValue;
        }
        else
        {
            bool wasKinematic = Body.MotionType == MotionType.Kinematic;
            SetJitterMotion(MotionType.Dynamic, wake: false);
            Body.AllowedMotion = ToMotionAxes(rb.Constraints);
            // Leaving kinematic: start from the velocity code gave it, not from how its transform moved.
            if (wasKinematic)
            {
                Body.Velocity = rb.StoredVelocity;
                Body.AngularVelocity = rb.StoredAngularVelocity;
            }
            PrimeGravity = true;
            SetJitterMotion(MotionType.Dynamic, wake: true);
            World.NoteReleased(this);
        }
    }

    /// <summary>
    /// The body's motion type (and, with <paramref name="wake"/>, its waking) in Jitter, whose own
    /// book-keeping for it (the contacts it lets go of, the islands it splits or wakes) is counted as
    /// Jitter's, as its step is.
    /// </summary>
    private void SetJitterMotion(MotionType type, bool wake)
    {
        var trace = World.Scene.AllocationTrace;
        long traced = trace?.Begin() ?? 0;
        try
        {
            Body.MotionType = type;
            if (wake) Body.SetActivationState(true);
        }
        finally { trace?.End(traced, "MotionType", typeof(Jitter2.World)); }
    }

    public void ApplyGravityFlag()
    {
        if (Removed || IsStatic) return;
        Body.AffectedByGravity = Component!.UseGravity;
        Body.SetActivationState(true);
    }

    public void ApplyConstraints()
    {
        if (Removed || IsStatic || Component!.IsKinematic) return;
        Body.AllowedMotion = ToMotionAxes(Component.Constraints);
    }

    public void ApplyDamping()
    {
        if (Removed || IsStatic) return;
        float dt = World.StepDt;
        Body.Damping = (Math.Clamp(Component!.Drag * dt, 0f, 1f), Math.Clamp(Component.AngularDrag * dt, 0f, 1f));
    }

    public static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    public Vector3 WorldCenterOfMass() => Removed ? Transform.Position : (Vector3)Body.Position;

    /// <summary>Distance from a point to the nearest solid collider surface (0 inside); centre distance when there are none.</summary>
    public float DistanceToSolids(Vector3 point)
    {
        float best = float.PositiveInfinity;
        for (int i = 0; i < Colliders.Count; i++)
        {
            var c = Colliders[i];
            if (c.IsTrigger || c.Shape == null) continue;
            best = MathF.Min(best, c.DistanceTo(point));
        }
        return float.IsPositiveInfinity(best) ? Vector3.Distance(point, WorldCenterOfMass()) : best;
    }
}
