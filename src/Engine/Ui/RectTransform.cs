/*
 * Works out a UI element's rectangle in canvas pixels from its parent's, recursively up to a
 * canvas. Nothing is cached, so a changed anchor or parent shows at the next read, and each read
 * climbs the hierarchy again.
 */
using System.Numerics;

namespace CrowdDrop.Engine.Ui;

/// <summary>Placement of a UI element inside its parent's rectangle by anchors, pivot, offset and size.</summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Stretches over the whole parent.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    public Rect CanvasRect
    {
        get
        {
            Rect parent = ParentRect();
            var aMin = new Vector2(parent.X + parent.Width * AnchorMin.X, parent.Y + parent.Height * AnchorMin.Y);
            var aMax = new Vector2(parent.X + parent.Width * AnchorMax.X, parent.Y + parent.Height * AnchorMax.Y);
            // Adds to the anchor span: in a 1080 by 1920 parent the defaults give a zero span,
            // size 100 by 100 and a corner at (490, 910).
            var size = aMax - aMin + SizeDelta;
            var anchorRef = aMin + (aMax - aMin) * Pivot;
            var pivotPos = anchorRef + AnchoredPosition;
            var min = pivotPos - size * Pivot;
            return new Rect(min.X, min.Y, size.X, size.Y);
        }
    }

    private Rect ParentRect()
    {
        var p = Transform.Parent;
        while (p != null)
        {
            var rt = p.GameObject.GetComponent<RectTransform>();
            // Tested before the canvas, so a RectTransform on the canvas object decides its
            // children's parent rectangle.
            if (rt != null) return rt.CanvasRect;
            var canvas = p.GameObject.GetComponent<Canvas>();
            if (canvas != null) return new Rect(0, 0, canvas.ReferenceResolution.X, canvas.ReferenceResolution.Y);
            p = p.Parent;
        }
        // Reached with no such ancestor, as on a root canvas object, which then measures against
        // its own resolution.
        var own = GameObject.GetComponent<Canvas>();
        var res = own?.ReferenceResolution ?? Canvas.DefaultReferenceResolution;
        return new Rect(0, 0, res.X, res.Y);
    }
}
