/*
 * Creates the objects the on-screen panels are made of. Text and Image both go through Element,
 * which makes the child object and places it, then add their own component and return that, so a
 * caller reaches the object through the component's GameObject.
 */
using System.Numerics;
using CrowdDrop.Engine;
using CrowdDrop.Engine.Ui;

namespace CrowdDrop.Game;

/// <summary>Small helpers the on-screen panels are built with: an element anchored at a point of its parent.</summary>
internal static class UiBuild
{
    public static GameObject Element(Scene scene, string name, GameObject parent, Vector2 anchor, Vector2 at, Vector2 size, Vector2? pivot = null)
    {
        var go = new GameObject(scene, name, parent.Transform);
        var r = go.AddComponent<RectTransform>();
        // Both anchors take the same point, so the element keeps its given size instead of
        // stretching with its parent.
        r.AnchorMin = anchor;
        r.AnchorMax = anchor;
        r.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        r.AnchoredPosition = at;
        r.SizeDelta = size;
        return go;
    }

    public static UiText Text(Scene scene, string name, GameObject parent, Vector2 anchor, Vector2 at, Vector2 size, float fontSize,
        TextAlign align = TextAlign.Center, Vector2? pivot = null)
    {
        var t = Element(scene, name, parent, anchor, at, size, pivot).AddComponent<UiText>();
        t.FontSize = fontSize;
        t.Alignment = align;
        return t;
    }

    public static UiImage Image(Scene scene, string name, GameObject parent, Vector2 anchor, Vector2 at, Vector2 size, Color color,
        ImageShape shape = ImageShape.RoundedRectangle, Vector2? pivot = null)
    {
        var img = Element(scene, name, parent, anchor, at, size, pivot).AddComponent<UiImage>();
        img.Color = color;
        img.Shape = shape;
        // An image takes no pointer hits unless its caller sets this back to true.
        img.RaycastTarget = false;
        return img;
    }
}
