namespace CrowdDrop.Engine;

/// <summary>Bounciness and friction of a collider's surface; swappable at run time.</summary>
public sealed class PhysicsMaterial(string name = "Default")
{
    public string Name { get; } = name;
    /// <summary>0 (no bounce) to 1 (no energy lost).</summary>
    public float Bounciness { get; set; }
    public float Friction { get; set; } = 0.6f;
}
