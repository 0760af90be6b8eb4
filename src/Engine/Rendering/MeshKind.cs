namespace CrowdDrop.Engine;

/// <summary>
/// The shapes the renderer knows how to draw. Each fits a 1 × 1 × 1 box centred on the object
/// unless said otherwise; the object's scale and <see cref="MeshRenderer.MeshScale"/> size it.
/// </summary>
public enum MeshKind
{
    Cube,
    /// <summary>Diameter 1.</summary>
    Sphere,
    /// <summary>Diameter 1 and 2 tall along y, like a default capsule collider.</summary>
    Capsule,
    /// <summary>Diameter 1, height 1 along y, closed.</summary>
    Cylinder,
    /// <summary>Base of diameter 1 at y = -0.5, tip at y = +0.5.</summary>
    Cone,
    /// <summary>A 1 × 1 panel in the xy plane, seen from both sides.</summary>
    Quad,
    /// <summary>A ring lying in the xz plane (axis y), outer diameter 1, tube diameter 0.2.</summary>
    Torus,
    /// <summary>The posed stick figure of a person or walker: 1 tall (feet at y = -0.5), facing +z.</summary>
    StickFigure,
    /// <summary>A cube with bevelled edges: boxes, platforms and gates catch the light along their edges.</summary>
    RoundedCube,
    /// <summary>An open cup, 1 tall, rim diameter 1 and base diameter 0.75, with an inside.</summary>
    Cup,
    /// <summary>A white ball of diameter 1 with a dark pupil on +z (the eyes turn to look).</summary>
    Eye,
}
