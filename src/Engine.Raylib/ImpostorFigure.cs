using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace CrowdDrop.Engine.Raylib;

/// <summary>
/// The person as a crowd shows it, in twelve triangles: its head a ball, its body and four limbs
/// capsules, each drawn as one quad the figure shader turns to face the camera and shades round
/// pixel by pixel. Under a software rasteriser every triangle is set up on the drawing thread
/// however few pixels it covers, and a person short of a close-up needs no more than its outline
/// and its light to look whole. The limbs are as thick as the meshed figure's look on average.
/// </summary>
/// <remarks>
/// A quad's four vertices carry its part: the position is the capsule's first end (a limb's joint),
/// the normal its second end (both in raylib mesh space), the first texture coordinate the part's
/// code (<see cref="FirstPart"/> and up, so the shader tells them from a mesh's bones) and the second
/// the corner; the colour's red is the radius over <see cref="RadiusScale"/>.
/// </remarks>
internal static class ImpostorFigure
{
    /// <summary>Code of the body; the limbs follow it (1 left arm … 4 right leg), then the head.</summary>
    public const int FirstPart = 8;

    public const int HeadPart = FirstPart + 5;

    /// <summary>The largest radius the colour byte holds.</summary>
    public const float RadiusScale = 0.5f;

    private const float BodyRadius = 0.095f, ArmRadius = 0.041f, LegRadius = 0.049f;

    public const int Triangles = 12;

    /// <summary>Bounding radius round the mesh origin, for culling: the feet are the farthest.</summary>
    public static float Radius => MathF.Sqrt(MathF.Pow(FigurePose.LeftHip.Y - 0.45f, 2) + MathF.Pow(FigurePose.LeftHip.X, 2)) + LegRadius;

    public static unsafe Mesh Build()
    {
        var shoulder = FigurePose.LeftShoulder;
        var hip = FigurePose.LeftHip;
        (Vector3 From, Vector3 To, float Radius)[] parts =
        [
            (new(0f, -0.1f + BodyRadius, 0f), new(0f, 0.26f - BodyRadius, 0f), BodyRadius),
            (shoulder, shoulder + new Vector3(0f, -0.28f + ArmRadius, 0f), ArmRadius),
            (shoulder with { X = -shoulder.X }, shoulder with { X = -shoulder.X } + new Vector3(0f, -0.28f + ArmRadius, 0f), ArmRadius),
            (hip, hip + new Vector3(0f, -0.45f + LegRadius, 0f), LegRadius),
            (hip with { X = -hip.X }, hip with { X = -hip.X } + new Vector3(0f, -0.45f + LegRadius, 0f), LegRadius),
            (MeshShapes.HeadCenter, MeshShapes.HeadCenter, MeshShapes.HeadRadius),
        ];
        var mesh = MeshData.NewMesh(parts.Length * 4, parts.Length * 2);
        var pos = mesh.VerticesAs<Vector3>();
        var ends = mesh.NormalsAs<Vector3>();
        var codes = mesh.TexCoordsAs<Vector2>();
        var radii = mesh.ColorsAs<RlColor>();
        var idx = mesh.IndicesAs<ushort>();
        for (int p = 0; p < parts.Length; p++)
        {
            var (from, to, radius) = parts[p];
            byte r = (byte)MathF.Round(radius / RadiusScale * 255f);
            for (int corner = 0; corner < 4; corner++)
            {
                int v = p * 4 + corner;
                pos[v] = Space.ToRaylib(from);
                ends[v] = Space.ToRaylib(to);
                codes[v] = new Vector2(FirstPart + p, corner);
                radii[v] = new RlColor(r, (byte)0, (byte)0, (byte)255);
            }
            // Corners 0..3 go round the quad the way the shader places them, counter-clockwise as seen.
            int first = p * 4;
            ReadOnlySpan<int> order = [0, 1, 2, 0, 2, 3];
            for (int k = 0; k < 6; k++) idx[p * 6 + k] = (ushort)(first + order[k]);
        }
        Raylib_cs.Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
