namespace CrowdDrop.Engine;

/// <summary>Bounciness and friction of a collider's surface; swappable at run time.</summary>
public sealed class PhysicsMaterial(string name = "Default")
{
    public string Name { get; } = name;
    /// <summary>0 (no bounce) to 1 (no energy lost).</summary>
    public float Bounciness { get; set; }
    public float Friction { get; set; } = 0.6f;

    /// <summary>
    /// False on both surfaces of a contact that meets from the side (its normal within 30° of level):
    /// the two slide on each other without friction. Bodies of such a surface squeezed side by side
    /// (grown people jammed in a row) then never carry each other's weight; only what is under a body
    /// holds it up.
    /// </summary>
    public bool SideFriction { get; set; } = true;
}
