using CrowdDrop.Engine;

namespace CrowdDrop.Game;

/// <summary>
/// The second long-lived singleton: the colour sets that dress a level (level objects, background,
/// sky), the colour set used per won-level count, and a pool of short names.
/// </summary>
public sealed class Globals : Component
{
    public Material[] set0 = [];
    public Material[] set1 = [];
    public Material[] set2 = [];
    public Material[] set3 = [];
    public List<Material[]> matSets = [];
    public int[] colorLevels = [2, 2, 2, 0, 0, 0, 1, 1, 1];
    public List<string> allNamesList = [];

    /// <summary>The twelve names of a fresh pool; one of them comes twice, at the fifth and seventh places.</summary>
    public static readonly string[] PoolNames =
        ["Ada", "Bruno", "Cleo", "Dario", "Elin", "Farah", "Elin", "Gus", "Hana", "Ivo", "Juno", "Kit"];

    protected override void Awake()
    {
        if (Scene.ClaimSingleton(this))
        {
            matSets = [set0, set1, set2, set3];
            Log("--------- Globals AWAKE -------------");
        }
        else
        {
            Scene.Destroy(GameObject);
        }
    }

    protected override void OnDestroy() => Scene.ReleaseSingleton(this);

    public void ResetNames() => allNamesList = [.. PoolNames];

    /// <summary>
    /// Draws a name and removes it from the pool. The last name is never drawn while another is left;
    /// an empty pool gives an empty name.
    /// </summary>
    public string GetName()
    {
        if (allNamesList.Count == 0) return "";
        int index = Scene.Random.Range(0, allNamesList.Count - 1);
        var name = allNamesList[index];
        allNamesList.RemoveAt(index);
        return name;
    }

    /// <summary>The sky material of colour set <paramref name="colorInd"/>, or none for a set that does not exist.</summary>
    public Material? SkyOf(int colorInd) =>
        colorInd >= 0 && colorInd < matSets.Count && matSets[colorInd].Length > 2 ? matSets[colorInd][2] : null;
}
