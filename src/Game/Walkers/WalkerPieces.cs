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
public static partial class WalkerPieces
{
    /// <summary>The physics layer of walkers and everything they meet (<see cref="Layers.Walkers"/>).</summary>
    public const int WalkerLayer = Layers.Walkers;

    public const float TileThickness = 0.16f;
    public const float WalkerHeight = 0.75f;
    public const float WalkerRadius = 0.14f;

    /// <summary>Side of a tile's trigger as a share of the tile: a walker acts on a tile once it is well onto it.</summary>
    public const float TriggerShare = 0.5f;

    /// <summary>Height of a tile's trigger, centred on the tile so that it works either face up.</summary>
    public const float TriggerHeight = 0.6f;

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
        types.Add("walkerBoard", BuildBoardPiece);
    }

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
        public static readonly Material Weak = new("TileWeak", Color.FromHex("#C98A52"));
        public static readonly Material SpikeBase = new("TileSpike", Color.FromHex("#3A4252"));
        public static readonly Material Spike = new("Spike", Color.FromHex("#C9D3E6"));
        public static readonly Material EndPad = new("EndPad", Color.FromHex("#9BE564"));
        public static readonly Material Pole = new("FlagPole", Color.FromHex("#F4F6FB"));
        public static readonly Material Flag = new("Flag", Color.FromHex("#EE4266"));
        public static readonly Material Walker = new("Walker", WalkerColor);
        public static readonly Material Spark = new("ArrowSpark", Color.FromHex("#FFD23F")) { Unlit = true };
        public static readonly Material Chips = new("WeakChips", Color.FromHex("#C98A52"));
        public static readonly Material Line = new("NetLine", Color.FromHex("#F4F6FB")) { Unlit = true };
        public static readonly Material Tape = new("FinishTape", Color.FromHex("#EE4266")) { Unlit = true };
        public static readonly Material Confetti = new("BoardConfetti", Color.White) { Unlit = true };
        public static readonly Material FallZone = new("FallArea", Color.FromHex("#EE4266").WithAlpha(0.25f)) { Transparent = true };
        public static readonly Material TargetMark = new("WalkTarget", Color.FromHex("#FFD23F").WithAlpha(0.5f)) { Transparent = true };
    }

    private static GameObject Node(Scene scene, string name, Transform? parent, Vector3 localPos)
    {
        var go = new GameObject(scene, name, parent) { Layer = WalkerLayer };
        go.Transform.LocalPosition = localPos;
        return go;
    }
}
