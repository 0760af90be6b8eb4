using System.Numerics;
using CrowdDrop.Engine;
using CrowdDrop.Engine.Ui;

namespace CrowdDrop.Game;

/// <summary>
/// The play HUD along the top edge, above where the crowd falls: the level number on the left, the
/// cup's count against its target with a bar that fills as people land on the right. It reads the
/// cup of the level in play every frame, so it always says what the cup says.
/// </summary>
public sealed class Hud : Component
{
    public const float TopMargin = 40f;
    public const float Height = 110f;
    public const float BarWidth = 300f;
    public const float BarHeight = 22f;

    public UiText? levelText;
    public UiText? countText;
    public UiImage? barBack;
    public UiImage? barFill;
    public GameManager? gameManager;

    private LevelCont? _cont;
    private EndController? _cup;
    private int _shownLevel = -1;
    private int _shownCount = -1;
    private int _shownTarget = -1;

    /// <summary>The cup of the level in play, none between levels.</summary>
    public EndController? Cup
    {
        get
        {
            var cont = gameManager?.levelLogic?.levelCont;
            if (cont != _cont)
            {
                _cont = cont;
                _cup = cont != null && cont.IsAlive ? cont.GetComponentInChildren<EndController>(includeInactive: true) : null;
            }
            return _cup != null && _cup.IsAlive ? _cup : null;
        }
    }

    /// <summary>The count text as the cup writes it: count and target joined by "/".</summary>
    public static string CountText(int count, int target) => count + "/" + target;

    private static readonly Color BarFull = Color.FromHex("#3DDC97"), BarFilling = Color.FromHex("#FFD23F");

    protected override void LateUpdate() => Refresh();

    /// <summary>Brings the numbers and the bar in line with the store and the cup.</summary>
    public void Refresh()
    {
        int level = StarRating.LevelNumber(Scene.Services.Store);
        if (level != _shownLevel && levelText != null)
        {
            _shownLevel = level;
            levelText.Text = "Level " + level;
        }
        var cup = Cup;
        int count = cup?.pplCounter ?? 0;
        int target = cup?.finishAmount ?? 0;
        if (count == _shownCount && target == _shownTarget) return;
        _shownCount = count;
        _shownTarget = target;
        if (countText != null) countText.Text = cup != null ? cup.CountLabel(count) : "";
        if (barFill != null)
        {
            float share = target > 0 ? Math.Clamp(count / (float)target, 0f, 1f) : 0f;
            barFill.Rect.SizeDelta = new Vector2(BarWidth * share, BarHeight);
            barFill.Color = share >= 1f ? BarFull : BarFilling;
        }
    }

    /// <summary>The HUD's rectangles in canvas pixels: what prompts must keep clear of.</summary>
    public List<Rect> DrawnRects()
    {
        var list = new List<Rect>(3);
        AddDrawnRects(list);
        return list;
    }

    /// <summary>Adds the HUD's rectangles to <paramref name="into"/> without making a list.</summary>
    public void AddDrawnRects(List<Rect> into)
    {
        if (levelText != null) into.Add(levelText.Rect.CanvasRect);
        if (countText != null) into.Add(countText.Rect.CanvasRect);
        if (barBack != null) into.Add(barBack.Rect.CanvasRect);
    }

    public static Hud Build(Scene scene, GameObject canvas, GameManager gameManager)
    {
        var root = new GameObject(scene, "Hud", canvas.Transform);
        root.AddComponent<RectTransform>().Stretch();
        var hud = root.AddComponent<Hud>();
        hud.gameManager = gameManager;
        var topLeft = new Vector2(0f, 1f);
        var topRight = new Vector2(1f, 1f);
        hud.levelText = UiBuild.Text(scene, "LevelText", root, topLeft, new Vector2(40f, -TopMargin), new Vector2(360f, 80f), 60f,
            TextAlign.Left, pivot: new Vector2(0f, 1f));
        hud.countText = UiBuild.Text(scene, "CupCount", root, topRight, new Vector2(-40f, -TopMargin), new Vector2(BarWidth, 80f), 60f,
            TextAlign.Right, pivot: new Vector2(1f, 1f));
        hud.barBack = UiBuild.Image(scene, "CupBar", root, topRight, new Vector2(-40f, -TopMargin - 84f), new Vector2(BarWidth, BarHeight),
            Color.FromHex("#00000066"), pivot: new Vector2(1f, 1f));
        hud.barBack.CornerRadius = BarHeight / 2f;
        // The fill grows from the bar's left end.
        hud.barFill = UiBuild.Image(scene, "CupBarFill", hud.barBack.GameObject, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(0f, BarHeight),
            Color.FromHex("#FFD23F"), pivot: new Vector2(0f, 0.5f));
        hud.barFill.CornerRadius = BarHeight / 2f;
        return hud;
    }
}
