using CrowdDrop.Engine;

namespace CrowdDrop.Game;

/// <summary>On the root of every level: where the level's parts are, and the walker-round fan-outs.</summary>
public sealed class LevelCont : Component
{
    public List<PplCont> pplConts = [];
    public List<GameObject> targets = [];
    public List<RowController> rowConts = [];
    public BoxController? boxController;

    /// <summary>The board of the level's walker round: its own, or the standard one placed when the round first runs.</summary>
    public WalkerBoard? board;

    protected override void Awake() => board ??= GetComponentInChildren<WalkerBoard>(includeInactive: true);

    /// <summary>
    /// The level's board, placing the standard board above the start box when the level brings no
    /// walkers at all; its walker groups and rows join the level's own. A level that places its own
    /// walkers loose, on no board, plays its round on those and has no board.
    /// </summary>
    public WalkerBoard? EnsureBoard()
    {
        if (board != null && board.IsAlive) return board;
        if (pplConts.Count > 0) return null;
        var go = Scene.Instantiate(new Prefab("WalkerBoard", s => WalkerPieces.BuildBoard(s, null)), Transform);
        var box = boxController != null && boxController.IsAlive ? Transform.InverseTransformPoint(boxController.Transform.Position) : System.Numerics.Vector3.Zero;
        go.Transform.LocalPosition = box + WalkerPieces.BoardFromBox;
        board = go.GetComponent<WalkerBoard>()!;
        go.GetComponentsInChildren(pplConts, includeInactive: true);
        go.GetComponentsInChildren(rowConts, includeInactive: true);
        return board;
    }

    /// <summary>Shows or hides the board; a level without one has nothing to hide.</summary>
    public void ShowBoard(bool shown)
    {
        if (board != null && board.IsAlive) board.Show(shown);
    }

    public void StartPlayers()
    {
        for (int i = 0; i < pplConts.Count; i++) pplConts[i].StartPlayers(targets);
    }

    public void StopPlayers()
    {
        for (int i = 0; i < pplConts.Count; i++) pplConts[i].StopPlayers();
    }

    public void ResetPlayers()
    {
        for (int i = 0; i < pplConts.Count; i++) pplConts[i].ResetPlayers();
    }

    public void ResetCells()
    {
        Log("ResetCells ");
        for (int i = 0; i < rowConts.Count; i++) rowConts[i].ResetCells();
    }
}
