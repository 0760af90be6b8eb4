using CrowdDrop.Engine;

namespace CrowdDrop.Game;

public sealed partial class LevelLogic
{
    private Routine? _reload;

    /// <summary>
    /// A finish that reloads without storing anything: a loss reloads the same level, a win the next
    /// one. A reload already under way absorbs further calls, so there is never more than one clone.
    /// </summary>
    public void FinishLevel(bool fail)
    {
        if (fail)
        {
            Scene.Singleton<AudioManager>()?.Play("Fail");
            StartReload(true);
        }
        else if (!hasFinished)
        {
            Scene.Singleton<AudioManager>()?.Play("Win");
            StartReload(false);
            hasFinished = true;
        }
    }

    private void StartReload(bool fail)
    {
        if (_reload is { IsRunning: true }) return;
        _reload = StartRoutine(FinishLevelRout(fail));
    }

    public IEnumerator<Wait> FinishLevelRout(bool fail)
    {
        if (fail) levelCont?.StopPlayers();
        yield return Wait.Seconds(1f);
        if (levelCont != null && levelCont.IsAlive) Scene.Destroy(levelCont.GameObject);
        yield return Wait.Seconds(0.1f);
        var m = Scene.Singleton<Manager>()!;
        if (!fail)
        {
            m.level++;
            if (m.level >= m.levelCount) m.level = 0;
        }
        LoadLevel();
    }
}
