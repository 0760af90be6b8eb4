using System.Numerics;

namespace CrowdDrop.Engine;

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
