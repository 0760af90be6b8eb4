using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace CrowdDrop.Engine.Raylib;

/// <summary>
/// Camera-facing strips (trails, lines) gathered into a few big meshes a frame instead of being sent
/// vertex by vertex: each strip point adds a left and a right vertex with its own colour and alpha,
/// each segment two triangles. Strips go out in the order they were added, so see-through ribbons
/// blend exactly as they would one by one; a full chunk is drawn and the next one filled.
/// </summary>
internal sealed unsafe class RibbonBatch : IDisposable
{
    /// <summary>Vertices a chunk holds (16-bit indices).</summary>
    private const int ChunkVertices = 16384;
    // A soft strip spends twelve indices on every three vertices.
    private const int ChunkIndices = ChunkVertices * 4;

    private readonly Vector3[] _positions = new Vector3[ChunkVertices];
    private readonly RlColor[] _colors = new RlColor[ChunkVertices];
    private readonly ushort[] _indices = new ushort[ChunkIndices];
    private Mesh _mesh;
    private readonly Raylib_cs.Material _material;
    private int _vertices, _indexCount;
    private int _stripStart = -1;

    public RibbonBatch()
    {
        _mesh = new Mesh { VertexCount = ChunkVertices, TriangleCount = ChunkIndices / 3 };
        _mesh.AllocVertices();
        _mesh.AllocColors();
        // Never updated: the default texture is plain white wherever it is sampled.
        _mesh.AllocTexCoords();
        _mesh.AllocIndices();
        UploadMesh(ref _mesh, true);
        _material = LoadMaterialDefault();
    }

    /// <summary>Draws issued so far (each is one chunk).</summary>
    public int Draws { get; private set; }

    /// <summary>Starts a new strip; its first point joins nothing before it.</summary>
    public void BeginStrip()
    {
        _stripStart = -1;
    }

    /// <summary>Adds the next point of the current strip as its two edge vertices (raylib space).</summary>
    public void Point(Vector3 left, Vector3 right, RlColor color)
    {
        if (_vertices + 2 > ChunkVertices)
        {
            // The strip continues in the next chunk from its last point.
            bool joined = _stripStart >= 0;
            Vector3 l = default, r = default;
            RlColor c = default;
            if (joined)
            {
                l = _positions[_vertices - 2];
                r = _positions[_vertices - 1];
                c = _colors[_vertices - 1];
            }
            Flush();
            if (joined)
            {
                Append(l, r, c);
                _stripStart = 0;
            }
        }
        int at = _vertices;
        Append(left, right, color);
        if (_stripStart >= 0)
        {
            // prev left, prev right, right, left: the quad of the old immediate-mode path.
            int pl = at - 2, pr = at - 1, l = at, r = at + 1;
            _indices[_indexCount++] = (ushort)pl;
            _indices[_indexCount++] = (ushort)pr;
            _indices[_indexCount++] = (ushort)r;
            _indices[_indexCount++] = (ushort)pl;
            _indices[_indexCount++] = (ushort)r;
            _indices[_indexCount++] = (ushort)l;
        }
        _stripStart = at;
    }

    /// <summary>
    /// Adds the next point of the current strip as three vertices, a clear edge, the coloured middle
    /// and a clear edge, so a soft strip fades across its width as well as along it. A strip keeps
    /// to one kind of point.
    /// </summary>
    public void SoftPoint(Vector3 left, Vector3 middle, Vector3 right, RlColor color, RlColor edge)
    {
        if (_vertices + 3 > ChunkVertices)
        {
            bool joined = _stripStart >= 0;
            Vector3 l = default, m = default, r = default;
            RlColor c = default, e = default;
            if (joined)
            {
                l = _positions[_vertices - 3];
                m = _positions[_vertices - 2];
                r = _positions[_vertices - 1];
                c = _colors[_vertices - 2];
                e = _colors[_vertices - 1];
            }
            Flush();
            if (joined)
            {
                Append3(l, m, r, c, e);
                _stripStart = 0;
            }
        }
        int at = _vertices;
        Append3(left, middle, right, color, edge);
        if (_stripStart >= 0)
        {
            int pl = at - 3, pm = at - 2, pr = at - 1, l = at, m = at + 1, r = at + 2;
            Quad(pl, pm, m, l);
            Quad(pm, pr, r, m);
        }
        _stripStart = at;
    }

    private void Quad(int a, int b, int c, int d)
    {
        _indices[_indexCount++] = (ushort)a;
        _indices[_indexCount++] = (ushort)b;
        _indices[_indexCount++] = (ushort)c;
        _indices[_indexCount++] = (ushort)a;
        _indices[_indexCount++] = (ushort)c;
        _indices[_indexCount++] = (ushort)d;
    }

    private void Append3(Vector3 left, Vector3 middle, Vector3 right, RlColor color, RlColor edge)
    {
        _positions[_vertices] = left;
        _colors[_vertices++] = edge;
        _positions[_vertices] = middle;
        _colors[_vertices++] = color;
        _positions[_vertices] = right;
        _colors[_vertices++] = edge;
    }

    private void Append(Vector3 left, Vector3 right, RlColor color)
    {
        _positions[_vertices] = left;
        _colors[_vertices++] = color;
        _positions[_vertices] = right;
        _colors[_vertices++] = color;
    }

    /// <summary>Draws what has been gathered with the current matrices and blend state.</summary>
    public void Flush()
    {
        if (_indexCount > 0)
        {
            Rlgl.DrawRenderBatchActive();
            UpdateMeshBuffer(_mesh, 0, new ReadOnlySpan<Vector3>(_positions, 0, _vertices), 0);
            UpdateMeshBuffer(_mesh, 3, new ReadOnlySpan<RlColor>(_colors, 0, _vertices), 0);
            UpdateMeshBuffer(_mesh, 6, new ReadOnlySpan<ushort>(_indices, 0, _indexCount), 0);
            var part = _mesh;
            part.TriangleCount = _indexCount / 3;
            DrawMesh(part, _material, Matrix4x4.Identity);
            Draws++;
        }
        _vertices = 0;
        _indexCount = 0;
        _stripStart = -1;
    }

    public void ResetStats() => Draws = 0;

    public void Dispose()
    {
        UnloadMesh(_mesh);
        // Leaves raylib's default shader and texture alone; frees the material's own map array.
        UnloadMaterial(_material);
    }
}
