using System.Numerics;
using CrowdDrop.Engine.Ui;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace CrowdDrop.Engine.Raylib;

/// <summary>
/// Draws the scene's canvases over the 3D picture, in sort order and, within a canvas, in tree
/// order (parents under children). Canvas reference pixels (origin bottom-left, y up) map onto the
/// render target by its height. Images scale and turn with their object's transform about their
/// pivot; buttons show hover and press; sliders draw their track, fill and handle.
/// </summary>
internal sealed class UiRenderer(TextDrawer text)
{
    private readonly List<Canvas> _canvases = [];
    private readonly List<Graphic> _graphics = [];
    private static readonly RlColor Ink = new(30, 34, 51, 255);

    private float _scale;
    private float _refHeight;

    public void Render(Scene scene, int width, int height)
    {
        _canvases.Clear();
        var all = scene.Events.Canvases;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i].IsActiveAndEnabled) _canvases.Add(all[i]);
        }
        // Insertion sort: few canvases, stable for equal orders.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
        foreach (var canvas in _canvases)
        {
            _refHeight = canvas.ReferenceResolution.Y;
            _scale = height / _refHeight;
            _graphics.Clear();
            EventSystem.CollectGraphics(canvas.GameObject, _graphics);
            foreach (var g in _graphics)
            {
                if (g.IsActiveAndEnabled) Draw(g);
            }
        }
        _canvases.Clear();
        _graphics.Clear();
    }

    /// <summary>A canvas rectangle in target pixels (y down).</summary>
    private Rectangle ToTarget(Rect r) => new(r.X * _scale, (_refHeight - r.YMax) * _scale, r.Width * _scale, r.Height * _scale);

    private void Draw(Graphic g)
    {
        var rt = g.Rect;
        var rect = ToTarget(rt.CanvasRect);
        var tr = g.Transform;
        var scale = tr.LossyScale;
        float angle = tr.EulerAngles.Z;
        if (angle > 180f) angle -= 360f;
        var pivot = new Vector2(rect.X + rect.Width * rt.Pivot.X, rect.Y + rect.Height * (1f - rt.Pivot.Y));
        bool transformed = scale.X != 1f || scale.Y != 1f || MathF.Abs(angle) > 0.01f;
        if (MathF.Abs(scale.X) < 1e-4f || MathF.Abs(scale.Y) < 1e-4f) return;
        if (transformed)
        {
            Rlgl.PushMatrix();
            Rlgl.Translatef(pivot.X, pivot.Y, 0);
            // Screen y points down, so a counter-clockwise turn on the canvas is clockwise here.
            Rlgl.Rotatef(-angle, 0, 0, 1);
            Rlgl.Scalef(scale.X, scale.Y, 1);
            Rlgl.Translatef(-pivot.X, -pivot.Y, 0);
        }

        switch (g)
        {
            case UiText t:
                DrawText(t, rect);
                break;
            case UiImage img:
                DrawImage(img, rect);
                break;
        }

        if (transformed) Rlgl.PopMatrix();
    }

    private void DrawText(UiText t, Rectangle rect)
    {
        float size = t.FontSize * _scale;
        float x = t.Alignment switch
        {
            TextAlign.Left => rect.X,
            TextAlign.Right => rect.X + rect.Width,
            _ => rect.X + rect.Width / 2f,
        };
        text.Draw(t.Text, new Vector2(x, rect.Y + rect.Height / 2f), size, Space.ToRaylib(t.Color), t.Alignment, t.Outline);
    }

    private void DrawImage(UiImage img, Rectangle rect)
    {
        var color = img.Color;
        var button = img.GameObject.GetComponent<Button>();
        if (button != null)
        {
            if (!button.Interactable) color = color with { A = color.A * 0.5f };
            else if (button.IsPressed) color = Shade(color, 0.82f);
            else if (button.IsHovered || button.IsSelected) color = Color.Lerp(color, Color.White, 0.12f) with { A = color.A };
            if (button.IsPressed && button.Interactable) rect = Inset(rect, MathF.Min(rect.Width, rect.Height) * 0.03f);
        }
        var slider = img.GameObject.GetComponent<Slider>();
        if (slider != null)
        {
            DrawSlider(slider, rect, color);
            return;
        }
        var c = Space.ToRaylib(color);
        if (c.A == 0) return;
        switch (img.Shape)
        {
            case ImageShape.Rectangle:
                DrawRectangleRec(rect, c);
                break;
            case ImageShape.RoundedRectangle:
                Rounded(rect, img.CornerRadius * _scale, c);
                break;
            case ImageShape.Circle:
                DrawEllipse((int)(rect.X + rect.Width / 2f), (int)(rect.Y + rect.Height / 2f), rect.Width / 2f, rect.Height / 2f, c);
                break;
            case ImageShape.Hand:
                DrawHand(rect, c);
                break;
        }
        if (button is { IsSelected: true, Interactable: true }) SelectionRing(rect, img.CornerRadius * _scale, c.A);
    }

    /// <summary>The keyboard's choice in a menu: a dark ring just outside the button.</summary>
    private static void SelectionRing(Rectangle r, float radius, byte alpha)
    {
        float w = MathF.Max(2f, MathF.Min(r.Width, r.Height) * 0.05f);
        var ring = Inset(r, -w * 1.2f);
        float shortest = MathF.Min(ring.Width, ring.Height);
        if (shortest <= 0) return;
        float roundness = Math.Clamp((radius + w) * 2f / shortest, 0f, 1f);
        DrawRectangleRoundedLinesEx(ring, roundness, 10, w, new RlColor(Ink.R, Ink.G, Ink.B, alpha));
    }

    private static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    private static Rectangle Inset(Rectangle r, float d) => new(r.X + d, r.Y + d, MathF.Max(0, r.Width - 2 * d), MathF.Max(0, r.Height - 2 * d));

    private static void Rounded(Rectangle r, float radius, RlColor c)
    {
        float shortest = MathF.Min(r.Width, r.Height);
        if (shortest <= 0) return;
        float roundness = Math.Clamp(radius * 2f / shortest, 0f, 1f);
        DrawRectangleRounded(r, roundness, 10, c);
    }

    private void DrawSlider(Slider s, Rectangle rect, Color trackColor)
    {
        float trackH = MathF.Max(4f, rect.Height * 0.32f);
        var track = new Rectangle(rect.X, rect.Y + (rect.Height - trackH) / 2f, rect.Width, trackH);
        Rounded(track, trackH / 2f, Space.ToRaylib(trackColor));
        float x = rect.X + rect.Width * s.Normalized;
        if (s.Normalized > 0f) Rounded(new Rectangle(track.X, track.Y, x - track.X, trackH), trackH / 2f, Space.ToRaylib(s.FillColor with { A = s.FillColor.A * trackColor.A }));
        float r = MathF.Max(6f, rect.Height * 0.45f);
        var center = new Vector2(x, rect.Y + rect.Height / 2f);
        DrawCircleV(center + new Vector2(0, r * 0.12f), r * 1.04f, new RlColor((byte)0, (byte)0, (byte)0, (byte)(70 * trackColor.A)));
        DrawCircleV(center, r, Space.ToRaylib(s.HandleColor with { A = s.HandleColor.A * trackColor.A }));
    }

    /// <summary>
    /// A pointing hand, index finger up, drawn from rounded shapes in a box of the rect: first the
    /// shapes grown by the outline width in ink, then the same shapes in the fill colour.
    /// </summary>
    private static void DrawHand(Rectangle box, RlColor fill)
    {
        // The hand keeps its proportions (0.8 wide to 1 tall) inside the rect, centred.
        float h = MathF.Min(box.Height, box.Width / 0.8f);
        float w = h * 0.8f;
        float ox = box.X + (box.Width - w) / 2f, oy = box.Y + (box.Height - h) / 2f;
        float outline = MathF.Max(1.5f, h * 0.035f);
        var ink = new RlColor(Ink.R, Ink.G, Ink.B, fill.A);
        var crease = new RlColor(Ink.R, Ink.G, Ink.B, (byte)(fill.A * 0.35f));
        HandShapes(ox, oy, w, h, outline, ink);
        HandShapes(ox, oy, w, h, 0f, fill);
        // Creases between the folded fingers.
        for (int i = 0; i < 2; i++)
        {
            float x = ox + w * (0.655f + i * 0.165f);
            DrawLineEx(new Vector2(x, oy + h * 0.46f), new Vector2(x, oy + h * 0.58f), MathF.Max(1f, outline * 0.7f), crease);
        }
        // The index finger's nail line.
        DrawLineEx(new Vector2(ox + w * 0.36f, oy + h * 0.12f), new Vector2(ox + w * 0.46f, oy + h * 0.12f), MathF.Max(1f, outline * 0.6f), crease);
    }

    private static void HandShapes(float ox, float oy, float w, float h, float grow, RlColor c)
    {
        Rectangle R(float x0, float y0, float x1, float y1) =>
            new(ox + w * x0 - grow, oy + h * y0 - grow, w * (x1 - x0) + grow * 2f, h * (y1 - y0) + grow * 2f);
        void Pill(Rectangle r) => DrawRectangleRounded(r, 1f, 10, c);

        // Index finger, straight up.
        Pill(R(0.30f, 0.02f, 0.52f, 0.62f));
        // Three folded fingers, each a knuckle bump.
        Pill(R(0.49f, 0.36f, 0.68f, 0.64f));
        Pill(R(0.655f, 0.40f, 0.82f, 0.66f));
        Pill(R(0.80f, 0.45f, 0.95f, 0.68f));
        // Palm.
        var palm = R(0.30f, 0.50f, 0.95f, 0.93f);
        DrawRectangleRounded(palm, 0.55f, 10, c);
        // Thumb: a thick stroke with round ends from the palm's side up and out.
        var a = new Vector2(ox + w * 0.36f, oy + h * 0.78f);
        var b = new Vector2(ox + w * 0.12f, oy + h * 0.56f);
        float thick = h * 0.16f + grow * 2f;
        DrawLineEx(a, b, thick, c);
        DrawCircleV(a, thick / 2f, c);
        DrawCircleV(b, thick / 2f, c);
        // Wrist.
        DrawRectangleRounded(R(0.40f, 0.86f, 0.90f, 1.0f), 0.3f, 6, c);
    }
}
