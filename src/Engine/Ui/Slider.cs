using System.Numerics;

namespace CrowdDrop.Engine.Ui;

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
