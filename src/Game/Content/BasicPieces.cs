using CrowdDrop.Engine;

namespace CrowdDrop.Game;

/// <summary>
/// Piece types that belong to no subsystem: empty groups for parenting and world labels.
/// </summary>
public static class BasicPieces
{
    internal static void Register(PieceTable types)
    {
        types.Add("group", (piece, level) => new GameObject(level.Scene, piece.Id));
        types.Add("label", Label);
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
