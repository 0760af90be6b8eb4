using CrowdDrop.Engine;

namespace CrowdDrop.Game;

/// <summary>
/// A rubber band: pieces held together by spring joints. The physics breaks a joint that is loaded
/// beyond its break force; the piece's <see cref="BreakScript"/> then resets the crowd.
/// </summary>
public sealed class RopeController : Component
{
    /// <summary>The band's joints.</summary>
    public List<SpringJoint> allJoints = [];

    /// <summary>The band's colliders.</summary>
    public List<BoxCollider> allColliders = [];

    /// <summary>A joint of the band has snapped. The band keeps its lists and its other joints.</summary>
    public void Broken()
    {
    }
}
