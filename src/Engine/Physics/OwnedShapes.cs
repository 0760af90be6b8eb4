using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace CrowdDrop.Engine;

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
