using System.Numerics;
using CrowdDrop.Engine;
using CrowdDrop.Engine.Ui;

namespace CrowdDrop.Game;

/// <summary>
/// What a decided level says before the picture fades: a win names the level, the count against the
/// target and the stars; a loss says "Try again", the count and how many were missing. It sits in
/// the middle band of the screen, clear of the HUD at the top and of the cup the camera frames below.
/// </summary>
public sealed class ResultScreen : Component
{
    /// <summary>How long a result stays up before the fade; long enough to read.</summary>
    public const float ShowSeconds = 1.8f;

    public GameObject? panel;
    public UiText? title;
    public UiText? count;
    public UiText? stars;
    public UiText? detail;

    public bool Showing => panel != null && panel.ActiveSelf;

    /// <summary>The decided level's cup: people still landing after the decision count on the result too.</summary>
    public EndController? cup;

    private bool _won;
    private int _levelNumber;
    private int _shownCount = -1;

    /// <summary>Stars for what the cup holds now.</summary>
    public int Stars => cup != null && cup.IsAlive ? StarRating.For(cup.pplCounter, cup.finishAmount) : 0;

    /// <summary>Shows the win or loss of <paramref name="decided"/>, kept in line with it while it shows.</summary>
    public void Show(EndController? decided, bool won, int levelNumber)
    {
        cup = decided;
        _won = won;
        _levelNumber = levelNumber;
        _shownCount = -1;
        Refresh();
    }

    protected override void LateUpdate()
    {
        if (Showing) Refresh();
    }

    private void Refresh()
    {
        int inCup = cup != null && cup.IsAlive ? cup.pplCounter : Math.Max(_shownCount, 0);
        int target = cup?.finishAmount ?? 0;
        if (inCup == _shownCount && Showing) return;
        _shownCount = inCup;
        if (_won) ShowWin(_levelNumber, inCup, target, StarRating.For(inCup, target));
        else ShowLoss(inCup, target);
    }

    public void ShowWin(int levelNumber, int inCup, int target, int starCount)
    {
        Show("Level " + levelNumber + " complete", Hud.CountText(inCup, target),
            StarRating.Signs(starCount),
            starCount + (starCount == 1 ? " star" : " stars") + StarHint(inCup, target, starCount));
        if (title != null) title.Color = Color.FromHex("#FFE45C");
    }

    public void ShowLoss(int inCup, int target)
    {
        int missing = Math.Max(0, target - inCup);
        Show("Try again", Hud.CountText(inCup, target), "",
            missing == 1 ? "1 more person needed in the cup" : missing + " more people needed in the cup");
        if (title != null) title.Color = Color.FromHex("#FF8A8A");
    }

    public void Hide()
    {
        panel?.SetActive(false);
        cup = null;
    }

    private static string StarHint(int inCup, int target, int starCount) => starCount switch
    {
        1 => "  (" + StarRating.TwoStarCount(target) + " for two)",
        2 => "  (" + StarRating.ThreeStarCount(target) + " for three)",
        _ => "",
    };

    private void Show(string head, string countLine, string starLine, string detailLine)
    {
        if (title != null) title.Text = head;
        if (count != null) count.Text = countLine;
        if (stars != null) stars.Text = starLine;
        if (detail != null) detail.Text = detailLine;
        panel?.SetActive(true);
    }

    public static ResultScreen Build(Scene scene, GameObject canvas)
    {
        var root = new GameObject(scene, "ResultScreen", canvas.Transform);
        root.AddComponent<RectTransform>().Stretch();
        var rs = root.AddComponent<ResultScreen>();
        var mid = new Vector2(0.5f, 0.5f);
        var back = UiBuild.Image(scene, "ResultPanel", root, mid, new Vector2(0f, 250f), new Vector2(900f, 560f), Color.FromHex("#1B2440D9"));
        back.CornerRadius = 40f;
        rs.panel = back.GameObject;
        rs.title = UiBuild.Text(scene, "Title", rs.panel, mid, new Vector2(0f, 180f), new Vector2(860f, 110f), 80f);
        rs.count = UiBuild.Text(scene, "Count", rs.panel, mid, new Vector2(0f, 55f), new Vector2(860f, 100f), 90f);
        rs.stars = UiBuild.Text(scene, "Stars", rs.panel, mid, new Vector2(0f, -70f), new Vector2(860f, 110f), 100f);
        rs.stars.Color = Color.FromHex("#FFD23F");
        rs.detail = UiBuild.Text(scene, "Detail", rs.panel, mid, new Vector2(0f, -185f), new Vector2(860f, 80f), 44f);
        rs.panel.SetActive(false);
        return rs;
    }
}
