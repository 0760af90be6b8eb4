namespace CrowdDrop.Engine.Raylib;

/// <summary>What the last frame drew, for benchmarks and tests.</summary>
internal struct RenderStats
{
    public int Instances;
    public int Culled;
    public int Batches;
    public int Transparent;
    public int Triangles;
    public int Particles;
    public int Ribbons;
    /// <summary>Points of all ribbons together, after thinning.</summary>
    public int RibbonPoints;
}
