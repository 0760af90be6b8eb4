namespace CrowdDrop.Engine.Ui;

public enum ImageShape { Rectangle, RoundedRectangle, Circle, Hand }

public sealed class UiImage : Graphic
{
    public ImageShape Shape { get; set; } = ImageShape.Rectangle;

    /// <summary>Corner radius in canvas pixels for rounded panels.</summary>
    public float CornerRadius { get; set; } = 24;
}
