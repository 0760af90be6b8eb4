using System.Numerics;
using CrowdDrop.Engine;

namespace CrowdDrop.Game;

/// <summary>
/// Builders of the walker round: walker groups, rows and side rows of tiles, single tiles, fall
/// areas, the end, walk targets, lines, and the ready-made demonstration strip.
/// </summary>
/// <remarks>
/// Everything here plays on <see cref="WalkerLayer"/>, which meets only itself: walkers never touch
/// the crowd or the level's geometry, and the crowd falls through a strip as if it were not there.
/// A tile is a root with the visible body as child 0 and the trigger as child 1 (the rows read the
/// trigger's tag there); arrow tiles draw their arrow on both faces, so that whichever face a flip
/// turns up points where the tile sends the walkers.
/// </remarks>
public static class WalkerPieces
{
    /// <summary>The physics layer of walkers and everything they meet.</summary>
    public const int WalkerLayer = 12;

    public const float TileThickness = 0.16f;
    public const float WalkerHeight = 0.75f;
    public const float WalkerRadius = 0.14f;

    /// <summary>Side of a tile's trigger as a share of the tile: a walker acts on a tile once it is well onto it.</summary>
    public const float TriggerShare = 0.5f;

    /// <summary>Height of a tile's trigger, centred on the tile so that it works either face up.</summary>
    public const float TriggerHeight = 0.6f;

    /// <summary>Default tilt of the strip's board towards the camera, degrees.</summary>
    public const float StripTilt = 45f;

    /// <summary>The demonstration strip's rows, nearest the camera first.</summary>
    public static readonly string[] StripRows = [". U . .", ". W L U", ". S . ."];

    private static readonly string[] TileWords = [".", "plain", "R", "L", "U", "D", "W", "weak", "S", "spike", "E", "end"];
    private static readonly string[] StartDirs = ["Right", "Left", "None"];

    /// <summary>Adds every piece type of the walker round to <see cref="PieceTypes"/> while it is built.</summary>
    internal static void Register(PieceTable types)
    {
        types.Add("walkerGroup", BuildGroupPiece);
        types.Add("tileRow", BuildRowPiece);
        types.Add("sideRow", BuildSideRowPiece);
        types.Add("tile", BuildTilePiece);
        types.Add("fallArea", BuildFallAreaPiece);
        types.Add("walkEnd", BuildEndPiece);
        types.Add("walkTarget", BuildTargetPiece);
        types.Add("netLine", BuildNetLinePiece);
        types.Add("walkerStrip", BuildStripPiece);
    }

    /// <summary>Walkers and their tiles meet only each other.</summary>
    public static void ConfigureLayers(PhysicsWorld physics)
    {
        if (physics.GetIgnoreLayerCollision(WalkerLayer, 0)) return;
        for (int layer = 0; layer < 32; layer++)
        {
            if (layer != WalkerLayer) physics.IgnoreLayerCollision(WalkerLayer, layer);
        }
    }

    // ==================================================================== looks

    /// <summary>The walker round's materials, shared so that the renderer batches them.</summary>
    public static class Look
    {
        public static readonly Color WalkerColor = Color.FromHex("#F15BB5");
        public static readonly Material Plain = new("TilePlain", Color.FromHex("#E9EEF6"));
        public static readonly Material RowFrame = new("RowFrame", Color.FromHex("#5C6B80"));
        public static readonly Material SideFrame = new("SideRowFrame", Color.FromHex("#8E6CEF"));
        public static readonly Material Arrow0 = new("TileArrow", Color.FromHex("#FFD23F"));
        public static readonly Material Arrow1 = new("TileArrowTurned", Color.FromHex("#FF9F1C"));
        public static readonly Material ArrowMark = new("ArrowMark", Color.FromHex("#1E2433"));
        public static readonly Material Weak = new("TileWeak", Color.FromHex("#D9B38C"));
        public static readonly Material SpikeBase = new("TileSpike", Color.FromHex("#3A4252"));
        public static readonly Material Spike = new("Spike", Color.FromHex("#C9D3E6"));
        public static readonly Material EndPad = new("EndPad", Color.FromHex("#9BE564"));
        public static readonly Material Pole = new("FlagPole", Color.FromHex("#F4F6FB"));
        public static readonly Material Flag = new("Flag", Color.FromHex("#EE4266"));
        public static readonly Material Walker = new("Walker", WalkerColor);
        public static readonly Material Spark = new("ArrowSpark", Color.FromHex("#FFD23F")) { Unlit = true };
        public static readonly Material Chips = new("WeakChips", Color.FromHex("#D9B38C"));
        public static readonly Material Line = new("NetLine", Color.FromHex("#F4F6FB")) { Unlit = true };
        public static readonly Material FallZone = new("FallArea", Color.FromHex("#EE4266").WithAlpha(0.25f)) { Transparent = true };
        public static readonly Material TargetMark = new("WalkTarget", Color.FromHex("#FFD23F").WithAlpha(0.5f)) { Transparent = true };
    }

    // ==================================================================== builders in code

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

    /// <summary>
    /// A row of tiles along x, centred on the row: its tab (child 0, a frame under the whole row that a
    /// tap flips the row by) and the tiles. Arrow tiles follow the row (<paramref name="checkDirType"/> 1).
    /// </summary>
    public static RowController BuildRow(Scene scene, Transform? parent, IReadOnlyList<TileKind> tiles, float size = 1f,
        bool flipped = false, int checkDirType = 1)
    {
        var rowGo = Node(scene, "TileRow", parent, Vector3.Zero);
        Tab(scene, rowGo, WalkerTags.Tab, new Vector3(tiles.Count * size + 0.1f * size, TileThickness * 0.6f, size * 0.98f), Look.RowFrame);
        for (int i = 0; i < tiles.Count; i++)
        {
            var tile = BuildTile(scene, rowGo.Transform, tiles[i], size, checkDirType);
            tile.Transform.LocalPosition = new Vector3((i - (tiles.Count - 1) / 2f) * size, 0f, 0f);
        }
        var row = rowGo.AddComponent<RowController>();
        row.flipped = flipped;
        return row;
    }

    /// <summary>
    /// A side row along z, centred on it: its tab (a frame under the line, tagged "SideTab") and its own
    /// tiles, which are its cells; arrow tiles follow the side row (<paramref name="checkDirType"/> 0).
    /// </summary>
    public static SideRow BuildSideRow(Scene scene, Transform? parent, IReadOnlyList<TileKind> tiles, float size = 1f, int checkDirType = 0)
    {
        var go = Node(scene, "SideRow", parent, Vector3.Zero);
        var side = go.AddComponent<SideRow>();
        side.tab = Tab(scene, go, WalkerTags.SideTab, new Vector3(size * 0.98f, TileThickness * 0.6f, Math.Max(1, tiles.Count) * size + 0.1f * size), Look.SideFrame);
        for (int i = 0; i < tiles.Count; i++)
        {
            var tile = BuildTile(scene, go.Transform, tiles[i], size, checkDirType);
            tile.Transform.LocalPosition = new Vector3(0f, 0f, (i - (tiles.Count - 1) / 2f) * size);
            side.cells.Add(tile);
        }
        return side;
    }

    private static GameObject Tab(Scene scene, GameObject row, string tag, Vector3 size, Material mat)
    {
        var tab = Node(scene, tag, row.Transform, Vector3.Zero);
        tab.Tag = tag;
        CrowdPieces.Mesh(tab, MeshKind.Cube, mat, size);
        CrowdPieces.BoxVolume(tab, size with { Y = TileThickness }, trigger: true);
        return tab;
    }

    /// <summary>
    /// A group of <paramref name="count"/> walkers heading <paramref name="startDir"/>, the first at the
    /// group's origin and the others queued behind it, <paramref name="spacing"/> apart. They stand on the
    /// group's origin plane, so a group at a tile's top face walks across the tiles.
    /// </summary>
    public static PplCont BuildGroup(Scene scene, Transform? parent, int count, string startDir = "Right", float spacing = 0.35f,
        float speed = 3f, float speedFast = 5f, Material? material = null)
    {
        var groupGo = new GameObject(scene, "Walkers", parent);
        var group = groupGo.AddComponent<PplCont>();
        float back = startDir == "Left" ? 1f : -1f;
        for (int i = 0; i < count; i++)
        {
            var walker = BuildWalker(scene, groupGo.Transform, startDir, i == 0, speed, speedFast, material ?? Look.Walker);
            walker.Transform.LocalPosition = new Vector3(back * spacing * i, 0f, 0f);
            group.people.Add(walker);
        }
        return group;
    }

    /// <summary>One walker: body and capsule on the root (feet at its origin), the figure "Stickman" facing its start heading.</summary>
    public static People BuildWalker(Scene scene, Transform? parent, string startDir, bool first, float speed = 3f, float speedFast = 5f,
        Material? material = null)
    {
        var root = Node(scene, "Walker", parent, Vector3.Zero);
        root.Tag = "Walker";
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 1f;
        rb.IsKinematic = true;
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        var caps = root.AddComponent<CapsuleCollider>();
        caps.Radius = WalkerRadius;
        caps.Height = WalkerHeight;
        caps.Center = new Vector3(0f, WalkerHeight / 2f, 0f);
        var sparks = root.AddComponent<ParticleSystem>();
        sparks.BurstCount = 10;
        sparks.StartSpeed = 1.6f;
        sparks.StartLifetime = 0.35f;
        sparks.StartSize = 0.07f;
        sparks.Gravity = Vector3.Zero;
        sparks.Renderer.Material = Look.Spark;

        var figure = Node(scene, "Stickman", root.Transform, new Vector3(0f, WalkerHeight / 2f, 0f));
        figure.Transform.LocalScale = new Vector3(WalkerHeight);
        figure.Transform.LocalEulerAngles = startDir switch
        {
            "Right" => new Vector3(0f, 90f, 0f),
            "Left" => new Vector3(0f, -90f, 0f),
            _ => new Vector3(0f, 180f, 0f),
        };
        CrowdPieces.Mesh(figure, MeshKind.StickFigure, material ?? Look.Walker);
        var anim = figure.AddComponent<Animator>();

        var p = root.AddComponent<People>();
        p.rb = rb;
        p.stickman = figure;
        p.charAnimator = anim;
        p.arrowPs = sparks;
        p.firstPerson = first;
        p.startDir = startDir;
        p.speed = speed;
        p.speedFast = speedFast;
        return p;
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

    // ==================================================================== the demonstration strip

    /// <summary>
    /// The demonstration strip: a board tilted <paramref name="tilt"/> degrees towards the camera with
    /// three rows of four tiles (<see cref="StripRows"/>), a start pad with the walkers, the end and a
    /// ring of fall areas. Left alone the walkers turn up at the arrow, the first breaks the weak tile
    /// and the run ends on the spike, again and again; flipping the middle row sends them round the
    /// weak tile to the end.
    /// </summary>
    public static GameObject BuildStrip(Scene scene, Transform? parent, int walkers = 3, float tilt = StripTilt,
        float speed = 3f, float speedFast = 5f)
    {
        var root = new GameObject(scene, "WalkerStrip", parent);
        var board = new GameObject(scene, "Board", root.Transform);
        board.Transform.LocalEulerAngles = new Vector3(-tilt, 0f, 0f);

        // Board units: tile column c at x = c - 1, row r at z = r - 1; the start tile is column −1.
        for (int r = 0; r < StripRows.Length; r++)
        {
            var kinds = ParseTiles(StripRows[r]);
            var row = BuildRow(scene, board.Transform, kinds);
            row.Transform.LocalPosition = new Vector3(0.5f, 0f, r - 1f);
            row.GameObject.Name = "Row" + r;
        }
        // The start pad the walkers queue on: scenery, in no row.
        for (int i = 0; i < 2; i++)
        {
            var pad = BuildTile(scene, board.Transform, TileKind.Plain);
            pad.Name = "StartPad";
            pad.Transform.LocalPosition = new Vector3(-2f - i, 0f, -1f);
        }

        var end = BuildTile(scene, board.Transform, TileKind.End);
        end.Name = "End";
        end.Transform.LocalPosition = new Vector3(-1f, 0f, 2f);

        var group = BuildGroup(scene, board.Transform, walkers, "Right", speed: speed, speedFast: speedFast);
        group.Transform.LocalPosition = new Vector3(-2f, TileThickness / 2f, -1f);

        // Fall areas: a ring round the whole board, the cells above the start pad, and the top row beside the end.
        (Vector3 Min, Vector3 Max)[] falls =
        [
            (new(-4.5f, 0f, -2.5f), new(3.5f, 0f, -1.5f)),
            (new(-4.5f, 0f, 2.5f), new(3.5f, 0f, 3.5f)),
            (new(-4.5f, 0f, -1.5f), new(-3.5f, 0f, 2.5f)),
            (new(2.5f, 0f, -1.5f), new(3.5f, 0f, 2.5f)),
            (new(-3.5f, 0f, -0.5f), new(-1.5f, 0f, 2.5f)),
            (new(-0.5f, 0f, 1.5f), new(2.5f, 0f, 2.5f)),
        ];
        foreach (var (min, max) in falls)
        {
            var fall = BuildFallArea(scene, board.Transform, new Vector3(max.X - min.X, 1.2f, max.Z - min.Z));
            fall.Transform.LocalPosition = new Vector3((min.X + max.X) / 2f, 0.3f, (min.Z + max.Z) / 2f);
        }
        return root;
    }

    // ==================================================================== pieces

    private static GameObject BuildGroupPiece(PieceReader piece, LevelBuild level)
    {
        int count = piece.Int("count", 3);
        if (count < 1 || count > 12) throw piece.Error("count", "must be 1 to 12");
        var dir = piece.Choice("startDir", "Right", StartDirs);
        float spacing = piece.Float("spacing", 0.35f);
        if (spacing < 2f * WalkerRadius) throw piece.Error("spacing", $"must be at least {2f * WalkerRadius} (walkers would overlap)");
        var (speed, fast) = Speeds(piece);
        var mat = piece.Has("color") ? new Material("Walker " + piece.Id, CrowdLook.ColorField(piece, "color", Look.WalkerColor)) : null;
        ConfigureLayers(level.Scene.Physics);
        return BuildGroup(level.Scene, null, count, dir, spacing, speed, fast, mat).GameObject;
    }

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
        ConfigureLayers(level.Scene.Physics);
        return row.GameObject;
    }

    private static GameObject BuildSideRowPiece(PieceReader piece, LevelBuild level)
    {
        var tiles = TilesField(piece, required: false);
        float size = SizeField(piece);
        var side = BuildSideRow(level.Scene, null, tiles, size, piece.Int("checkDirType", 0));
        var cellIds = piece.RefList("cells");
        if (tiles.Count == 0 && cellIds.Count == 0) throw piece.Error("tiles", "a side row needs its own tiles or the ids of tiles in 'cells'");
        if (cellIds.Count > 0)
        {
            level.Link(() =>
            {
                foreach (var id in cellIds)
                {
                    var tile = level.ResolveObject(piece, "cells", id);
                    if (WalkerTags.TriggerOf(tile)?.GetComponent<Collider>() is not { IsTrigger: true })
                        throw piece.Error("cells", $"piece '{id}' is not a tile (a tile's second child is its trigger)");
                    side.cells.Add(tile);
                }
            });
        }
        ConfigureLayers(level.Scene.Physics);
        return side.GameObject;
    }

    private static GameObject BuildTilePiece(PieceReader piece, LevelBuild level)
    {
        var word = piece.Choice("kind", ".", TileWords);
        var tile = BuildTile(level.Scene, null, KindOf(word), SizeField(piece), piece.Int("checkDirType", 1));
        ConfigureLayers(level.Scene.Physics);
        return tile;
    }

    private static GameObject BuildFallAreaPiece(PieceReader piece, LevelBuild level)
    {
        var size = piece.Vec3("size", new Vector3(1f, 1.2f, 1f));
        if (size.X <= 0f || size.Y <= 0f || size.Z <= 0f) throw piece.Error("size", "every side must be above 0");
        ConfigureLayers(level.Scene.Physics);
        return BuildFallArea(level.Scene, null, size, piece.Bool("visible", false));
    }

    private static GameObject BuildEndPiece(PieceReader piece, LevelBuild level)
    {
        ConfigureLayers(level.Scene.Physics);
        var end = BuildTile(level.Scene, null, TileKind.End, SizeField(piece));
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
        ConfigureLayers(level.Scene.Physics);
        return BuildStrip(level.Scene, null, walkers, tilt, speed, fast);
    }

    // ==================================================================== fields and helpers

    /// <summary>Reads a "tiles" string: one word per tile, separated by spaces.</summary>
    private static List<TileKind> TilesField(PieceReader piece, bool required)
    {
        if (required && !piece.Has("tiles")) throw piece.Error("tiles", "required: the row's tiles, e.g. \". R W S\"");
        var text = piece.String("tiles", "");
        try
        {
            var kinds = ParseTiles(text);
            if (required && kinds.Count == 0) throw piece.Error("tiles", "a row needs at least one tile");
            return kinds;
        }
        catch (FormatException ex)
        {
            throw piece.Error("tiles", ex.Message);
        }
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

    private static float SizeField(PieceReader piece)
    {
        float size = piece.Float("size", 1f);
        if (size < 0.3f || size > 5f) throw piece.Error("size", "must be 0.3 to 5");
        return size;
    }

    private static GameObject Node(Scene scene, string name, Transform? parent, Vector3 localPos)
    {
        var go = new GameObject(scene, name, parent) { Layer = WalkerLayer };
        go.Transform.LocalPosition = localPos;
        return go;
    }
}
