using System.Numerics;
using CrowdDrop.Engine;

namespace CrowdDrop.Game;

/// <summary>
/// Builders of the crowd's pieces: the person, the boxes, the gates and dispensers, and the
/// trigger volumes and solid blocks the people's contact rules meet.
/// </summary>
/// <remarks>
/// One class over the feature folders, each part beside the components it builds: the person here,
/// <c>Boxes/</c>, <c>Gates/</c>, the apparatus in <c>Goal/</c>, and the zones, pads and plain geometry in <c>Zones/</c>.
/// </remarks>
public static partial class CrowdPieces
{
    /// <summary>Adds every piece type of the crowd to <see cref="PieceTypes"/> while it is built.</summary>
    internal static void Register(PieceTable types)
    {
        RegisterPeople(types);
        RegisterBoxes(types);
        RegisterGates(types);
        RegisterApparatus(types);
        RegisterZones(types);
    }

    // ---- small construction helpers ----

    internal static GameObject Child(GameObject parent, string name, Vector3 localPos)
    {
        var go = new GameObject(parent.Scene, name, parent.Transform);
        go.Transform.LocalPosition = localPos;
        return go;
    }

    internal static MeshRenderer Mesh(GameObject go, MeshKind kind, Material mat, Vector3? meshScale = null, Vector3? meshOffset = null)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = kind;
        r.Material = mat;
        if (meshScale is { } s) r.MeshScale = s;
        if (meshOffset is { } o) r.MeshOffset = o;
        return r;
    }

    /// <summary>A solid or trigger box of <paramref name="size"/> centred at <paramref name="localPos"/>, drawn when a material is given.</summary>
    internal static GameObject Block(GameObject parent, string name, Vector3 localPos, Vector3 size, Material? mat,
        string tag = CrowdTags.Untagged, bool trigger = false, bool collider = true)
    {
        var go = Child(parent, name, localPos);
        go.Tag = tag;
        if (mat != null) Mesh(go, MeshKind.Cube, mat, size);
        if (collider) BoxVolume(go, size, trigger);
        return go;
    }

    /// <summary>A box collider of <paramref name="size"/> on <paramref name="go"/>: a trigger, or solid with an optional surface.</summary>
    internal static BoxCollider BoxVolume(GameObject go, Vector3 size, bool trigger = false, PhysicsMaterial? surface = null)
    {
        var bc = go.AddComponent<BoxCollider>();
        bc.Size = size;
        bc.IsTrigger = trigger;
        if (surface != null) bc.Material = surface;
        return bc;
    }

    internal static WorldText Text(GameObject parent, string name, Vector3 localPos, string text, Color color, float size)
    {
        var go = Child(parent, name, localPos);
        var t = go.AddComponent<WorldText>();
        t.Text = text;
        t.Color = color;
        t.Size = size;
        return t;
    }
}
