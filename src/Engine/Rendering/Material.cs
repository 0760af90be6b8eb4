namespace CrowdDrop.Engine;

/// <summary>How a surface looks. Shared by reference: changing it changes every renderer that uses it.</summary>
public sealed class Material(string name, Color color)
{
    public string Name { get; } = name;
    public Color Color { get; set; } = color;

    /// <summary>Light the surface gives off regardless of the sun (black = none).</summary>
    public Color Emission { get; set; } = Color.Black;

    /// <summary>Drawn after solids, blended by the colour's alpha.</summary>
    public bool Transparent { get; set; }

    /// <summary>Unlit surfaces ignore the light (particles, UI-like panels in the world).</summary>
    public bool Unlit { get; set; }

    /// <summary>For sky materials: the colour at the top of the screen (<see cref="Color"/> is the bottom).</summary>
    public Color SkyTop { get; set; } = color;

    /// <summary>A separate material with the same look, to change without touching the original.</summary>
    public Material Copy(string? newName = null) => new(newName ?? Name, Color)
    {
        Emission = Emission,
        Transparent = Transparent,
        Unlit = Unlit,
        SkyTop = SkyTop,
    };

    public override string ToString() => Name;
}
