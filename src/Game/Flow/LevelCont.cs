using CrowdDrop.Engine;

namespace CrowdDrop.Game;

/// <summary>On the root of every level: where the level's parts are, and the walker-round fan-outs.</summary>
public sealed class LevelCont : Component
{
    public List<PplCont> pplConts = [];
    public List<GameObject> targets = [];
    public List<RowController> rowConts = [];
    public BoxController? boxController;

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
