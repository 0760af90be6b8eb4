using System.Numerics;

namespace CrowdDrop.Engine;

public enum Projection { Perspective, Orthographic }

/// <summary>
/// The view into the scene. It looks along its object's +z with its object's +y up and +x to the
/// right of the picture. Screen points are in pixels of <see cref="PixelWidth"/> × <see cref="PixelHeight"/>,
/// origin at the bottom-left, y up, and a depth along the view axis.
/// </summary>
/// <remarks>
/// All of the projection lives here so that it is exact without a window: the desktop renderer
/// takes <see cref="WorldToCameraMatrix"/> and <see cref="ProjectionMatrix"/> as they are.
/// </remarks>
public sealed class Camera : Component
{
    public Projection Projection { get; set; } = Projection.Perspective;

    /// <summary>Vertical field of view in degrees (perspective).</summary>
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

    /// <summary>Half the visible height at one unit of depth (perspective) or in world units (orthographic).</summary>
    private float HalfHeightAt(float depth) => Projection == Projection.Orthographic
        ? OrthographicSize
        : depth * MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f);

    /// <summary>Pixel position (origin bottom-left) and distance along the view axis of a world point.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Transform.InverseTransformDirection(world - Transform.Position);
        float depth = local.Z;
        float halfH;
        if (Projection == Projection.Orthographic)
        {
            halfH = OrthographicSize;
        }
        else
        {
            // A point in the camera's own plane has no image; keep the sign so it lands far off screen.
            float d = MathF.Abs(depth) < 1e-6f ? (depth < 0 ? -1e-6f : 1e-6f) : depth;
            halfH = HalfHeightAt(d);
        }
        float halfW = halfH * Aspect;
        float nx = local.X / halfW, ny = local.Y / halfH;
        return new Vector3((nx + 1f) / 2f * PixelWidth, (ny + 1f) / 2f * PixelHeight, depth);
    }

    /// <summary>The world point at a pixel (origin bottom-left) and a depth along the view axis (z).</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float nx = screen.X / PixelWidth * 2f - 1f;
        float ny = screen.Y / PixelHeight * 2f - 1f;
        float halfH = HalfHeightAt(screen.Z);
        var local = new Vector3(nx * halfH * Aspect, ny * halfH, screen.Z);
        return Transform.Position + Transform.TransformDirection(local);
    }

    /// <summary>The ray from the camera through a pixel (origin bottom-left); orthographic rays are parallel and start on the near plane.</summary>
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

    /// <summary>World to camera space (row vectors: <c>v * M</c>): x right, y up, +z along the view; scale is ignored.</summary>
    public Matrix4x4 WorldToCameraMatrix =>
        Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Transform.Rotation));

    /// <summary>
    /// Camera space to clip space (row vectors), with the OpenGL depth range: the near plane maps to
    /// z/w = -1 and the far plane to +1, x and y to [-1, 1] across the picture.
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = NearClip, f = FarClip;
            if (Projection == Projection.Orthographic)
            {
                float halfH = OrthographicSize, halfW = halfH * Aspect;
                return new Matrix4x4(
                    1f / halfW, 0, 0, 0,
                    0, 1f / halfH, 0, 0,
                    0, 0, 2f / (f - n), 0,
                    0, 0, -(f + n) / (f - n), 1);
            }
            float cot = 1f / MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f);
            return new Matrix4x4(
                cot / Aspect, 0, 0, 0,
                0, cot, 0, 0,
                0, 0, (f + n) / (f - n), 1,
                0, 0, -2f * f * n / (f - n), 0);
        }
    }

    /// <summary>The six planes of the visible volume in world space, normals pointing inside: left, right, bottom, top, near, far.</summary>
    public void GetFrustumPlanes(Span<Plane> planes)
    {
        if (planes.Length < 6) throw new ArgumentException("Six planes are needed.", nameof(planes));
        var m = WorldToCameraMatrix * ProjectionMatrix;
        // Rows of clip = v * m are the columns of m; a point is inside when w ± x (etc.) >= 0.
        var cx = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var cy = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var cz = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var cw = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = NormalizedPlane(cw + cx);
        planes[1] = NormalizedPlane(cw - cx);
        planes[2] = NormalizedPlane(cw + cy);
        planes[3] = NormalizedPlane(cw - cy);
        planes[4] = NormalizedPlane(cw + cz);
        planes[5] = NormalizedPlane(cw - cz);
    }

    private static Plane NormalizedPlane(Vector4 v)
    {
        var p = new Plane(v.X, v.Y, v.Z, v.W);
        return Plane.Normalize(p);
    }

    /// <summary>True when a sphere is at least partly inside <paramref name="planes"/> (from <see cref="GetFrustumPlanes"/>).</summary>
    public static bool SphereInside(ReadOnlySpan<Plane> planes, Vector3 center, float radius)
    {
        for (int i = 0; i < planes.Length; i++)
        {
            if (Plane.DotCoordinate(planes[i], center) < -radius) return false;
        }
        return true;
    }

    /// <summary>True when a sphere is at least partly in view.</summary>
    public bool IsVisible(Vector3 center, float radius)
    {
        Span<Plane> planes = stackalloc Plane[6];
        GetFrustumPlanes(planes);
        return SphereInside(planes, center, radius);
    }

    private readonly Plane[] _viewPlanes = new Plane[6];
    private long _viewVersion = long.MinValue;
    private (Projection, float, float, float, float, float, float) _viewLens;

    /// <summary>
    /// As <see cref="IsVisible"/>, with the planes kept until the camera or its lens moves: cheap
    /// enough for every person of a crowd to ask each frame.
    /// </summary>
    public bool InView(Vector3 center, float radius)
    {
        long version = Transform.Version;
        var lens = (Projection, FieldOfView, OrthographicSize, NearClip, FarClip, PixelWidth, PixelHeight);
        if (version != _viewVersion || lens != _viewLens)
        {
            GetFrustumPlanes(_viewPlanes);
            _viewVersion = version;
            _viewLens = lens;
        }
        return SphereInside(_viewPlanes, center, radius);
    }

    /// <summary>World units per pixel of height at a depth (for sizing labels and icons at a point).</summary>
    public float WorldUnitsPerPixel(float depth) => 2f * HalfHeightAt(depth) / PixelHeight;
}
