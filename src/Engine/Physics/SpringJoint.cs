using System.Numerics;

namespace CrowdDrop.Engine;

/// <summary>A spring between this object's body and another; it breaks above <see cref="BreakForce"/>.</summary>
/// <remarks>
/// The spring holds the two anchors at the distance they had when the joint was made. Without a
/// connected body the other end is fixed in the world at <see cref="ConnectedAnchor"/>.
/// </remarks>
public sealed class SpringJoint : Component
{
    internal JointRecord? Record { get; set; }

    /// <summary>The other body; null ties the spring to a fixed world point.</summary>
    public Rigidbody? ConnectedBody { get; set; }

    /// <summary>Anchor in this object's local space.</summary>
    public Vector3 Anchor { get; set; }

    /// <summary>Anchor in the connected body's local space, or a world point without a connected body.</summary>
    public Vector3 ConnectedAnchor { get; set; }

    /// <summary>Stiffness in newtons per unit of stretch.</summary>
    public float Spring { get; set; } = 10f;

    /// <summary>Damping in newtons per unit of stretching speed.</summary>
    public float Damper { get; set; } = 0.2f;

    /// <summary>The spring breaks when its force exceeds this, in newtons.</summary>
    public float BreakForce { get; set; } = float.PositiveInfinity;

    public bool IsBroken { get; internal set; }

    /// <summary>Magnitude of the force the spring applied in the last step, in newtons.</summary>
    public float CurrentForce => Record?.LastForce ?? 0f;

    protected override void OnEnable() => Scene.Physics.Register(this);

    protected override void OnDisable() => Scene.Physics.Unregister(this);
}
