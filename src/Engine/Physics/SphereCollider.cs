/*
 * Sphere shape given by a centre and a radius; each setter stores its value before calling
 * GeometryChanged, even when the value is unchanged.
 */
using System.Numerics;

namespace CrowdDrop.Engine;

public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 Center
    {
        get => _center;
        set { _center = value; GeometryChanged(); }
    }

    public float Radius
    {
        get => _radius;
        set { _radius = value; GeometryChanged(); }
    }
}
