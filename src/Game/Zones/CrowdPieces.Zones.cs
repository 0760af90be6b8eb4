using System.Numerics;
using CrowdDrop.Engine;

namespace CrowdDrop.Game;

public static partial class CrowdPieces
{
    private static void RegisterZones(PieceTable types)
    {
        types.Add("bounceTrigger", Zone(CrowdTags.Bounce, new Vector3(1f, 1f, 1f), CrowdLook.Sunny, visible: false));
        types.Add("unwalk", Zone(CrowdTags.Unwalk, new Vector3(1f, 3f, 3f), CrowdLook.Slate, visible: false));
        types.Add("unfreeze", Zone(CrowdTags.Unfreeze, new Vector3(4f, 1f, 3f), CrowdLook.Slate, visible: false));
        types.Add("blowTrigger", Zone(CrowdTags.BlowTrigger, new Vector3(2f, 2f, 3f), CrowdLook.SmallMint, visible: true));
        types.Add("cancelPush", Zone(CrowdTags.CancelPush, new Vector3(2f, 2f, 3f), CrowdLook.Slate, visible: false));
        types.Add("makeFirst", Zone(CrowdTags.MakeFirst, new Vector3(5f, 1f, 3f), CrowdLook.Sunny, visible: false));
        types.Add("delete", Zone(CrowdTags.Delete, new Vector3(6f, 1f, 4f), CrowdLook.BigRed, visible: true));
        types.Add("deleteLetGo", Zone(CrowdTags.DeleteLetGo, new Vector3(6f, 1f, 4f), CrowdLook.BigRed, visible: true));
        types.Add("trigger", BuildTaggedTrigger);

        types.Add("block", BuildBlock);
        types.Add("ramp", BuildRamp);
        types.Add("bouncePad", BuildBouncePad);
        types.Add("ring", BuildRing);
        types.Add("wallDirect", BuildWallDirect);
    }

    private static Vector3 ReadSize(PieceReader piece, Vector3 fallback, string field = "size")
    {
        var s = piece.Vec3(field, fallback);
        if (s.X <= 0f || s.Y <= 0f || s.Z <= 0f) throw piece.Error(field, "every side must be above 0");
        return s;
    }

    /// <summary>A trigger volume with one tag; shown as a faint tinted box when "visible".</summary>
    private static PieceBuilder Zone(string tag, Vector3 size, Color color, bool visible) => (piece, level) =>
    {
        var s = ReadSize(piece, size);
        bool show = piece.Bool("visible", visible);
        var mat = show ? CrowdLook.Glass(tag + "Zone", CrowdLook.ColorField(piece, "color", color), 0.3f) : null;
        var root = new GameObject(level.Scene, piece.Id);
        root.Tag = tag;
        if (mat != null) Mesh(root, MeshKind.Cube, mat, s);
        BoxVolume(root, s, trigger: true);
        return root;
    };

    /// <summary>"trigger": a trigger volume with the tag of any of the crowd's trigger rules.</summary>
    private static GameObject BuildTaggedTrigger(PieceReader piece, LevelBuild level)
    {
        var tag = piece.String("tag", "");
        if (tag.Length == 0) throw piece.Error("tag", "a trigger needs a tag");
        // A tag no rule knows would make a volume people pass through without anything happening.
        if (!CrowdTags.HasTriggerRule(tag))
            throw piece.Error("tag", $"no rule knows the tag '{tag}' (known: {string.Join(", ", CrowdTags.TriggerRuleTags.Order(StringComparer.Ordinal))})");
        return Zone(tag, new Vector3(2f), CrowdLook.Slate, visible: false)(piece, level);
    }

    private static PhysicsMaterial SurfaceOf(PieceReader piece)
    {
        return new PhysicsMaterial("Surface")
        {
            Friction = piece.Bool("slippery", false) ? 0f : piece.Float("friction", 0.5f),
            Bounciness = piece.Float("bounciness", 0f),
        };
    }

    /// <summary>
    /// The look and surface of plain level geometry: "role" "object" (default) or "background" dresses
    /// it in the colour set in use, "fixed" keeps "color", "hidden" draws nothing; "solid" false makes it
    /// scenery only; "friction", "slippery" and "bounciness" set its surface.
    /// </summary>
    private static void Geometry(PieceReader piece, GameObject go, Vector3 size)
    {
        var role = piece.Choice("role", "object", "object", "background", "fixed", "hidden");
        var color = CrowdLook.ColorField(piece, "color", CrowdLook.Cloud);
        if (role != "hidden")
        {
            Mesh(go, MeshKind.Cube, CrowdLook.Solid(piece.Id, color), size);
            if (role == "object") go.AddComponent<ColorCont>();
            else if (role == "background") go.AddComponent<ColorContBg>();
        }
        var surface = SurfaceOf(piece);
        if (!piece.Bool("solid", true)) return;
        BoxVolume(go, size, surface: surface);
    }

    /// <summary>"block": plain level geometry, a box of "size" (rotate it with "rot" for a slope).</summary>
    private static GameObject BuildBlock(PieceReader piece, LevelBuild level)
    {
        var root = new GameObject(level.Scene, piece.Id);
        Geometry(piece, root, ReadSize(piece, new Vector3(4f, 0.5f, 3f)));
        return root;
    }

    /// <summary>"ramp": a slab of "length" tilted by "angle" degrees about z (positive rises to the right).</summary>
    private static GameObject BuildRamp(PieceReader piece, LevelBuild level)
    {
        float length = piece.Float("length", 6f), angle = piece.Float("angle", 20f);
        float thick = piece.Float("thickness", 0.4f), depth = piece.Float("depth", 3f);
        if (length <= 0f) throw piece.Error("length", "must be above 0");
        if (thick <= 0f) throw piece.Error("thickness", "must be above 0");
        if (depth <= 0f) throw piece.Error("depth", "must be above 0");
        var root = new GameObject(level.Scene, piece.Id);
        var slab = Child(root, "Slab", Vector3.Zero);
        slab.Transform.LocalEulerAngles = new Vector3(0f, 0f, angle);
        Geometry(piece, slab, new Vector3(length, thick, depth));
        return root;
    }

    /// <summary>
    /// A solid box of "size" and "color" tagged <paramref name="tag"/>, for the pieces people react to
    /// on contact; <paramref name="surface"/> and <paramref name="friction"/> make its own surface.
    /// </summary>
    private static (GameObject Root, Vector3 Size) TaggedSolid(PieceReader piece, LevelBuild level, string tag,
        Vector3 size, Color color, string surface, float friction)
    {
        var s = ReadSize(piece, size);
        var root = new GameObject(level.Scene, piece.Id) { Tag = tag };
        Mesh(root, MeshKind.Cube, CrowdLook.Solid(tag, CrowdLook.ColorField(piece, "color", color)), s);
        BoxVolume(root, s, surface: new PhysicsMaterial(surface) { Friction = friction });
        return (root, s);
    }

    /// <summary>"bouncePad": a pad that throws a person up by its bounce strength (small people fly higher).</summary>
    private static GameObject BuildBouncePad(PieceReader piece, LevelBuild level)
    {
        var (root, s) = TaggedSolid(piece, level, CrowdTags.BouncePad, new Vector3(3f, 0.4f, 3f), CrowdLook.Sunny, "Pad", 0.2f);
        var spring = Child(root, "Spring", new Vector3(0f, -s.Y / 2f - 0.2f, 0f));
        Mesh(spring, MeshKind.Cylinder, CrowdLook.Solid("Spring", CrowdLook.Slate), new Vector3(s.X * 0.3f, 0.4f, s.Z * 0.3f));
        return root;
    }

    /// <summary>"ring": a landing ledge; a person that lands on it after a bounce walks right along it.</summary>
    private static GameObject BuildRing(PieceReader piece, LevelBuild level)
    {
        var (root, s) = TaggedSolid(piece, level, CrowdTags.Ring, new Vector3(4f, 0.4f, 3f), CrowdLook.Orange, "Ring", 0.1f);
        var hoop = Child(root, "Hoop", new Vector3(-s.X / 2f + 0.6f, s.Y / 2f + 0.05f, 0f));
        Mesh(hoop, MeshKind.Torus, CrowdLook.Solid("Hoop", CrowdLook.Cloud), new Vector3(0.8f, 0.2f, 0.8f));
        return root;
    }

    /// <summary>"wallDirect": a wall that turns a walking person back.</summary>
    private static GameObject BuildWallDirect(PieceReader piece, LevelBuild level)
    {
        return TaggedSolid(piece, level, CrowdTags.WallDirect, new Vector3(0.4f, 3f, 3f), CrowdLook.Violet, "Wall", 0f).Root;
    }
}
