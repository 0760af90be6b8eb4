using CrowdDrop.Engine;

namespace CrowdDrop.Game;

public sealed partial class GameManager
{
    /// <summary>The play HUD (level number, cup count and bar).</summary>
    public Hud? hud;

    /// <summary>The result screen shown between a decision and the fade.</summary>
    public ResultScreen? resultScreen;

    private int _starsEarned;
    private bool _bigHandHidden;

    /// <summary>Shows the decided level's result; the big hand steps aside while it shows.</summary>
    private void ShowResult(bool fail)
    {
        var cup = levelLogic?.levelCont?.GetComponentInChildren<EndController>(includeInactive: true);
        _starsEarned = 0;
        if (bigHandRect != null && bigHandRect.GameObject.ActiveSelf)
        {
            bigHandRect.GameObject.SetActive(false);
            _bigHandHidden = true;
        }
        resultScreen?.Show(cup, !fail, StarRating.LevelNumber(Scene.Services.Store));
    }

    /// <summary>The stars of the win as the result shows them when the level closes.</summary>
    private int StarsAtClose(EndController? cup) => cup != null ? StarRating.For(cup.pplCounter, cup.finishAmount) : 0;

    /// <summary>The scaling prompt, only once someone in play can be sized: not before the crowd turns scalable.</summary>
    public void ShowScaleTuteWhenScalable()
    {
        var crowd = Scene.Singleton<Manager>()?.allBalls;
        if (crowd == null) return;
        foreach (var p in crowd)
        {
            if (p != null && p.IsAlive && p.scalable)
            {
                ShowScaleTute();
                return;
            }
        }
    }

    private void HideResult()
    {
        resultScreen?.Hide();
        if (_bigHandHidden && bigHandRect != null) bigHandRect.GameObject.SetActive(true);
        _bigHandHidden = false;
    }
}
