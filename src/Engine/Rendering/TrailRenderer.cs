using System.Numerics;

namespace CrowdDrop.Engine;

/// <summary>
/// A ribbon left behind by a moving object: points dropped as it moves, each living
/// <see cref="Lifetime"/> seconds, drawn with a width from <see cref="WidthCurve"/> along it.
/// </summary>
public sealed class TrailRenderer : Component, IRenderListItem
{
    private readonly TrailHistory _history = new();

    /// <summary>Seconds each point stays.</summary>
    public float Lifetime { get; set; } = 0.4f;
    /// <summary>Width at the object; the curve (0 = newest, 1 = oldest) scales it along the trail.</summary>
    public float Width { get; set; } = 0.3f;
    public AnimationCurve WidthCurve { get; set; } = AnimationCurve.Linear(1f, 0f);
    public Material? Material { get; set; }
    /// <summary>New points are added while emitting; the rest of the trail still fades out.</summary>
    public bool Emitting { get; set; } = true;
    /// <summary>The object must move this far before a new point is dropped.</summary>
    public float MinVertexDistance { get; set; } = 0.05f;

    public IReadOnlyList<Vector3> Points => _history.Points;
    public IReadOnlyList<float> Ages => _history.Ages;

    int IRenderListItem.RenderSlot { get; set; } = -1;

    public void Clear() => _history.Clear();

    protected override void OnEnable() => Scene.Render.Trails.Add(this);
    protected override void OnDisable() => Scene.Render.Trails.Remove(this);

    protected override void LateUpdate() =>
        _history.Advance(Time.DeltaTime, Lifetime, Emitting, Transform.Position, MinVertexDistance);
}
