using System.Numerics;
using CrowdDrop.Engine;
using CrowdDrop.Engine.Ui;

namespace CrowdDrop.Game;

/// <summary>
/// Keeps the prompt and the tap hand clear of what the player must read. Every frame it gathers what
/// is drawn that matters (the HUD, the big hand, the other prompt texts, and every label in the world:
/// gate signs and the cup's count, as the camera shows them) and moves the prompt, with the tap hand
/// beside it, to the lowest free band of the screen. In canvas pixels, so the same at any window size.
/// </summary>
public sealed class PromptLayout : Component
{
    /// <summary>Average advance of a letter of the game's font, as a share of its size.</summary>
    public const float LetterWidth = 0.62f;
    public const float LineHeight = 1.12f;
    public const float Gap = 24f;

    /// <summary>Heights (canvas pixels from the bottom) the prompt's centre may take, most wanted first.</summary>
    public static readonly float[] Bands = [640f, 560f, 760f, 880f, 1000f, 1120f, 1240f, 1360f, 480f, 1480f, .. FineBands()];

    // Where the preferred bands are all taken (a level full of gate signs), the gaps between the
    // signs are looked for in steps of 20 px.
    private static IEnumerable<float> FineBands()
    {
        for (float y = 440f; y <= 1560f; y += 20f) yield return y;
    }

    public HandController? hand;
    public Hud? hud;
    public RectTransform? bigHand;

    /// <summary>The big hand's picture: it steps back (fades out) while a label of the world, the cup's count above all, passes under it.</summary>
    public UiImage? bigHandImage;
    public float bigHandAlpha = 0.9f;
    // Room for every label a level shows, so laying the prompt out each frame grows nothing in play.
    private readonly List<Rect> _labels = new(256);

    private readonly List<Rect> _clear = new(256);
    private readonly List<Rect> _group = new(4);

    /// <summary>The band the prompt stands in now.</summary>
    public float PromptY { get; private set; } = Bands[0];

    protected override void LateUpdate()
    {
        ClearBigHand();
        Arrange();
    }

    /// <summary>Fades the big hand out over any world label it would cover, and back in once clear.</summary>
    public void ClearBigHand()
    {
        if (bigHand == null || bigHandImage == null || !bigHand.GameObject.ActiveInHierarchy) return;
        _labels.Clear();
        WorldLabelRects(Scene, _labels);
        var r = bigHand.CanvasRect;
        bool covers = false;
        foreach (var l in _labels) covers |= Overlap(r, l);
        float target = covers ? 0f : bigHandAlpha;
        float step = Time.DeltaTime / 0.15f * bigHandAlpha;
        float a = bigHandImage.Alpha;
        // Out at once, so a count is never covered; back in over a moment.
        bigHandImage.Alpha = covers ? 0f : MathF.Min(target, a + step);
    }

    /// <summary>The big hand as drawn now, when it is drawn at all.</summary>
    public bool BigHandDrawn => bigHand != null && bigHand.GameObject.ActiveInHierarchy && (bigHandImage == null || bigHandImage.Alpha > 0f);

    public void Arrange()
    {
        var text = hand?.tapAndDragText;
        if (text == null || !Visible(text)) return;
        KeepClearRects(_clear);
        float bestY = PromptY;
        float bestOverlap = float.MaxValue;
        foreach (float y in Bands)
        {
            float overlap = 0f;
            GroupAt(y, _group);
            for (int i = 0; i < _group.Count; i++) overlap += OverlapWithAll(_group[i], _clear);
            if (overlap < bestOverlap - 1e-3f)
            {
                bestOverlap = overlap;
                bestY = y;
                if (overlap <= 0f) break;
            }
        }
        PromptY = bestY;
        var rt = text.Rect;
        rt.AnchoredPosition = rt.AnchoredPosition with { Y = bestY };
        if (HandFree() && hand!.tapHandImage is { } img)
        {
            var hr = img.Rect;
            hr.AnchoredPosition = HandCentre(text, bestY);
        }
    }

    /// <summary>Everything the prompt group draws, where it would stand with its centre at <paramref name="y"/>.</summary>
    public void GroupAt(float y, List<Rect> into)
    {
        into.Clear();
        var text = hand?.tapAndDragText;
        if (text == null) return;
        var at = text.Rect.CanvasRect;
        var moved = new Rect(at.X, y - at.Height / 2f, at.Width, at.Height);
        into.Add(DrawnText(text.Text, text.FontSize, moved, text.Alignment));
        if (hand!.tapHand is { ActiveSelf: true } && hand.tapHandImage is { } img && HandFree())
            into.Add(ScaledRect(CentredRect(HandCentre(text, y), img.Rect.SizeDelta), hand.tapHand.Transform.LocalScale.X));
    }

    /// <summary>The prompt text and the tap hand as they are drawn now (nothing when hidden).</summary>
    public IEnumerable<Rect> DrawnPromptRects()
    {
        if (hand == null) yield break;
        foreach (var t in new[] { hand.tapAndDragText, hand.anywhereText, hand.cantMoveText })
            if (t != null && Visible(t)) yield return DrawnText(t.Text, t.FontSize, t.Rect.CanvasRect, t.Alignment);
        if (hand.tapHand is { ActiveSelf: true } && hand.tapHandImage is { } img && img.Alpha > 0f)
            yield return ScaledRect(img.Rect.CanvasRect, hand.tapHand.Transform.LocalScale.X);
    }

    /// <summary>What the prompt must keep clear of: the HUD, the big hand, the other prompts, the world's labels.</summary>
    public void KeepClearRects(List<Rect> into)
    {
        into.Clear();
        hud?.AddDrawnRects(into);
        if (bigHand != null && BigHandDrawn) into.Add(bigHand.CanvasRect);
        if (hand != null)
        {
            AddIfVisible(hand.anywhereText, into);
            AddIfVisible(hand.cantMoveText, into);
        }
        WorldLabelRects(Scene, into);
    }

    /// <summary>The canvas rectangles of the world's labels as the main camera shows them.</summary>
    public static void WorldLabelRects(Scene scene, List<Rect> into)
    {
        var cam = scene.Render.MainCamera;
        if (cam == null || cam.PixelWidth <= 0 || cam.PixelHeight <= 0) return;
        var canvas = Canvas.DefaultReferenceResolution;
        foreach (var label in scene.Render.WorldTexts)
        {
            if (label == null || !label.IsActiveAndEnabled || string.IsNullOrEmpty(label.Text) || label.Color.A <= 0f) continue;
            var t = label.Transform;
            float h = label.Size * t.LossyScale.Y;
            var c = cam.WorldToScreenPoint(t.Position);
            if (c.Z <= 0f) continue;
            var top = cam.WorldToScreenPoint(t.Position + cam.Transform.TransformDirection(new Vector3(0f, h / 2f, 0f)));
            float sy = canvas.Y / cam.PixelHeight, sx = canvas.X / cam.PixelWidth;
            float halfH = MathF.Abs(top.Y - c.Y) * sy;
            var centre = new Vector2(c.X * sx, c.Y * sy);
            var size = TextSize(label.Text, halfH * 2f);
            var r = CentredRect(centre, size);
            if (r.XMax < 0 || r.X > canvas.X || r.YMax < 0 || r.Y > canvas.Y) continue;
            into.Add(r);
        }
    }

    /// <summary>The box a text of <paramref name="fontSize"/> fills: its widest line and its lines.</summary>
    public static Vector2 TextSize(string text, float fontSize)
    {
        int lines = 1, longest = 0, run = 0;
        foreach (char ch in text)
        {
            if (ch == '\n') { lines++; run = 0; continue; }
            run++;
            longest = Math.Max(longest, run);
        }
        return new Vector2(longest * fontSize * LetterWidth, lines * fontSize * LineHeight);
    }

    /// <summary>Where a text is drawn inside its rectangle: centred vertically, placed by its alignment.</summary>
    public static Rect DrawnText(string text, float fontSize, Rect box, TextAlign align)
    {
        var size = TextSize(text, fontSize);
        float y = box.Y + (box.Height - size.Y) / 2f;
        float x = align switch
        {
            TextAlign.Left => box.X,
            TextAlign.Right => box.XMax - size.X,
            _ => box.X + (box.Width - size.X) / 2f,
        };
        return new Rect(x, y, size.X, size.Y);
    }

    public static bool Overlap(Rect a, Rect b) =>
        a.Width > 0 && a.Height > 0 && b.Width > 0 && b.Height > 0 &&
        a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    private static float OverlapWithAll(Rect a, List<Rect> others)
    {
        float sum = 0f;
        foreach (var b in others)
        {
            if (!Overlap(a, b)) continue;
            sum += (MathF.Min(a.XMax, b.XMax) - MathF.Max(a.X, b.X)) * (MathF.Min(a.YMax, b.YMax) - MathF.Max(a.Y, b.Y));
        }
        return sum;
    }

    private bool HandFree() => hand != null && (hand.dragRout == null || !hand.dragRout.IsRunning);

    /// <summary>The tap hand stands to the right of the prompt's words, level with them.</summary>
    private static Vector2 HandCentre(UiText text, float y)
    {
        var words = TextSize(text.Text, text.FontSize);
        float cx = text.Rect.CanvasRect.X + text.Rect.CanvasRect.Width / 2f;
        return new Vector2(MathF.Min(cx + words.X / 2f + Gap + 100f, Canvas.DefaultReferenceResolution.X - 100f), y);
    }

    private static Rect CentredRect(Vector2 c, Vector2 size) => new(c.X - size.X / 2f, c.Y - size.Y / 2f, size.X, size.Y);

    private static Rect ScaledRect(Rect r, float s)
    {
        var c = new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
        return CentredRect(c, new Vector2(r.Width * s, r.Height * s));
    }

    private static void AddIfVisible(UiText? t, List<Rect> into)
    {
        if (t != null && Visible(t)) into.Add(DrawnText(t.Text, t.FontSize, t.Rect.CanvasRect, t.Alignment));
    }

    private static bool Visible(UiText t) => t.IsActiveAndEnabled && t.Alpha > 0f && !string.IsNullOrEmpty(t.Text);
}
