using CrowdDrop.Engine;

namespace CrowdDrop.Game;

/// <summary>
/// Piece types that belong to no subsystem: empty groups for parenting, plain blocks (walls, ledges,
/// backdrops) and world labels.
/// </summary>
public static class BasicPieces
{
    public static void Register()
    {
        PieceTypes.Register("group", (piece, level) => new GameObject(level.Scene, piece.Id));
        PieceTypes.Register("block", Block);
        PieceTypes.Register("label", Label);
    }

    /// <summary>
    /// A unit cube sized by the piece's scale. "role" picks its colour from the colour set in use
    /// ("object", "background") or a fixed "color"; "solid" gives it a collider, "trigger" makes that a
    /// trigger volume; "tag" is the tag contact rules read.
    /// </summary>
    private static GameObject Block(PieceReader piece, LevelBuild level)
    {
        var go = new GameObject(level.Scene, piece.Id) { Tag = piece.String("tag", "Untagged") };
        var role = piece.Choice("role", "object", "object", "background", "fixed", "hidden");
        var mesh = piece.Choice("mesh", "cube", "cube", "cylinder", "sphere");
        bool solid = piece.Bool("solid", true);
        bool trigger = piece.Bool("trigger", false);
        var color = piece.String("color", "#B0B8C8");
        if (role != "hidden")
        {
            var mr = go.AddComponent<MeshRenderer>();
            mr.Mesh = mesh switch { "cylinder" => MeshKind.Cylinder, "sphere" => MeshKind.Sphere, _ => MeshKind.Cube };
            Color parsed;
            try { parsed = Color.FromHex(color); }
            catch (FormatException) { throw piece.Error("color", $"'{color}' is not a #RRGGBB colour"); }
            mr.Material = new Material(piece.Id, parsed);
            if (role == "object") go.AddComponent<ColorCont>();
            else if (role == "background") go.AddComponent<ColorContBg>();
        }
        if (solid || trigger)
        {
            Collider c = mesh == "sphere" ? go.AddComponent<SphereCollider>() : go.AddComponent<BoxCollider>();
            c.IsTrigger = trigger;
        }
        return go;
    }

    /// <summary>Text in the world: a hint or a sign.</summary>
    private static GameObject Label(PieceReader piece, LevelBuild level)
    {
        var go = new GameObject(level.Scene, piece.Id);
        var text = go.AddComponent<WorldText>();
        text.Text = piece.String("text", "");
        text.Size = piece.Float("size", 1f);
        var color = piece.String("color", "#FFFFFF");
        try { text.Color = Color.FromHex(color); }
        catch (FormatException) { throw piece.Error("color", $"'{color}' is not a #RRGGBB colour"); }
        return go;
    }
}

/// <summary>Registers every piece type the game knows, once per process.</summary>
public static class PieceCatalog
{
    private static readonly Lazy<bool> Registered = new(() =>
    {
        BasicPieces.Register();
        return true;
    });

    public static void EnsureRegistered() => _ = Registered.Value;
}
