using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace CrowdDrop.Engine;

// The adapter's bookkeeping: one BodyRecord per Jitter body (a Rigidbody, or one static collider),
// one ColliderRecord per collider in the world, one JointRecord per spring joint. Game code only
// touches the components; the components forward to these records.

internal enum ShapeKind { Box, Capsule, Sphere }

/// <summary>Jitter shapes that know which collider they stand for (sealed, so the broad-phase filter's type test is one compare).</summary>
internal sealed class OwnedBox(ColliderRecord rec, JVector size) : BoxShape(size)
{
    public readonly ColliderRecord Rec = rec;
}

internal sealed class OwnedCapsule(ColliderRecord rec, float radius, float length) : CapsuleShape(radius, length)
{
    public readonly ColliderRecord Rec = rec;
}

internal sealed class OwnedSphere(ColliderRecord rec, float radius) : SphereShape(radius)
{
    public readonly ColliderRecord Rec = rec;
}

internal sealed class OwnedTransformed(ColliderRecord rec, RigidBodyShape inner, JVector translation, JMatrix rotation)
    : TransformedShape(inner, translation, rotation)
{
    public readonly ColliderRecord Rec = rec;
}

internal sealed class BodyRecord
{
    public readonly PhysicsWorld World;
    public readonly RigidBody Body;
    public readonly Rigidbody? Component;
    public readonly Transform Transform;
    public readonly List<ColliderRecord> Colliders = new(1);

    /// <summary>Transform version last seen; a different one means someone else moved, turned or scaled it.</summary>
    public int Version = int.MinValue;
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
            Body.MotionType = MotionType.Kinematic;
            Body.AllowedMotion = MotionAxes.All;
            Body.Velocity = JVector.Zero;
            Body.AngularVelocity = JVector.Zero;
            rb.StoreVelocities(Vector3.Zero, Vector3.Zero);
            KinematicDriven = false;
            // Follow the transform from where the body stands now.
            Version = int.MinValue;
        }
        else
        {
            bool wasKinematic = Body.MotionType == MotionType.Kinematic;
            Body.MotionType = MotionType.Dynamic;
            Body.AllowedMotion = ToMotionAxes(rb.Constraints);
            // Leaving kinematic: start from the velocity code gave it, not from how its transform moved.
            if (wasKinematic)
            {
                Body.Velocity = rb.StoredVelocity;
                Body.AngularVelocity = rb.StoredAngularVelocity;
            }
            PrimeGravity = true;
        }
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

internal sealed class ColliderRecord
{
    public readonly Collider Collider;
    public readonly int Seq;
    public readonly ShapeKind Kind;
    public BodyRecord? Owner;
    public RigidBodyShape? Shape;
    public RigidBodyShape? Inner;
    public int Layer;
    public bool IsTrigger;
    public bool OnOwnTransform;
    public int Version;

    /// <summary>Centre and rotation relative to the owner's transform, in the body frame.</summary>
    public Vector3 RelCenter;
    public Quaternion RelRotation = Quaternion.Identity;
    /// <summary>Centre relative to the body's centre of mass (the shape's placement in Jitter).</summary>
    public Vector3 Offset;
    /// <summary>Box: half extents. Capsule: (radius, half length of the straight part, 0). Sphere: (radius, 0, 0).</summary>
    public Vector3 Dims;

    public float Friction = 0.6f;
    public float Bounciness;

    public ColliderRecord(Collider collider, int seq)
    {
        Collider = collider;
        Seq = seq;
        Kind = collider switch
        {
            BoxCollider => ShapeKind.Box,
            CapsuleCollider => ShapeKind.Capsule,
            _ => ShapeKind.Sphere,
        };
        IsTrigger = collider.IsTrigger;
        Layer = collider.GameObject.Layer;
        ReadMaterial();
    }

    public void ReadMaterial()
    {
        var m = Collider.Material;
        Friction = m == null ? 0.6f : MathF.Max(0f, m.Friction);
        Bounciness = m == null ? 0f : Math.Clamp(m.Bounciness, 0f, 1f);
    }

    public void MarkGeometryChanged()
    {
        if (Owner != null) Owner.World.MarkDirty(Owner);
    }

    public void MarkKindChanged()
    {
        IsTrigger = Collider.IsTrigger;
        if (Owner == null) return;
        Owner.ContactsDirty = true;
        Owner.World.MarkDirty(Owner);
    }

    public void MaterialChanged()
    {
        ReadMaterial();
        if (Owner != null && Shape != null) Owner.World.RefreshMaterials(this);
    }

    /// <summary>Reads this collider's dimensions at the given world scale.</summary>
    public void ComputeDims(Vector3 scale)
    {
        var s = new Vector3(MathF.Abs(scale.X), MathF.Abs(scale.Y), MathF.Abs(scale.Z));
        const float tiny = 1e-4f;
        switch (Collider)
        {
            case BoxCollider box:
                var half = 0.5f * new Vector3(MathF.Abs(box.Size.X), MathF.Abs(box.Size.Y), MathF.Abs(box.Size.Z)) * s;
                Dims = Vector3.Max(half, new Vector3(tiny * 0.5f));
                break;
            case CapsuleCollider cap:
                float r = MathF.Max(tiny, MathF.Abs(cap.Radius) * MathF.Max(s.X, s.Z));
                float h = MathF.Abs(cap.Height) * s.Y;
                Dims = new Vector3(r, MathF.Max(0f, 0.5f * h - r), 0f);
                break;
            case SphereCollider sph:
                Dims = new Vector3(MathF.Max(tiny, MathF.Abs(sph.Radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z))), 0f, 0f);
                break;
        }
    }

    public Vector3 LocalCenter => Collider switch
    {
        BoxCollider b => b.Center,
        CapsuleCollider c => c.Center,
        SphereCollider s => s.Center,
        _ => Vector3.Zero,
    };

    /// <summary>Volume at unit density, for the centre of mass.</summary>
    public float Volume => Kind switch
    {
        ShapeKind.Box => 8f * Dims.X * Dims.Y * Dims.Z,
        ShapeKind.Capsule => MathF.PI * Dims.X * Dims.X * (2f * Dims.Y + 4f / 3f * Dims.X),
        _ => 4f / 3f * MathF.PI * Dims.X * Dims.X * Dims.X,
    };

    public void WorldPose(out Vector3 center, out Quaternion rotation)
    {
        ref var d = ref Owner!.Body.Data;
        Quaternion q = d.Orientation;
        center = (Vector3)d.Position + Vector3.Transform(Offset, q);
        rotation = q * RelRotation;
    }

    /// <summary>Shortest distance from a world point to the collider's surface, 0 inside.</summary>
    public float DistanceTo(Vector3 point)
    {
        if (Owner == null || Owner.Removed) return float.PositiveInfinity;
        WorldPose(out var c, out var q);
        var local = Vector3.Transform(point - c, Quaternion.Conjugate(q));
        switch (Kind)
        {
            case ShapeKind.Box:
                var d = Vector3.Max(Vector3.Abs(local) - Dims, Vector3.Zero);
                return d.Length();
            case ShapeKind.Capsule:
                float y = Math.Clamp(local.Y, -Dims.Y, Dims.Y);
                return MathF.Max(0f, (local - new Vector3(0f, y, 0f)).Length() - Dims.X);
            default:
                return MathF.Max(0f, local.Length() - Dims.X);
        }
    }

    public static ColliderRecord? Of(IDynamicTreeProxy proxy) => proxy switch
    {
        OwnedCapsule c => c.Rec,
        OwnedBox b => b.Rec,
        OwnedSphere s => s.Rec,
        OwnedTransformed t => t.Rec,
        _ => null,
    };
}

internal sealed class JointRecord(SpringJoint joint)
{
    public readonly SpringJoint Joint = joint;
    public DistanceLimit? Constraint;
    public float LastForce;
    public float AppliedSpring = float.NaN;
    public float AppliedDamper = float.NaN;
    public float AppliedDt = float.NaN;
}
