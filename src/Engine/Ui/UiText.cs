namespace CrowdDrop.Engine.Ui;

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
