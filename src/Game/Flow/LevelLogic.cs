using CrowdDrop.Engine;

namespace CrowdDrop.Game;

/// <summary>Owns the level templates and the live clone.</summary>
public sealed partial class LevelLogic : Component
{
    public LevelCont? levelCont;
    public List<Prefab> levels = [];
    public bool hasFinished;

    public void LoadLevel() { }
    public void StartTuteRound() { }
    public void StartPlayers() { }
}
