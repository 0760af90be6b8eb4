using System.Numerics;
using CrowdDrop.Engine;

namespace CrowdDrop.Game.Tests;

// The walker round in the main scene: its board, the taps a player makes on it, and the way through.
public sealed partial class GameWorld
{
    /// <summary>The start-action button's middle on the canvas.</summary>
    public static readonly Vector2 StartButtonAt = new(540f, 420f);

    /// <summary>The board of the level in play (the standard one, unless the level brings its own).</summary>
    public WalkerBoard Board => Level.board ?? throw Missing("a walker board");

    /// <summary>The standard board's rows, nearest the camera first.</summary>
    public RowController BoardRow(int index) => Plate.Find("Row" + index)!.GameObject.GetComponent<RowController>()!;

    public SideRow BoardSide => Board.GetComponentInChildren<SideRow>(includeInactive: true)!;

    /// <summary>A tile of the standard board that lies in no row, by name ("StartPad", "End").</summary>
    public GameObject BoardTile(string name) => Plate.Find(name)!.GameObject;

    public List<People> Walkers => Level.pplConts[0].people;

    private Transform Plate => Board.Transform.Find("Board")!;

    /// <summary>Where a world point shows on the canvas (reference pixels, y up).</summary>
    public Vector2 OnScreen(Vector3 world)
    {
        var p = Parts.Camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    public void TapAt(Vector2 at)
    {
        Press(at.X, at.Y);
        Release(at.X, at.Y);
    }

    public void TapOn(Component piece) => TapAt(OnScreen(piece.Transform.Position));

    public void TapOn(GameObject piece) => TapAt(OnScreen(piece.Transform.Position));

    /// <summary>The turns that take the standard board's walkers to the flag: the first row, then the side row.</summary>
    public void SolveBoard()
    {
        TapOn(BoardRow(0));
        TapOn(BoardSide);
    }
}
