/*
 * Turns the fields of level pieces into walker-round objects. Each piece builder reads its fields
 * through a PieceReader, stops with piece.Error when a check fails, and then passes the values to
 * a shared builder or puts the object together here. Objects are created with no parent. Ids of
 * other pieces are only read at first; the objects behind them are looked up in callbacks handed
 * to level.Link, so fields that depend on them stay unfilled until those run.
 */
using System.Numerics;
using CrowdDrop.Engine;

namespace CrowdDrop.Game;

// The walker round's piece types: each reads its fields and calls a builder in code.
public static partial class WalkerPieces
{
    private static readonly string[] StartDirs = ["Right", "Left", "None"];

    private static GameObject BuildGroupPiece(PieceReader piece, LevelBuild level)
    {
        int count = piece.Int("count", 3);
        if (count < 1 || count > 12) throw piece.Error("count", "must be 1 to 12");
        var dir = piece.Choice("startDir", "Right", StartDirs);
        float spacing = piece.Float("spacing", 0.35f);
        // Two walkers of radius WalkerRadius just touch when their centres are twice that apart,
        // so exactly that spacing passes and anything closer is refused.
        if (spacing < 2f * WalkerRadius) throw piece.Error("spacing", $"must be at least {2f * WalkerRadius} (walkers would overlap)");
        var (speed, fast) = Speeds(piece);
        var mat = piece.Has("color") ? new Material("Walker " + piece.Id, CrowdLook.ColorField(piece, "color", Look.WalkerColor)) : null;
        return BuildGroup(level.Scene, null, count, dir, spacing, speed, fast, mat).GameObject;
    }

    /// <summary>
    /// Shared by the group, strip and board pieces so that they keep the same defaults and limits.
    /// Both bounds are inclusive, and each speed is checked on its own.
    /// </summary>
    private static (float Speed, float Fast) Speeds(PieceReader piece)
    {
        float speed = piece.Float("speed", 3f), fast = piece.Float("speedFast", 5f);
        if (speed < 0f || speed > 20f) throw piece.Error("speed", "must be 0 to 20");
        if (fast < 0f || fast > 20f) throw piece.Error("speedFast", "must be 0 to 20");
        return (speed, fast);
    }

    private static GameObject BuildRowPiece(PieceReader piece, LevelBuild level)
    {
        var tiles = TilesField(piece, required: true);
        float size = SizeField(piece);
        var row = BuildRow(level.Scene, null, tiles, size, piece.Bool("flipped", false), piece.Int("checkDirType", 1));
        return row.GameObject;
    }

    /// <summary>
    /// A side row's cells come from two sources, either of which is enough: tiles built from its
    /// own words, added first, and existing tiles named by id, appended in the listed order.
    /// </summary>
    private static GameObject BuildSideRowPiece(PieceReader piece, LevelBuild level)
    {
        var tiles = TilesField(piece, required: false);
        float size = SizeField(piece);
        var side = BuildSideRow(level.Scene, null, tiles, size, piece.Int("checkDirType", 0));
        var cellIds = piece.RefList("cells");
        if (tiles.Count == 0 && cellIds.Count == 0) throw piece.Error("tiles", "a side row needs its own tiles or the ids of tiles in 'cells'");
        if (cellIds.Count > 0)
        {
            // Linked tiles are not moved or reparented here; SideRow.Flip takes each cell under
            // the side row, keeping its world position, when it first turns.
            level.Link(() =>
            {
                foreach (var id in cellIds)
                {
                    var tile = level.ResolveObject(piece, "cells", id);
                    // The pattern also fails on null, so a missing trigger child, one without a
                    // collider and one whose collider is solid all end in this error. Flip
                    // reverses arrows through that child's tag.
                    if (WalkerTags.TriggerOf(tile)?.GetComponent<Collider>() is not { IsTrigger: true })
                        throw piece.Error("cells", $"piece '{id}' is not a tile (a tile's second child is its trigger)");
                    side.cells.Add(tile);
                }
            });
        }
        return side.GameObject;
    }

    private static GameObject BuildTilePiece(PieceReader piece, LevelBuild level)
    {
        // KindOf turns a word it does not know into a plain tile, so TileWords and KindOf must
        // list the same words.
        var word = piece.Choice("kind", ".", TileWords);
        var tile = BuildTile(level.Scene, null, KindOf(word), SizeField(piece), piece.Int("checkDirType", 1));
        return tile;
    }

    private static GameObject BuildFallAreaPiece(PieceReader piece, LevelBuild level)
    {
        var size = piece.Vec3("size", new Vector3(1f, 1.2f, 1f));
        if (size.X <= 0f || size.Y <= 0f || size.Z <= 0f) throw piece.Error("size", "every side must be above 0");
        return BuildFallArea(level.Scene, null, size, piece.Bool("visible", false));
    }

    private static GameObject BuildEndPiece(PieceReader piece, LevelBuild level)
    {
        var end = BuildTile(level.Scene, null, TileKind.End, SizeField(piece));
        // Replaces the name "TileEnd" that BuildTile gives, matching the end tiles of the strip
        // and the board.
        end.Name = "End";
        return end;
    }

    private static GameObject BuildTargetPiece(PieceReader piece, LevelBuild level)
    {
        var go = new GameObject(level.Scene, "WalkTarget");
        if (piece.Bool("visible", false)) CrowdPieces.Mesh(go, MeshKind.Sphere, Look.TargetMark, new Vector3(0.3f));
        return go;
    }

    private static GameObject BuildNetLinePiece(PieceReader piece, LevelBuild level)
    {
        // A missing id fails here, while the piece is read; the object it names is looked up only
        // in the link callback below.
        var from = piece.Ref("go1") ?? throw piece.Error("go1", "required: the id of the piece the line starts at");
        var to = piece.Ref("go2") ?? throw piece.Error("go2", "required: the id of the piece the line ends at");
        float width = piece.Float("width", 0.06f);
        if (width <= 0f) throw piece.Error("width", "must be above 0");
        bool started = piece.Bool("started", true);
        var mat = piece.Has("color") ? new Material("NetLine " + piece.Id, CrowdLook.ColorField(piece, "color", Color.White)) { Unlit = true } : Look.Line;
        var go = new GameObject(level.Scene, "NetLine");
        var line = go.AddComponent<LineRenderer>();
        line.Width = width;
        line.Material = mat;
        // The renderer and the NetLine start from the same flag, so a line that has not started is
        // not drawn.
        line.Enabled = started;
        var net = go.AddComponent<NetLine>();
        net.lineStarted = started;
        level.Link(() =>
        {
            net.go1 = level.ResolveObject(piece, "go1", from);
            net.go2 = level.ResolveObject(piece, "go2", to);
        });
        return go;
    }

    private static GameObject BuildStripPiece(PieceReader piece, LevelBuild level)
    {
        int walkers = piece.Int("walkers", 3);
        if (walkers < 1 || walkers > 6) throw piece.Error("walkers", "must be 1 to 6");
        float tilt = piece.Float("tilt", StripTilt);
        if (tilt < 0f || tilt > 80f) throw piece.Error("tilt", "must be 0 to 80 degrees");
        var (speed, fast) = Speeds(piece);
        // BuildStrip also puts a WalkerBoard on the root, so a strip can be framed, shown and
        // hidden like the board.
        return BuildStrip(level.Scene, null, walkers, tilt, speed, fast);
    }

    /// <summary>Reads a "tiles" string: one word per tile, separated by spaces.</summary>
    private static List<TileKind> TilesField(PieceReader piece, bool required)
    {
        if (required && !piece.Has("tiles")) throw piece.Error("tiles", "required: the row's tiles, e.g. \". R W S\"");
        var text = piece.String("tiles", "");
        try
        {
            var kinds = ParseTiles(text);
            // A field holding only spaces passes the presence check but parses to no kinds. When
            // tiles are optional, the empty list is returned and BuildSideRowPiece decides whether
            // 'cells' makes up for it.
            if (required && kinds.Count == 0) throw piece.Error("tiles", "a row needs at least one tile");
            return kinds;
        }
        catch (FormatException ex)
        {
            // ParseTiles knows only the text, so its message, such as "'X' is not a tile", is
            // raised again against this piece's field.
            throw piece.Error("tiles", ex.Message);
        }
    }

    /// <summary>
    /// Edge length of one tile, bounds inclusive. It also sets the spacing: four tiles of size 0.5
    /// in a row sit at x = -0.75, -0.25, 0.25 and 0.75.
    /// </summary>
    private static float SizeField(PieceReader piece)
    {
        float size = piece.Float("size", 1f);
        if (size < 0.3f || size > 5f) throw piece.Error("size", "must be 0.3 to 5");
        return size;
    }
}
