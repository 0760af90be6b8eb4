using System.Numerics;
using CrowdDrop.Engine;

namespace CrowdDrop.Game;

// The walker round's tiles: kinds and tile words, the tile builder and its marks, fall areas.
public static partial class WalkerPieces
{
    private static readonly string[] TileWords = [".", "plain", "R", "L", "U", "D", "W", "weak", "S", "spike", "E", "end"];

    /// <summary>What a tile token stands for.</summary>
    public enum TileKind { Plain, Right, Left, Up, Down, Weak, Spike, End }

    public static TileKind KindOf(string word) => word switch
    {
        "R" => TileKind.Right,
        "L" => TileKind.Left,
        "U" => TileKind.Up,
        "D" => TileKind.Down,
        "W" or "weak" => TileKind.Weak,
        "S" or "spike" => TileKind.Spike,
        "E" or "end" => TileKind.End,
        _ => TileKind.Plain,
    };

    public static string TagOf(TileKind kind) => kind switch
    {
        TileKind.Right => WalkerTags.ArrowRight,
        TileKind.Left => WalkerTags.ArrowLeft,
        TileKind.Up => WalkerTags.ArrowUp,
        TileKind.Down => WalkerTags.ArrowDown,
        TileKind.Weak => WalkerTags.WeakTile,
        TileKind.Spike => WalkerTags.Spike,
        TileKind.End => WalkerTags.End,
        _ => "Cell",
    };

    /// <summary>The heading an arrow sends walkers, in the tile's own plane.</summary>
    public static Vector3 HeadingOf(string arrowTag) => arrowTag switch
    {
        WalkerTags.ArrowRight => Vector3.UnitX,
        WalkerTags.ArrowLeft => -Vector3.UnitX,
        WalkerTags.ArrowUp => Vector3.UnitZ,
        WalkerTags.ArrowDown => -Vector3.UnitZ,
        _ => Vector3.Zero,
    };

    /// <summary>
    /// One tile of <paramref name="size"/>: "Body" (child 0), "Trigger" (child 1, tagged by kind) and
    /// the kind's marks. Arrow tiles get an <see cref="ArrowController"/> that follows the row kind
    /// <paramref name="checkDirType"/> names; weak tiles a <see cref="CellController"/>.
    /// </summary>
    public static GameObject BuildTile(Scene scene, Transform? parent, TileKind kind, float size = 1f, int checkDirType = 1)
    {
        var tile = Node(scene, "Tile" + kind, parent, Vector3.Zero);
        var body = Node(scene, "Body", tile.Transform, Vector3.Zero);
        var bodyMr = CrowdPieces.Mesh(body, MeshKind.Cube, BodyMaterial(kind), new Vector3(size * 0.94f, TileThickness, size * 0.94f));
        var trigger = Node(scene, "Trigger", tile.Transform, Vector3.Zero);
        trigger.Tag = TagOf(kind);
        CrowdPieces.BoxVolume(trigger, new Vector3(size * TriggerShare, TriggerHeight, size * TriggerShare), trigger: true);

        switch (kind)
        {
            case TileKind.Right or TileKind.Left or TileKind.Up or TileKind.Down:
                var arrow = tile.AddComponent<ArrowController>();
                arrow.baseMr = bodyMr;
                arrow.mat0 = Look.Arrow0;
                arrow.mat1 = Look.Arrow1;
                arrow.checkDirType = checkDirType;
                var d = HeadingOf(trigger.Tag);
                ArrowMark(scene, tile, "ArrowTop", d, faceUp: true, size);
                // Seen after a half turn about either axis, the under face must point the same way the tag then says.
                ArrowMark(scene, tile, "ArrowBottom", new Vector3(-d.X, 0f, d.Z), faceUp: false, size);
                break;
            case TileKind.Weak:
                var cell = tile.AddComponent<CellController>();
                cell.meshRenderer = bodyMr;
                var chips = tile.AddComponent<ParticleSystem>();
                chips.BurstCount = 24;
                chips.StartSpeed = 2.5f;
                chips.StartLifetime = 0.8f;
                chips.StartSize = 0.09f * size;
                chips.Renderer.Material = Look.Chips;
                cell.breakPs = chips;
                break;
            case TileKind.Spike:
                for (int i = 0; i < 4; i++)
                {
                    float x = (i % 2 == 0 ? -0.2f : 0.2f) * size, z = (i < 2 ? -0.2f : 0.2f) * size;
                    for (int face = -1; face <= 1; face += 2)
                    {
                        var spike = Node(scene, "Spike", tile.Transform, new Vector3(x, face * (TileThickness / 2f + 0.12f * size), z));
                        if (face < 0) spike.Transform.LocalEulerAngles = new Vector3(180f, 0f, 0f);
                        CrowdPieces.Mesh(spike, MeshKind.Cone, Look.Spike, new Vector3(0.2f * size, 0.24f * size, 0.2f * size));
                    }
                }
                break;
            case TileKind.End:
                // A flag on the pad; it stands on both faces, so a turned-over end still shows one.
                for (int face = -1; face <= 1; face += 2)
                {
                    var pole = Node(scene, "FlagPole", tile.Transform, new Vector3(0.3f * size, face * (TileThickness / 2f + 0.4f * size), 0.3f * size));
                    CrowdPieces.Mesh(pole, MeshKind.Cylinder, Look.Pole, new Vector3(0.05f * size, 0.8f * size, 0.05f * size));
                    var flag = Node(scene, "Flag", pole.Transform, new Vector3(-0.16f * size, face * 0.28f * size, 0f));
                    CrowdPieces.Mesh(flag, MeshKind.Cube, Look.Flag, new Vector3(0.3f * size, 0.2f * size, 0.02f));
                }
                break;
        }
        return tile;
    }

    private static Material BodyMaterial(TileKind kind) => kind switch
    {
        TileKind.Right or TileKind.Left or TileKind.Up or TileKind.Down => Look.Arrow0,
        TileKind.Weak => Look.Weak,
        TileKind.Spike => Look.SpikeBase,
        TileKind.End => Look.EndPad,
        _ => Look.Plain,
    };

    /// <summary>A flat arrow lying on one face of a tile, its point along <paramref name="dir"/>.</summary>
    private static void ArrowMark(Scene scene, GameObject tile, string name, Vector3 dir, bool faceUp, float size)
    {
        float y = (faceUp ? 1f : -1f) * (TileThickness / 2f + 0.006f);
        var mark = Node(scene, name, tile.Transform, new Vector3(0f, y, 0f));
        // The mark's own y axis (where a cone points) is the arrow's direction; its z axis is the face's outward normal.
        mark.Transform.LocalRotation = MathUtil.LookRotation(faceUp ? Vector3.UnitY : -Vector3.UnitY, dir);
        var head = Node(scene, "Head", mark.Transform, new Vector3(0f, 0.1f * size, 0f));
        CrowdPieces.Mesh(head, MeshKind.Cone, Look.ArrowMark, new Vector3(0.42f * size, 0.3f * size, 0.02f));
        var shaft = Node(scene, "Shaft", mark.Transform, new Vector3(0f, -0.16f * size, 0f));
        CrowdPieces.Mesh(shaft, MeshKind.Cube, Look.ArrowMark, new Vector3(0.13f * size, 0.3f * size, 0.02f));
    }

    /// <summary>A trigger volume tagged "FallArea" of <paramref name="size"/>, drawn faintly when <paramref name="visible"/>.</summary>
    public static GameObject BuildFallArea(Scene scene, Transform? parent, Vector3 size, bool visible = false)
    {
        var go = Node(scene, "FallArea", parent, Vector3.Zero);
        go.Tag = WalkerTags.FallArea;
        if (visible) CrowdPieces.Mesh(go, MeshKind.Cube, Look.FallZone, size);
        CrowdPieces.BoxVolume(go, size, trigger: true);
        return go;
    }

    /// <summary>Tile words separated by spaces: "." or "plain", "R", "L", "U", "D", "W" or "weak", "S" or "spike", "E" or "end".</summary>
    public static List<TileKind> ParseTiles(string text)
    {
        var kinds = new List<TileKind>();
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (Array.IndexOf(TileWords, word) < 0)
                throw new FormatException($"'{word}' is not a tile (known: {string.Join(" ", TileWords)})");
            kinds.Add(KindOf(word));
        }
        return kinds;
    }
}
