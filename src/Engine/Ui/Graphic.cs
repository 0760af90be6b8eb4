namespace CrowdDrop.Engine.Ui;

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
