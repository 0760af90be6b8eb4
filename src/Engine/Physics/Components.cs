using System.Numerics;

namespace CrowdDrop.Engine;

// Placeholder physics components: they hold their settings so game code compiles and
// rule-level tests can run; the Jitter2-backed world fills in the behaviour.

/// <summary>A rigid body on the object; its pose drives the transform (dynamic) or follows it (kinematic).</summary>
public sealed class Rigidbody : Component
{
    /// <summary>The smallest mass the physics layer allows; a zero or negative mass becomes this.</summary>
    public const float MinMass = 0.01f;

    private float _mass = 1f;

    public float Mass
    {
        get => _mass;
        set => _mass = value < MinMass || float.IsNaN(value) ? MinMass : value;
    }

    public Vector3 Velocity { get; set; }
    public Vector3 AngularVelocity { get; set; }
    public bool IsKinematic { get; set; }
    public bool UseGravity { get; set; } = true;
    public RigidbodyConstraints Constraints { get; set; }
    public float Drag { get; set; }
    public float AngularDrag { get; set; } = 0.05f;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) { }
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force) { }
    public void AddExplosionForce(float force, Vector3 center, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force) { }
    public void MovePosition(Vector3 position) => Transform.Position = position;
    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;
    public Vector3 Position => Transform.Position;
    public bool IsSleeping => false;
    public void WakeUp() { }
}

/// <summary>A force added to the object's body on every physics step.</summary>
public sealed class ConstantForce : Component
{
    public Vector3 Force { get; set; }
}

/// <summary>A collision volume; a trigger reports overlaps instead of colliding.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
    public PhysicsMaterial? Material { get; set; }
    public Rigidbody? AttachedRigidbody => GameObject.GetComponentInParent<Rigidbody>();
}

public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;
}

/// <summary>A capsule along the local y axis: <see cref="Height"/> is the whole length, caps included.</summary>
public sealed class CapsuleCollider : Collider
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;
}

public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;
}

/// <summary>A spring between this object's body and another; it breaks above <see cref="BreakForce"/>.</summary>
public sealed class SpringJoint : Component
{
    public Rigidbody? ConnectedBody { get; set; }
    public Vector3 Anchor { get; set; }
    public Vector3 ConnectedAnchor { get; set; }
    public float Spring { get; set; } = 10f;
    public float Damper { get; set; } = 0.2f;
    public float BreakForce { get; set; } = float.PositiveInfinity;
    public bool IsBroken { get; internal set; }
}
