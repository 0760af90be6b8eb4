using CrowdDrop.Engine;

namespace CrowdDrop.Game;

/// <summary>A group of walkers of the walker round.</summary>
public sealed class PplCont : Component
{
    public void StartPlayers(List<GameObject> targets) { }
    public void StopPlayers() { }
    public void ResetPlayers() { }
}

/// <summary>A row of flipping tiles of the walker round.</summary>
public sealed class RowController : Component
{
    public void ResetCells() { }
    public void Flip() { }
}

/// <summary>A side row of tiles that reverses arrow tiles when flipped.</summary>
public sealed class SideRow : Component
{
    public void Flip() { }
}
