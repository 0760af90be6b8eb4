using System.Numerics;

namespace CrowdDrop.Engine.Raylib;

/// <summary>
/// The one place where engine space meets raylib space. The engine is left-handed (y up, +z away
/// from the viewer); raylib is right-handed. Mirroring z is the whole conversion: positions,
/// directions, object matrices, the view and the mesh data all go through here.
/// </summary>
/// <remarks>
/// Raylib-cs stores raylib's column-vector matrices in <see cref="Matrix4x4"/> fields row by row,
/// which is the transpose of what System.Numerics (row vectors) means by the same fields; the
/// matrix conversions below transpose as they mirror.
/// </remarks>
internal static class Space
{
    public static Vector3 ToRaylib(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>
    /// An engine object matrix (row vectors) as a raylib instance matrix acting on mesh data that was
    /// mirrored by <see cref="ToRaylib(Vector3)"/>: the transpose of S·M·S with S = diag(1, 1, -1, 1).
    /// </summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 m) => new(
        m.M11, m.M21, -m.M31, m.M41,
        m.M12, m.M22, -m.M32, m.M42,
        -m.M13, -m.M23, m.M33, -m.M43,
        m.M14, m.M24, -m.M34, m.M44);

    /// <summary>
    /// The engine's world-to-camera matrix as raylib's model-view for raylib-space points: mirror
    /// back into engine space, then the engine view (transposed to raylib's layout).
    /// </summary>
    public static Matrix4x4 ViewToRaylib(in Matrix4x4 view) => new(
        view.M11, view.M21, -view.M31, view.M41,
        view.M12, view.M22, -view.M32, view.M42,
        view.M13, view.M23, -view.M33, view.M43,
        view.M14, view.M24, -view.M34, view.M44);

    /// <summary>The engine's projection (camera space to clip) in raylib's layout.</summary>
    public static Matrix4x4 ProjectionToRaylib(in Matrix4x4 p) => Matrix4x4.Transpose(p);

    /// <summary>Engine colour (0-1 floats) to raylib bytes.</summary>
    public static Raylib_cs.Color ToRaylib(Color c) => new(
        ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public static Raylib_cs.Color ToRaylib(Color c, float alphaScale) => new(
        ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A * alphaScale));

    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
}
