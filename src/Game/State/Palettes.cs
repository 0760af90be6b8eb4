using CrowdDrop.Engine;

namespace CrowdDrop.Game;

/// <summary>
/// The four colour sets of the game. Element 0 dresses level objects, element 1 the background,
/// element 2 is the sky (its colour at the horizon, <see cref="Material.SkyTop"/> above); element 3 is
/// an accent for labels and trims.
/// </summary>
public static class Palettes
{
    public static Material[] Coral() => Set("Coral", "#FF6F59", "#FFE1D6", "#FFE8D9", "#FF9E80", "#3D5A80");
    public static Material[] Lagoon() => Set("Lagoon", "#1FB5A8", "#CFF5EF", "#E4FBF6", "#4FD1C5", "#FF8A5B");
    public static Material[] Sky() => Set("Sky", "#4C8DFF", "#D8E6FF", "#EEF4FF", "#74A7FF", "#FFC53D");
    public static Material[] Sunflower() => Set("Sunflower", "#FFB000", "#FFF0C2", "#FFF7E0", "#FFC94A", "#7A4FD8");

    /// <summary>The sets in the order of <see cref="Globals.matSets"/>.</summary>
    public static Material[][] All() => [Coral(), Lagoon(), Sky(), Sunflower()];

    private static Material[] Set(string name, string objects, string background, string skyHorizon, string skyTop, string accent) =>
    [
        new(name + " objects", Color.FromHex(objects)),
        new(name + " background", Color.FromHex(background)),
        new(name + " sky", Color.FromHex(skyHorizon)) { SkyTop = Color.FromHex(skyTop), Unlit = true },
        new(name + " accent", Color.FromHex(accent)),
    ];
}
