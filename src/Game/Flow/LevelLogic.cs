using CrowdDrop.Engine;

namespace CrowdDrop.Game;

/// <summary>Owns the level templates and the live clone.</summary>
public sealed partial class LevelLogic : Component
{
    public LevelCont? levelCont;
    public List<Prefab> levels = [];
    public bool hasFinished;

    /// <summary>
    /// Clones the template of <see cref="Manager.level"/> under this object. The level's components are
    /// created during the cloning, so its start dispenser has registered the crowd when this returns.
    /// </summary>
    public void LoadLevel()
    {
        hasFinished = false;
        int index = Scene.Singleton<Manager>()!.level;
        var clone = Scene.Instantiate(levels[index], Transform);
        levelCont = clone.GetComponent<LevelCont>();
        if (levelCont == null) Log($"Level template {levels[index].Name} has no LevelCont on its root");
        // The walker round shows its board when it starts; in normal play it is not there at all.
        levelCont?.ShowBoard(false);
    }

    /// <summary>Shows the level's board (placing the standard one if the level has no walkers) and sets its walkers going.</summary>
    public void StartTuteRound()
    {
        Log("StartTuteRound ");
        if (levelCont == null || !levelCont.IsAlive) return;
        levelCont.EnsureBoard()?.Show(true);
        levelCont.StartPlayers();
    }

    /// <summary>The start-action button's effect: a click, and the walkers set off.</summary>
    public void StartPlayers()
    {
        Scene.Singleton<AudioManager>()?.Play("Click");
        levelCont?.StartPlayers();
    }
}
