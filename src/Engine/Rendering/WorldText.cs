namespace CrowdDrop.Engine;

/// <summary>Text drawn in the world, facing the camera (labels on gates and boxes).</summary>
public sealed class WorldText : Component, IRenderListItem
{
    public string Text { get; set; } = "";
    public Color Color { get; set; } = Color.White;
    /// <summary>Height of a line in world units before the object's scale.</summary>
    public float Size { get; set; } = 1f;
    /// <summary>A dark edge around the letters so they read over any background.</summary>
    public bool Outline { get; set; } = true;

    int IRenderListItem.RenderSlot { get; set; } = -1;

    protected override void OnEnable() => Scene.Render.Texts.Add(this);
    protected override void OnDisable() => Scene.Render.Texts.Remove(this);
}
