using CrowdDrop.Engine;

namespace CrowdDrop.Game;

public sealed partial class GameManager
{
    /// <summary>Closes the level: won (<paramref name="fail"/> false) or lost.</summary>
    public void FinishLevel(bool fail) { }
}
