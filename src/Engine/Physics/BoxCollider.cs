/*
 * Holds a box's centre and size and reports each assignment, even of an equal value, through the
 * base class's GeometryChanged.
 */
using System.Numerics;

namespace CrowdDrop.Engine;

public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 Center
    {
        get => _center;
        set { _center = value; GeometryChanged(); }
    }

    public Vector3 Size
    {
        get => _size;
        set { _size = value; GeometryChanged(); }
    }
}
