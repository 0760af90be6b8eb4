using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace CrowdDrop.Engine.Raylib;

/// <summary>
/// Geometry built on the CPU in engine space (left-handed, front faces whichever way their normals
/// point), then mirrored into raylib space and uploaded. Each triangle is wound at upload from its
/// vertex normals, so generators never have to think about handedness.
/// </summary>
internal sealed class MeshData
{
    private readonly List<Vector3> _positions = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<float> _bones = [];
    private readonly List<RlColor> _colors = [];
    private readonly List<int> _indices = [];

    public int VertexCount => _positions.Count;
    public int TriangleCount => _indices.Count / 3;

    /// <summary>Bounding radius around the mesh origin, for culling.</summary>
    public float Radius
    {
        get
        {
            float r = 0f;
            foreach (var p in _positions) r = MathF.Max(r, p.Length());
            return r;
        }
    }

    public int Vertex(Vector3 position, Vector3 normal, int bone = 0, RlColor? color = null)
    {
        _positions.Add(position);
        _normals.Add(normal.LengthSquared() > 0 ? Vector3.Normalize(normal) : Vector3.UnitY);
        _bones.Add(bone);
        _colors.Add(color ?? RlColor.White);
        return _positions.Count - 1;
    }

    public void Triangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    public void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>A flat quad with one normal.</summary>
    public void FlatQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, int bone = 0, RlColor? color = null)
    {
        Quad(Vertex(a, normal, bone, color), Vertex(b, normal, bone, color), Vertex(c, normal, bone, color), Vertex(d, normal, bone, color));
    }

    /// <summary>A flat triangle with one normal.</summary>
    public void FlatTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 normal, int bone = 0, RlColor? color = null)
    {
        Triangle(Vertex(a, normal, bone, color), Vertex(b, normal, bone, color), Vertex(c, normal, bone, color));
    }

    /// <summary>
    /// A surface of revolution around an axis through <paramref name="origin"/>: <paramref name="profile"/>
    /// gives (radius, height along the axis, radial normal part, axial normal part) from one end to the
    /// other; ends with radius 0 close to a point. Smooth around, with a seam duplicated once.
    /// </summary>
    public void Lathe(Vector3 origin, Vector3 axis, ReadOnlySpan<Vector4> profile, int segments, int bone = 0, RlColor? color = null, float phase = 0f)
    {
        axis = Vector3.Normalize(axis);
        var side = MathF.Abs(axis.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(axis, Vector3.UnitY)) : Vector3.UnitX;
        var other = Vector3.Cross(axis, side);
        int first = VertexCount;
        int stride = segments + 1;
        for (int i = 0; i < profile.Length; i++)
        {
            var p = profile[i];
            for (int s = 0; s <= segments; s++)
            {
                float a = phase + s * MathF.Tau / segments;
                var radial = side * MathF.Cos(a) + other * MathF.Sin(a);
                Vertex(origin + radial * p.X + axis * p.Y, radial * p.Z + axis * p.W, bone, color);
            }
        }
        for (int i = 0; i + 1 < profile.Length; i++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = first + i * stride + s, b = a + 1, c = a + stride + 1, d = a + stride;
                if (profile[i].X <= 1e-6f) Triangle(a, c, d);
                else if (profile[i + 1].X <= 1e-6f) Triangle(a, b, c);
                else Quad(a, b, c, d);
            }
        }
    }

    /// <summary>A flat disc facing <paramref name="normal"/>.</summary>
    public void Disc(Vector3 center, Vector3 normal, float radius, int segments, int bone = 0, RlColor? color = null, float phase = 0f)
    {
        normal = Vector3.Normalize(normal);
        var side = MathF.Abs(normal.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(normal, Vector3.UnitY)) : Vector3.UnitX;
        var other = Vector3.Cross(normal, side);
        int c = Vertex(center, normal, bone, color);
        int first = VertexCount;
        for (int s = 0; s < segments; s++)
        {
            float a = phase + s * MathF.Tau / segments;
            Vertex(center + (side * MathF.Cos(a) + other * MathF.Sin(a)) * radius, normal, bone, color);
        }
        for (int s = 0; s < segments; s++) Triangle(c, first + s, first + (s + 1) % segments);
    }

    /// <summary>A raylib mesh with room for positions, normals, texture coordinates, colours and 16-bit indices.</summary>
    public static Mesh NewMesh(int vertices, int triangles)
    {
        var mesh = new Mesh { VertexCount = vertices, TriangleCount = triangles };
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        mesh.AllocIndices();
        return mesh;
    }

    /// <summary>
    /// Mirrors into raylib space, winds every triangle counter-clockwise around its outward normal
    /// (raylib culls the other side) and uploads. The bone index of each vertex rides in the first
    /// texture coordinate.
    /// </summary>
    public unsafe Mesh Upload()
    {
        if (VertexCount > ushort.MaxValue) throw new InvalidOperationException("Mesh too large for 16-bit indices.");
        var mesh = NewMesh(VertexCount, TriangleCount);
        var pos = mesh.VerticesAs<Vector3>();
        var nrm = mesh.NormalsAs<Vector3>();
        var uv = mesh.TexCoordsAs<Vector2>();
        var col = mesh.ColorsAs<RlColor>();
        var idx = mesh.IndicesAs<ushort>();
        for (int i = 0; i < VertexCount; i++)
        {
            pos[i] = Space.ToRaylib(_positions[i]);
            nrm[i] = Space.ToRaylib(_normals[i]);
            uv[i] = new Vector2(_bones[i], 0f);
            col[i] = _colors[i];
        }
        for (int t = 0; t < TriangleCount; t++)
        {
            int a = _indices[t * 3], b = _indices[t * 3 + 1], c = _indices[t * 3 + 2];
            var face = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
            var outward = nrm[a] + nrm[b] + nrm[c];
            if (Vector3.Dot(face, outward) < 0) (b, c) = (c, b);
            idx[t * 3] = (ushort)a;
            idx[t * 3 + 1] = (ushort)b;
            idx[t * 3 + 2] = (ushort)c;
        }
        Raylib_cs.Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
