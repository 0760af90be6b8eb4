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
    /// <summary>Times the scene's drawing was handed to the driver's rasteriser before the frame's end.</summary>
    public int Flushes;
}
