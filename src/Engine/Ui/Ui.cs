using System.Numerics;

namespace CrowdDrop.Engine.Ui;

/// <summary>
/// Root of an on-screen canvas. Layout is in reference pixels (<see cref="ReferenceResolution"/>),
/// origin at the bottom-left corner, y up; the host scales the canvas to the window.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 DefaultReferenceResolution = new(1080, 1920);

    public Vector2 ReferenceResolution { get; set; } = DefaultReferenceResolution;

    /// <summary>Higher sorts above lower.</summary>
    public int SortOrder { get; set; }

    protected override void Awake() => Scene.Events.Register(this);
    protected override void OnDestroy() => Scene.Events.Unregister(this);
}

/// <summary>An axis-aligned rectangle in canvas pixels (origin bottom-left, y up).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
}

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
            if (rt != null) return rt.CanvasRect;
            var canvas = p.GameObject.GetComponent<Canvas>();
            if (canvas != null) return new Rect(0, 0, canvas.ReferenceResolution.X, canvas.ReferenceResolution.Y);
            p = p.Parent;
        }
        var own = GameObject.GetComponent<Canvas>();
        var res = own?.ReferenceResolution ?? Canvas.DefaultReferenceResolution;
        return new Rect(0, 0, res.X, res.Y);
    }
}

/// <summary>A drawable UI element with a colour; <see cref="Alpha"/> is what fades cross-fade.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = MathUtil.Clamp01(value) };
    }

    /// <summary>Receives pointer events.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform Rect => GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>Fades the alpha to <paramref name="alpha"/> over <paramref name="duration"/> seconds.</summary>
    public Tween CrossFadeAlpha(float alpha, float duration) => Tweens.Alpha(this, alpha, duration);
}

public enum TextAlign { Left, Center, Right }

public sealed class UiText : Graphic
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 48;
    public TextAlign Alignment { get; set; } = TextAlign.Center;
    /// <summary>Draws a soft outline for legibility over the 3D scene.</summary>
    public bool Outline { get; set; } = true;

    public UiText() => RaycastTarget = false;
}

public enum ImageShape { Rectangle, RoundedRectangle, Circle, Hand }

public sealed class UiImage : Graphic
{
    public ImageShape Shape { get; set; } = ImageShape.Rectangle;

    /// <summary>Corner radius in canvas pixels for rounded panels.</summary>
    public float CornerRadius { get; set; } = 24;
}

/// <summary>A clickable element; clicks come from a press and release on it.</summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public bool Interactable { get; set; } = true;
    public event Action? Clicked;

    public bool IsPressed { get; private set; }
    public bool IsHovered { get; internal set; }

    public void OnPointerDown(PointerEventData e) { if (Interactable) IsPressed = true; }
    public void OnPointerUp(PointerEventData e) => IsPressed = false;

    public void OnPointerClick(PointerEventData e)
    {
        if (Interactable) Clicked?.Invoke();
    }

    /// <summary>Clicks it as a tap would.</summary>
    public void Click()
    {
        if (Interactable && IsActiveAndEnabled) Clicked?.Invoke();
    }
}

/// <summary>A horizontal slider; a press or drag sets the value from the pointer's x.</summary>
public sealed class Slider : Component, IPointerDownHandler, IDragHandler
{
    private float _value;

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1;

    public float Value
    {
        get => _value;
        set
        {
            var v = Math.Clamp(value, MinValue, MaxValue);
            if (v == _value) return;
            _value = v;
            ValueChanged?.Invoke(v);
        }
    }

    public event Action<float>? ValueChanged;

    /// <summary>The filled part of the track, left of the handle (the object's image colours the rest of the track).</summary>
    public Color FillColor { get; set; } = Color.FromHex("#4CC9F0");
    public Color HandleColor { get; set; } = Color.White;

    public float Normalized => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0f;

    public void OnPointerDown(PointerEventData e) => SetFromPointer(e.Position);
    public void OnDrag(PointerEventData e) => SetFromPointer(e.Position);

    private void SetFromPointer(Vector2 p)
    {
        var rt = GameObject.GetComponent<RectTransform>();
        if (rt == null) return;
        var r = rt.CanvasRect;
        if (r.Width <= 0) return;
        Value = MinValue + MathUtil.Clamp01((p.X - r.X) / r.Width) * (MaxValue - MinValue);
    }
}
