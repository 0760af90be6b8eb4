using System.Numerics;

namespace CrowdDrop.Engine;

/// <summary>One hit of a ray query.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public Transform Transform => Collider.Transform;
    public GameObject GameObject => Collider.GameObject;
}
