using System.Numerics;

namespace CrowdDrop.Engine;

/// <summary>Which motions the physics engine freezes on a body.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

public enum ForceMode
{
    /// <summary>Continuous force, in newtons, over the step.</summary>
    Force,
    /// <summary>Instant change of momentum.</summary>
    Impulse,
    /// <summary>Instant change of velocity, whatever the mass.</summary>
    VelocityChange,
    /// <summary>Continuous acceleration, whatever the mass.</summary>
    Acceleration,
}

/// <summary>Bounciness and friction of a collider's surface; swappable at run time.</summary>
public sealed class PhysicsMaterial(string name = "Default")
{
    public string Name { get; } = name;
    /// <summary>0 (no bounce) to 1 (no energy lost).</summary>
    public float Bounciness { get; set; }
    public float Friction { get; set; } = 0.6f;
}

/// <summary>One point of a solid contact.</summary>
/// <remarks><see cref="Separation"/> is negative while the two surfaces interpenetrate.</remarks>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);

/// <summary>A solid contact that has just begun, as one of the two objects hears it.</summary>
/// <remarks>
/// The physics layer reuses these objects from step to step: read what you need inside the
/// callback and keep copies, not the object.
/// </remarks>
public sealed class Collision
{
    private Collider _collider;
    private readonly List<ContactPoint> _contacts;

    public Collision(Collider collider, Vector3 relativeVelocity, IReadOnlyList<ContactPoint> contacts)
    {
        _collider = collider;
        RelativeVelocity = relativeVelocity;
        _contacts = [.. contacts];
    }

    internal Collision()
    {
        _collider = null!;
        _contacts = new List<ContactPoint>(4);
    }

    /// <summary>The other object's collider.</summary>
    public Collider Collider => _collider;
    public GameObject GameObject => Collider.GameObject;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>Velocity of this object's body relative to the other's at the moment of impact (this minus other).</summary>
    public Vector3 RelativeVelocity { get; private set; }

    /// <summary>Contact points; each normal points from the other collider towards this object.</summary>
    public IReadOnlyList<ContactPoint> Contacts => _contacts;

    internal List<ContactPoint> ContactList => _contacts;

    internal void Set(Collider other, Vector3 relativeVelocity)
    {
        _collider = other;
        RelativeVelocity = relativeVelocity;
        _contacts.Clear();
    }
}

/// <summary>One hit of a ray query.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public Transform Transform => Collider.Transform;
    public GameObject GameObject => Collider.GameObject;
}
