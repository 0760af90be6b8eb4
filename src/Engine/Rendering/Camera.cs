using System.Numerics;

namespace CrowdDrop.Engine;

public enum Projection { Perspective, Orthographic }

/// <summary>A ray: origin and unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// The view into the scene. It looks along its object's +z. Screen points are in pixels of
/// <see cref="PixelWidth"/> × <see cref="PixelHeight"/>, origin at the bottom-left, y up, and a depth
/// along the view.
/// </summary>
public sealed class Camera : Component
{
    public Projection Projection { get; set; } = Projection.Perspective;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 40f;

    /// <summary>Half the visible height in world units, in orthographic mode.</summary>
    public float OrthographicSize { get; set; } = 9f;

    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;

    /// <summary>Size of the picture in pixels; the canvas's reference resolution by default.</summary>
    public float PixelWidth { get; set; } = 1080;
    public float PixelHeight { get; set; } = 1920;

    public float Aspect => PixelHeight > 0 ? PixelWidth / PixelHeight : 1f;

    public bool Orthographic
    {
        get => Projection == Projection.Orthographic;
        set => Projection = value ? Projection.Orthographic : Projection.Perspective;
    }

    /// <summary>Becomes the scene's main camera when none is set.</summary>
    protected override void Awake() => Scene.Render.MainCamera ??= this;

    protected override void OnDestroy()
    {
        if (Scene.Render.MainCamera == this) Scene.Render.MainCamera = null;
    }

    /// <summary>Pixel position (origin bottom-left) and distance along the view axis of a world point.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Transform.InverseTransformDirection(world - Transform.Position);
        float depth = local.Z;
        float halfH, halfW;
        if (Projection == Projection.Orthographic)
        {
            halfH = OrthographicSize;
        }
        else
        {
            if (MathF.Abs(depth) < 1e-6f) depth = 1e-6f;
            halfH = depth * MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f);
        }
        halfW = halfH * Aspect;
        float nx = local.X / halfW, ny = local.Y / halfH;
        return new Vector3((nx + 1f) / 2f * PixelWidth, (ny + 1f) / 2f * PixelHeight, depth);
    }

    /// <summary>The ray from the camera through a pixel (origin bottom-left); orthographic rays are parallel.</summary>
    public Ray ScreenPointToRay(Vector2 pixel)
    {
        float nx = pixel.X / PixelWidth * 2f - 1f;
        float ny = pixel.Y / PixelHeight * 2f - 1f;
        if (Projection == Projection.Orthographic)
        {
            float halfH = OrthographicSize, halfW = halfH * Aspect;
            var originLocal = new Vector3(nx * halfW, ny * halfH, NearClip);
            return new Ray(Transform.Position + Transform.TransformDirection(originLocal), Transform.Forward);
        }
        float t = MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f);
        var dirLocal = Vector3.Normalize(new Vector3(nx * t * Aspect, ny * t, 1f));
        return new Ray(Transform.Position, Vector3.Normalize(Transform.TransformDirection(dirLocal)));
    }
}
