using System.Numerics;

namespace CrowdDrop.Engine;

/// <summary>A polyline drawn in the world as a camera-facing ribbon.</summary>
public sealed class LineRenderer : Component, IRenderListItem
{
    public List<Vector3> Positions { get; } = [];
    public float Width { get; set; } = 0.1f;
    /// <summary>Width along the line (0 = first point, 1 = last) times <see cref="Width"/>; null keeps it even.</summary>
    public AnimationCurve? WidthCurve { get; set; }
    public Material? Material { get; set; }
    /// <summary>Positions are in world space (true) or the object's local space.</summary>
    public bool UseWorldSpace { get; set; } = true;

    int IRenderListItem.RenderSlot { get; set; } = -1;

    public int PositionCount
    {
        get => Positions.Count;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value));
            while (Positions.Count > value) Positions.RemoveAt(Positions.Count - 1);
            while (Positions.Count < value) Positions.Add(Positions.Count > 0 ? Positions[^1] : Vector3.Zero);
        }
    }

    public void SetPosition(int index, Vector3 position) => Positions[index] = position;

    /// <summary>The point in world space.</summary>
    public Vector3 WorldPosition(int index) => UseWorldSpace ? Positions[index] : Transform.TransformPoint(Positions[index]);

    protected override void OnEnable() => Scene.Render.Lines.Add(this);
    protected override void OnDisable() => Scene.Render.Lines.Remove(this);
}
