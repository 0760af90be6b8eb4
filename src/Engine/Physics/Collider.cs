using System.Numerics;

namespace CrowdDrop.Engine;

/// <summary>A collision volume; a trigger reports overlaps instead of colliding.</summary>
/// <remarks>
/// Sizes are in the object's local units and follow its world scale. A collider belongs to the
/// nearest enabled <see cref="Rigidbody"/> on its object or above it; without one it is static.
/// </remarks>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private PhysicsMaterial? _material;

    internal ColliderRecord? Record { get; set; }
    internal bool PhysicsQueued;

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            Record?.MarkKindChanged();
        }
    }

    /// <summary>Surface bounciness and friction; null means the default material.</summary>
    public PhysicsMaterial? Material
    {
        get => _material;
        set
        {
            if (ReferenceEquals(_material, value)) return;
            _material = value;
            Record?.MaterialChanged();
        }
    }

    /// <summary>The body this collider belongs to; null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => Record != null ? Record.Owner?.Component : FindRigidbody();

    internal Rigidbody? FindRigidbody()
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Rigidbody rb && !rb.IsDestroyed && rb.IsActiveAndEnabled) return rb;
            }
        }
        return null;
    }

    /// <summary>Shortest distance from <paramref name="point"/> to this collider (0 inside it), or +∞ when it is not in the world.</summary>
    public float DistanceTo(Vector3 point) => Record?.DistanceTo(point) ?? float.PositiveInfinity;

    internal void GeometryChanged() => Record?.MarkGeometryChanged();

    protected override void OnEnable() => Scene.Physics.Register(this);

    protected override void OnDisable() => Scene.Physics.Unregister(this);
}
