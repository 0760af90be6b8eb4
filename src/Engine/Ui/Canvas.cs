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
