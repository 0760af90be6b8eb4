using System.Numerics;
using CrowdDrop.Engine;

namespace CrowdDrop.Game;

// The ready-made demonstration strip.
public static partial class WalkerPieces
{
    /// <summary>Default tilt of the strip's board towards the camera, degrees.</summary>
    public const float StripTilt = 45f;

    /// <summary>The demonstration strip's rows, nearest the camera first.</summary>
    public static readonly string[] StripRows = [". U . .", ". W L U", ". S . ."];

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
        FinishBoard(scene, root, board, new Vector3(-0.5f, 0f, 0.5f), width: 7f, end);
        return root;
    }
}
