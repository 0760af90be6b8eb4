using System.Numerics;

namespace CrowdDrop.Engine;

/// <summary>The scene's rigid-body world (placeholder until the Jitter2 adapter lands).</summary>
public sealed class PhysicsWorld : IDisposable
{
    private readonly bool[,] _ignore = new bool[32, 32];

    internal PhysicsWorld(Scene scene) => Scene = scene;

    internal Scene Scene { get; }

    public Vector3 Gravity { get; set; } = new(0f, -9.8f, 0f);

    public int Substeps { get; set; } = 4;

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        _ignore[a, b] = ignore;
        _ignore[b, a] = ignore;
    }

    public bool GetIgnoreLayerCollision(int a, int b) => _ignore[a, b];

    /// <summary>Every hit along the ray up to <paramref name="maxDistance"/>, nearest first.</summary>
    public int RaycastAll(Ray ray, float maxDistance, List<RaycastHit> results, int layerMask = ~0) => 0;

    /// <summary>Every collider within <paramref name="radius"/> of <paramref name="center"/>.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = ~0) => 0;

    internal void Step(float dt) { }

    public void Dispose() { }
}
