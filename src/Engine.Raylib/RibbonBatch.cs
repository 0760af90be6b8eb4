using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace CrowdDrop.Engine.Raylib;

/// <summary>
/// Camera-facing strips (trails, lines) gathered into a few big meshes a frame instead of being sent
/// vertex by vertex: each strip point adds a left and a right vertex with its own colour and alpha,
/// each segment two triangles. A soft strip fades across its width in its own small unlit shader (clear
/// at both edges, opaque in the middle) rather than through a third vertex down its middle, which
/// halves its triangles, and no texture is read for it: a crowd's trails cover much of the picture,
/// and under a software rasteriser their blended pixels are what they cost. A hard strip stays
/// opaque across. Strips go out in the
/// order they were added, so see-through ribbons blend exactly as they would one by one; a full chunk
/// is drawn and the next one filled.
/// </summary>
internal sealed unsafe class RibbonBatch : IDisposable
{
    /// <summary>Vertices a chunk holds (16-bit indices).</summary>
    private const int ChunkVertices = 16384;
    // Six indices for every two vertices.
    private const int ChunkIndices = ChunkVertices * 3;
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 color;
        out float across;
        out float along;
        void main()
        {
            color = vertexColor;
            across = vertexTexCoord.x * 2.0 - 1.0;
            along = vertexTexCoord.y;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // A tent: clear at both edges, opaque in the middle, as the colours of a strip with a middle vertex
    // would blend; and along a soft strip its fade, eased here rather than at its points, so that a
    // straight run needs no points between its ends to fade the same.
    private const string FragmentSource = """
        #version 330
        in vec4 color;
        in float across;
        in float along;
        out vec4 finalColor;
        void main()
        {
            float x = 1.0 - abs(across);
            float f = clamp(along, 0.0, 1.0);
            finalColor = vec4(color.rgb, color.a * x * f * f * (3.0 - 2.0 * f));
        }
        """;

    private readonly Vector3[] _positions = new Vector3[ChunkVertices];
    private readonly RlColor[] _colors = new RlColor[ChunkVertices];
    private readonly Vector2[] _uvs = new Vector2[ChunkVertices];
    private readonly ushort[] _indices = new ushort[ChunkIndices];
    private Mesh _mesh;
    private readonly Raylib_cs.Material _material;
    private int _vertices, _indexCount;
    private bool _joined;

    public RibbonBatch()
    {
        _mesh = new Mesh { VertexCount = ChunkVertices, TriangleCount = ChunkIndices / 3 };
        _mesh.AllocVertices();
        _mesh.AllocColors();
        _mesh.AllocTexCoords();
        _mesh.AllocIndices();
        UploadMesh(ref _mesh, true);
        _material = LoadMaterialDefault();
        var shader = LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!IsShaderValid(shader)) throw new InvalidOperationException("The ribbon shader did not compile.");
        _material.Shader = shader;
    }

    /// <summary>Draws issued so far (each is one chunk).</summary>
    public int Draws { get; private set; }

    /// <summary>Starts a new strip; its first point joins nothing before it.</summary>
    public void BeginStrip()
    {
        _joined = false;
    }

    /// <summary>Adds the next point of the current strip as its two edge vertices (raylib space), hard-edged.</summary>
    public void Point(Vector3 left, Vector3 right, RlColor color) => Add(left, right, color, 0.5f, 0.5f, 1f);

    /// <summary>
    /// Adds the next point of the current strip as its two edge vertices, fading to clear towards both
    /// edges, and along the strip by <paramref name="fade"/> (1 opaque, 0 clear; eased between points,
    /// where <paramref name="color"/>'s alpha is not). A strip keeps to one kind of point.
    /// </summary>
    public void SoftPoint(Vector3 left, Vector3 right, RlColor color, float fade) => Add(left, right, color, 0f, 1f, fade);

    private void Add(Vector3 left, Vector3 right, RlColor color, float uLeft, float uRight, float fade)
    {
        if (_vertices + 2 > ChunkVertices)
        {
            // The strip continues in the next chunk from its last point.
            bool joined = _joined;
            Vector3 l = default, r = default;
            RlColor c = default;
            Vector2 ul = default, ur = default;
            if (joined)
            {
                l = _positions[_vertices - 2];
                r = _positions[_vertices - 1];
                c = _colors[_vertices - 1];
                ul = _uvs[_vertices - 2];
                ur = _uvs[_vertices - 1];
            }
            Flush();
            if (joined)
            {
                Append(l, r, c, ul.X, ur.X, ul.Y);
                _joined = true;
            }
        }
        int at = _vertices;
        Append(left, right, color, uLeft, uRight, fade);
        if (_joined)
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
        _joined = true;
    }

    private void Append(Vector3 left, Vector3 right, RlColor color, float uLeft, float uRight, float fade)
    {
        _positions[_vertices] = left;
        _uvs[_vertices] = new Vector2(uLeft, fade);
        _colors[_vertices++] = color;
        _positions[_vertices] = right;
        _uvs[_vertices] = new Vector2(uRight, fade);
        _colors[_vertices++] = color;
    }

    /// <summary>Draws what has been gathered with the current matrices and blend state.</summary>
    public void Flush()
    {
        if (_indexCount > 0)
        {
            Rlgl.DrawRenderBatchActive();
            UpdateMeshBuffer(_mesh, 0, new ReadOnlySpan<Vector3>(_positions, 0, _vertices), 0);
            UpdateMeshBuffer(_mesh, 1, new ReadOnlySpan<Vector2>(_uvs, 0, _vertices), 0);
            UpdateMeshBuffer(_mesh, 3, new ReadOnlySpan<RlColor>(_colors, 0, _vertices), 0);
            UpdateMeshBuffer(_mesh, 6, new ReadOnlySpan<ushort>(_indices, 0, _indexCount), 0);
            var part = _mesh;
            part.TriangleCount = _indexCount / 3;
            DrawMesh(part, _material, Matrix4x4.Identity);
            Draws++;
        }
        _vertices = 0;
        _indexCount = 0;
        _joined = false;
    }

    public void ResetStats() => Draws = 0;

    public void Dispose()
    {
        UnloadMesh(_mesh);
        // Frees the material's map array and its shader.
        UnloadMaterial(_material);
    }
}
