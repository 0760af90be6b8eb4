using CrowdDrop.Engine;

namespace CrowdDrop.Game;

public sealed partial class GameManager
{
    /// <summary>The play HUD (level number, cup count and bar).</summary>
    public Hud? hud;

    /// <summary>The result screen shown between a decision and the fade.</summary>
    public ResultScreen? resultScreen;

    private int _starsEarned;

    /// <summary>Shows the decided level's result: what the cup holds now, against its target.</summary>
    private void ShowResult(Manager m, bool fail)
    {
        var cup = levelLogic?.levelCont?.GetComponentInChildren<EndController>(includeInactive: true);
        int inCup = cup?.pplCounter ?? 0;
        int target = cup?.finishAmount ?? 0;
        _starsEarned = fail ? 0 : StarRating.For(inCup, target);
        if (resultScreen == null) return;
        if (fail) resultScreen.ShowLoss(inCup, target);
        else resultScreen.ShowWin(StarRating.LevelNumber(Scene.Services.Store), inCup, target, _starsEarned);
    }
}
