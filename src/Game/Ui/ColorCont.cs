using CrowdDrop.Engine;

namespace CrowdDrop.Game;

/// <summary>Dresses a level object in element 0 of the colour set in use, once, when it is created.</summary>
public sealed class ColorCont : Component
{
    public MeshRenderer? mr;

    protected override void Awake()
    {
        mr = GetComponent<MeshRenderer>();
        if (mr != null && ColorSets.Current(Scene, 0) is { } mat) mr.Material = mat;
    }
}

/// <summary>The same for background objects, with element 1.</summary>
public sealed class ColorContBg : Component
{
    public MeshRenderer? mr;

    protected override void Awake()
    {
        mr = GetComponent<MeshRenderer>();
        if (mr != null && ColorSets.Current(Scene, 1) is { } mat) mr.Material = mat;
    }
}

internal static class ColorSets
{
    /// <summary>Element <paramref name="role"/> of the colour set in use, or none before the singletons exist.</summary>
    public static Material? Current(Scene scene, int role)
    {
        var g = scene.Singleton<Globals>();
        int ind = scene.Singleton<Manager>()?.colorInd ?? 0;
        if (g == null || ind < 0 || ind >= g.matSets.Count) return null;
        var set = g.matSets[ind];
        return role < set.Length ? set[role] : null;
    }
}
