using System.Numerics;
using CrowdDrop.Engine;

namespace CrowdDrop.Game;

// The walker round's board: the one a first launch opens with, and the framing every board shares.
public static partial class WalkerPieces
{
    /// <summary>Tilt of the board towards the camera, degrees: flat enough that upright walkers read tall.</summary>
    public const float BoardTilt = 35f;

    /// <summary>Height of the board's walkers: taller than the strip's, so that they read at a framed board's size.</summary>
    public const float BoardWalkerHeight = 1f;

    /// <summary>The board's rows of tiles along x, nearest the camera first (columns 0 to 3).</summary>
    public static readonly string[] BoardRows = [". U . .", ". W R .", ". S . ."];

    /// <summary>The side row in column 4, nearest the camera first.</summary>
    public const string BoardSideRow = ". D L";

    /// <summary>Where a level without a board of its own gets the standard one, from its start box.</summary>
    public static readonly Vector3 BoardFromBox = new(-1.5f, 13f, -7f);

    /// <summary>Field of view the framing is worked out for: the camera's widest (<see cref="Manager.maxFov"/>).</summary>
    private const float FramedFieldOfView = 40f;

    /// <summary>Share of the screen's height the board's middle sits at, from the bottom: above the prompts and the button.</summary>
    private const float FramedHeight = 0.72f;

    /// <summary>
    /// The walker round's board. Walkers set off rightwards from the start pad; a tap on a row turns it
    /// over end to end, a tap on the side row (column 4) turns it over and reverses its arrows.
    /// <code>
    ///   z=3                      [end]
    ///   z=2        .  S  .  .   | L |
    ///   z=1        .  W  R  .   | D |
    ///   z=0 [pad]  .  U  .  .   | . |
    ///      x=-1    0  1  2  3     4
    /// </code>
    /// Left alone the walkers turn up at the arrow, the first breaks the weak tile and the run ends on
    /// the spike. Turning the first row over moves its arrow a column on, past the weak tile, onto the
    /// right arrow and into the side row, where the down arrow drops them off the board; turning the
    /// side row over too makes that arrow point up, to the flag. A finish tape stretches before the flag.
    /// </summary>
    public static GameObject BuildBoard(Scene scene, Transform? parent, int walkers = 3, float tilt = BoardTilt,
        float speed = 3f, float speedFast = 5f)
    {
        var root = new GameObject(scene, "WalkerBoard", parent);
        var board = new GameObject(scene, "Board", root.Transform);
        board.Transform.LocalEulerAngles = new Vector3(-tilt, 0f, 0f);

        for (int r = 0; r < BoardRows.Length; r++)
        {
            var row = BuildRow(scene, board.Transform, ParseTiles(BoardRows[r]));
            row.Transform.LocalPosition = new Vector3(1.5f, 0f, r);
            row.GameObject.Name = "Row" + r;
        }
        var side = BuildSideRow(scene, board.Transform, ParseTiles(BoardSideRow));
        side.Transform.LocalPosition = new Vector3(4f, 0f, 1f);

        var pad = BuildTile(scene, board.Transform, TileKind.Plain);
        pad.Name = "StartPad";
        pad.Transform.LocalPosition = new Vector3(-1f, 0f, 0f);

        var end = BuildTile(scene, board.Transform, TileKind.End);
        end.Name = "End";
        end.Transform.LocalPosition = new Vector3(4f, 0f, 3f);
        FinishTape(scene, board.Transform, new Vector3(4f, 0f, 2.55f));

        var group = BuildGroup(scene, board.Transform, walkers, "Right", spacing: 0.3f, speed: speed, speedFast: speedFast,
            height: BoardWalkerHeight);
        group.Transform.LocalPosition = new Vector3(-0.8f, TileThickness / 2f, 0f);

        // Every cell next to the tiles: a walker that steps off the board falls.
        (Vector3 Min, Vector3 Max)[] falls =
        [
            (new(-2.5f, 0f, -1.5f), new(5.5f, 0f, -0.5f)),
            (new(-1.5f, 0f, 0.5f), new(-0.5f, 0f, 3.5f)),
            (new(-0.5f, 0f, 2.5f), new(3.5f, 0f, 3.5f)),
            (new(4.5f, 0f, -0.5f), new(5.5f, 0f, 4.5f)),
            (new(3.5f, 0f, 3.5f), new(4.5f, 0f, 4.5f)),
        ];
        foreach (var (min, max) in falls)
        {
            var fall = BuildFallArea(scene, board.Transform, new Vector3(max.X - min.X, 1.2f, max.Z - min.Z));
            fall.Transform.LocalPosition = new Vector3((min.X + max.X) / 2f, 0.3f, (min.Z + max.Z) / 2f);
        }

        var hint = Node(scene, "Hint", board.Transform, new Vector3(1.5f, 0f, -1.25f));
        var text = hint.AddComponent<WorldText>();
        text.Text = "Tap a row to flip it";
        text.Size = 0.42f;
        text.Color = Color.White;

        var b = FinishBoard(scene, root, board, new Vector3(1.5f, 0f, 1.5f), width: 7.5f, end);
        b.hint = text;
        return root;
    }

    /// <summary>Two posts either side of the end's front edge and the line between them.</summary>
    private static void FinishTape(Scene scene, Transform board, Vector3 at)
    {
        var ends = new GameObject[2];
        for (int i = 0; i < 2; i++)
        {
            var post = Node(scene, "TapePost", board, at + new Vector3(i == 0 ? -0.45f : 0.45f, TileThickness / 2f + 0.25f, 0f));
            CrowdPieces.Mesh(post, MeshKind.Cylinder, Look.Pole, new Vector3(0.05f, 0.5f, 0.05f));
            ends[i] = Node(scene, "TapeEnd", post.Transform, new Vector3(0f, 0.2f, 0f));
        }
        var tape = Node(scene, "NetLine", board, Vector3.Zero);
        var line = tape.AddComponent<LineRenderer>();
        line.Width = 0.05f;
        line.Material = Look.Tape;
        var net = tape.AddComponent<NetLine>();
        net.go1 = ends[0];
        net.go2 = ends[1];
        net.lineStarted = true;
    }

    /// <summary>
    /// Makes <paramref name="root"/> a board: the spot the camera frames it from, worked out so that
    /// <paramref name="width"/> board units across <paramref name="centre"/> fill the screen's width
    /// with the board above the screen's middle, and the confetti over <paramref name="end"/>.
    /// </summary>
    private static WalkerBoard FinishBoard(Scene scene, GameObject root, GameObject board, Vector3 centre, float width, GameObject end)
    {
        var mid = Vector3.Transform(centre, board.Transform.LocalRotation) + board.Transform.LocalPosition;
        float halfTan = MathF.Tan(FramedFieldOfView * MathF.PI / 360f);
        float distance = width / (2f * halfTan * (9f / 16f));
        float below = (FramedHeight - 0.5f) * 2f * halfTan * distance;
        var spot = new GameObject(scene, "CameraSpot", root.Transform);
        spot.Transform.LocalPosition = mid + new Vector3(0f, -below, -distance);

        var burst = Node(scene, "Confetti", board.Transform, end.Transform.LocalPosition + new Vector3(0f, 0.4f, 0f));
        var ps = burst.AddComponent<ParticleSystem>();
        ParticlePresets.Confetti(ps);
        ps.BurstCount = 90;
        ps.StartSpeed = 7f;
        ps.StartSize = 0.16f;
        ps.StartLifetime = 1.8f;
        ps.Gravity = new Vector3(0f, -6f, 0f);
        ps.Renderer.Material = Look.Confetti;

        var b = root.AddComponent<WalkerBoard>();
        b.cameraSpot = spot;
        b.confetti = ps;
        return b;
    }

    private static GameObject BuildBoardPiece(PieceReader piece, LevelBuild level)
    {
        int walkers = piece.Int("walkers", 3);
        if (walkers < 1 || walkers > 6) throw piece.Error("walkers", "must be 1 to 6");
        float tilt = piece.Float("tilt", BoardTilt);
        if (tilt < 0f || tilt > 80f) throw piece.Error("tilt", "must be 0 to 80 degrees");
        var (speed, fast) = Speeds(piece);
        return BuildBoard(level.Scene, null, walkers, tilt, speed, fast);
    }
}
