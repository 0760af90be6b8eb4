using System.Numerics;

namespace CrowdDrop.Engine;

/// <summary>A capsule along the local y axis: <see cref="Height"/> is the whole length, caps included.</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;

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

    public float Height
    {
        get => _height;
        set { _height = value; GeometryChanged(); }
    }
}
