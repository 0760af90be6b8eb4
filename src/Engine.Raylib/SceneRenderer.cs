using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace CrowdDrop.Engine.Raylib;

/// <summary>
/// Draws a scene's 3D part into the bound render target: the sky, then every visible mesh
/// renderer culled against the camera and grouped by mesh and material into instanced draws, then
/// the transparent ones back to front, then particles, trails and lines as camera-facing ribbons,
/// and finally world labels on top. Steady-state frames allocate nothing.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>
    /// Stands in for a renderer's null material; being one shared instance, it lets such renderers
    /// fall into the same batch.
    /// </summary>
    private static readonly Material FallbackMaterial = new("Default", new Color(0.8f, 0.8f, 0.82f));

    private readonly LitShader _shader;
    private readonly LitShader _faceShader;
    /// <summary>The figure shader for the coarse figure's quads: it cuts its parts' outlines out pixel by pixel, which the meshes' shader must not (a shader that can discard loses the rasteriser's early depth test).</summary>
    private readonly LitShader _impostorShader;
    // The sky's gradient in its vertices' colours alone: raylib's own shader would read its blank
    // texture for every pixel of the picture.
    private readonly Shader _skyShader;
    private const string SkyVertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;
    private const string SkyFragmentSource = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;
    /// <summary>The figure with the person's round head in it, for heads worth drawing round but still small.</summary>
    private readonly int _roundHeadFigureSlot;
    /// <summary>The coarse figure for people too small on screen for the full one's facets to show.</summary>
    private readonly int _coarseFigureSlot;
    private readonly Mesh[] _meshes;
    private readonly float[] _meshRadius;
    private readonly int[] _meshTriangles;
    private readonly TextDrawer _text;
    private readonly Texture2D _dot;
    private readonly Dictionary<(int, Material), Batch> _batches = [];
    private readonly List<Batch> _active = [];
    private TransparentItem[] _transparent = new TransparentItem[32];
    private Matrix4x4[] _run = new Matrix4x4[32];
    private int _transparentCount;
    private (float Depth, int Index)[] _labels = new (float, int)[16];
    private readonly Plane[] _planes = new Plane[6];
    // Strips worked out on the drawing thread (trail renderers, lines), and the crowd's trails,
    // worked out on the worker while the figures are drawn when there are many of them.
    private readonly RibbonBuilder _ribbon = new();
    private readonly RibbonBuilder _crowdRibbons = new();
    private readonly FrameWorker _trailWorker = new("CrowdDrop trails");
    private readonly Action _buildCrowdTrails;
    private ParticleSystem[] _trailSystems = new ParticleSystem[64];
    // Each trail's emitter where it still emits (NaN where it does not), its colour and its strip.
    private Vector3[] _trailHeads = new Vector3[64];
    private Color[] _trailColors = new Color[64];
    private int[] _trailStrips = new int[64];
    private int _trailCount;
    private readonly RibbonBatch _ribbons = new();
    private float _pixelsPerUnit;
    private bool _orthographic;
    private Matrix4x4 _view;

    /// <summary>What working out trails on the worker has allocated so far.</summary>
    internal long TrailWorkerAllocatedBytes => _trailWorker.AllocatedBytes;

    public RenderStats Stats;

    public SceneRenderer(TextDrawer text)
    {
        _text = text;
        _buildCrowdTrails = BuildCrowdTrails;
        _shader = new LitShader();
        _faceShader = new LitShader(paintsEyes: true);
        _impostorShader = new LitShader(impostor: true);
        _skyShader = LoadShaderFromMemory(SkyVertexSource, SkyFragmentSource);
        if (!IsShaderValid(_skyShader)) throw new InvalidOperationException("The sky shader did not compile.");
        var kinds = Enum.GetValues<MeshKind>();
        _kindCount = kinds.Length;
        _roundHeadFigureSlot = _kindCount + Lods.Length;
        _coarseFigureSlot = _roundHeadFigureSlot + 1;
        int slots = _coarseFigureSlot + 1;
        _meshes = new Mesh[slots];
        _meshRadius = new float[slots];
        _meshTriangles = new int[slots];
        for (int slot = 0; slot < slots; slot++)
        {
            if (slot == _coarseFigureSlot)
            {
                _meshRadius[slot] = ImpostorFigure.Radius;
                _meshTriangles[slot] = ImpostorFigure.Triangles;
                _meshes[slot] = ImpostorFigure.Build();
                continue;
            }
            var data = slot < _kindCount ? MeshShapes.Build(kinds[slot])
                : slot == _roundHeadFigureSlot ? MeshShapes.StickFigure(roundHead: true)
                : Lods[slot - _kindCount].Build();
            _meshRadius[slot] = data.Radius;
            _meshTriangles[slot] = data.TriangleCount;
            _meshes[slot] = data.Upload();
        }
        var img = GenImageGradientRadial(64, 64, 0.35f, RlColor.White, new RlColor(255, 255, 255, 0));
        _dot = TextureMips.Load(img);
        UnloadImage(img);
        SetTextureFilter(_dot, TextureFilter.Trilinear);
    }

    internal LitShader Shader => _shader;

    private readonly int _kindCount;

    /// <summary>
    /// Coarser versions of the round meshes for small ones: a mesh under <c>Below</c> pixels across is
    /// drawn with the first of its versions it fits. Heads and eyes of a crowd are a few to a few tens of
    /// pixels, and under a software rasteriser a triangle costs about the same however few pixels it
    /// covers.
    /// </summary>
    private static readonly (MeshKind Kind, float Below, Func<MeshData> Build)[] Lods =
    [
        (MeshKind.Sphere, 16f, () => MeshShapes.Sphere(6, 4)),
        (MeshKind.Sphere, 48f, () => MeshShapes.Sphere(8, 5)),
        (MeshKind.Eye, 12f, () => MeshShapes.Eye(6)),
    ];

    /// <summary>The mesh slot for a mesh of <paramref name="kind"/> <paramref name="pixels"/> across.</summary>
    private int LodSlot(MeshKind kind, float pixels)
    {
        // The first match wins, so the entries of one kind must stay in rising order of Below. A
        // sphere 10 pixels across takes the first version, 30 takes the second, and 48 or more
        // falls through to the full mesh.
        for (int i = 0; i < Lods.Length; i++)
        {
            if (Lods[i].Kind == kind && pixels < Lods[i].Below) return _kindCount + i;
        }
        return (int)kind;
    }

    /// <summary>
    /// Must name each kind that appears in Lods, because CollectMeshes asks LodSlot only for these
    /// kinds.
    /// </summary>
    private static bool HasLods(MeshKind kind) => kind is MeshKind.Sphere or MeshKind.Eye;

    /// <summary>
    /// The full-detail mesh; it stays owned by this renderer and is unloaded in Dispose.
    /// </summary>
    internal Mesh MeshOf(MeshKind kind) => _meshes[(int)kind];

    internal int TrianglesOf(MeshKind kind) => _meshTriangles[(int)kind];

    internal sealed class Batch(int slot, Material material, bool figures)
    {
        public readonly int Slot = slot;
        public readonly Material Material = material;
        public Matrix4x4[] Items = figures ? [] : new Matrix4x4[64];
        /// <summary>Figures carry their painted eyes beside the placement.</summary>
        public LitShader.FigureInstance[]? Figures = figures ? new LitShader.FigureInstance[64] : null;
        /// <summary>Each instance's distance in front of the camera, to draw the nearest first.</summary>
        public float[] Depths = new float[64];
        public int Count;

        public void Add(in Matrix4x4 m, float depth)
        {
            if (Count == Items.Length)
            {
                Array.Resize(ref Items, Items.Length * 2);
                Array.Resize(ref Depths, Items.Length);
            }
            Depths[Count] = depth;
            Items[Count++] = m;
        }

        public void Add(in LitShader.FigureInstance f, float depth)
        {
            if (Count == Figures!.Length)
            {
                Array.Resize(ref Figures, Figures.Length * 2);
                Array.Resize(ref Depths, Figures.Length);
            }
            Depths[Count] = depth;
            Figures[Count++] = f;
        }

        /// <summary>
        /// Nearest first: under a software rasteriser a crowd's pixels are most of a frame, and a pixel
        /// behind one already drawn fails the depth test before it is shaded.
        /// </summary>
        public void SortNearFirst()
        {
            if (Figures != null) Array.Sort(Depths, Figures, 0, Count);
            else Array.Sort(Depths, Items, 0, Count);
        }

        /// <summary>
        /// Sorts a few throwaway batches and files one in a table, so that that code, generic over our
        /// types and so left to the JIT by ReadyToRun (about 30 methods), is compiled on the calling
        /// worker and not in the first frame.
        /// </summary>
        public static void CompileSorts()
        {
            const int n = 40;
            var matrices = new Batch(0, null!, figures: false);
            var figures = new Batch(0, null!, figures: true);
            for (int i = 0; i < n; i++)
            {
                matrices.Add(Matrix4x4.Identity, n - i);
                figures.Add(default(LitShader.FigureInstance), n - i);
            }
            matrices.SortNearFirst();
            figures.SortNearFirst();
            // And the batch table, keyed by a tuple over one of ours.
            var table = new Dictionary<(int, Material), Batch> { [(0, null!)] = matrices };
            _ = table.TryGetValue((0, null!), out _);
        }
    }

    private struct TransparentItem
    {
        public float Depth;
        public int Slot;
        public Material Material;
        public Matrix4x4 Matrix;
    }

    // Cached comparisons: sorting a span with them allocates nothing.
    private static readonly Comparison<TransparentItem> FarFirst = (a, b) => b.Depth.CompareTo(a.Depth);
    private static readonly Comparison<(float Depth, int Index)> LabelFarFirst = (a, b) => b.Depth.CompareTo(a.Depth);

    /// <summary>The colours of the sky at the top and bottom of the picture.</summary>
    public static (Color Top, Color Bottom) SkyColors(RenderSettings render)
    {
        var sky = render.Sky;
        if (sky == null) return (Color.FromHex("#8FD3FF"), Color.FromHex("#E9F6FF"));
        var bottom = sky.Color;
        // A sky given as one colour still gets depth: lighter and a touch bluer towards the top.
        var top = sky.SkyTop == sky.Color ? Color.Lerp(sky.Color, new Color(0.55f, 0.75f, 1f), 0.35f) : sky.SkyTop;
        // Alpha is forced to 1 whatever the sky colours carry. A sky given only as white yields a
        // top of about (0.84, 0.91, 1).
        return (top with { A = 1f }, bottom with { A = 1f });
    }

    /// <summary>Clears the bound target and fills it with the sky's gradient; returns the sky's colours.</summary>
    public (Color Top, Color Bottom) DrawSky(RenderSettings render, int width, int height)
    {
        var (top, bottom) = SkyColors(render);
        ClearBackground(Space.ToRaylib(bottom));
        // Opaque over everything: drawn without blending, so no pixel of the picture is read first.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        BeginShaderMode(_skyShader);
        DrawRectangleGradientV(0, 0, width, height, Space.ToRaylib(top), Space.ToRaylib(bottom));
        EndShaderMode();
        Rlgl.EnableColorBlend();
        return (top, bottom);
    }

    /// <summary>Draws the scene into the bound target of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public void Render(Scene scene, int width, int height)
    {
        Stats = default;
        var render = scene.Render;
        var (top, bottom) = DrawSky(render, width, height);

        var cam = render.MainCamera;
        if (cam == null || !cam.IsActiveAndEnabled) return;

        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Space.ProjectionToRaylib(cam.ProjectionMatrix));
        Rlgl.SetMatrixModelView(Space.ViewToRaylib(cam.WorldToCameraMatrix));
        Rlgl.EnableDepthTest();

        cam.GetFrustumPlanes(_planes);
        var view = cam.WorldToCameraMatrix;
        _shader.SetScene(render, cam.Transform.Position, cam.Transform.Forward, Color.Lerp(top, bottom, 0.6f));
        _faceShader.SetScene(render, cam.Transform.Position, cam.Transform.Forward, Color.Lerp(top, bottom, 0.6f));
        _impostorShader.SetScene(render, cam.Transform.Position, cam.Transform.Forward, Color.Lerp(top, bottom, 0.6f));

        // Drawn pixels per world unit at depth 1 (perspective) or at any depth (orthographic).
        float pixelsPerUnit = height / cam.PixelHeight / cam.WorldUnitsPerPixel(1f);
        _pixelsPerUnit = pixelsPerUnit;
        _orthographic = cam.Orthographic;
        _view = view;
        CollectMeshes(render, view, cam.Orthographic, pixelsPerUnit);
        StartTrails(render, cam);
        _unflushed = 0;
        DrawOpaque();
        // The opaque part's pixels are filled while the see-through part and the trails are set up.
        if (_unflushed > 0 && FlushInParts) Flush();
        DrawTransparent();
        DrawEffects(render, cam);

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedView);
        Rlgl.DisableDepthTest();

        DrawLabels(render, cam, width, height);
    }

    private void CollectMeshes(RenderSettings render, in Matrix4x4 view, bool orthographic, float pixelsPerUnit)
    {
        _lastBatch = null;
        var renderers = render.MeshRenderers;
        for (int i = 0; i < renderers.Length; i++)
        {
            var r = renderers[i];
            // A face part is drawn through its figure (painted on it, or as a mesh when big).
            if (r.FaceOf is { IsActiveAndEnabled: true }) continue;
            Collect(r, view, orthographic, pixelsPerUnit);
        }
    }

    private Batch? _lastBatch;

    /// <summary>
    /// A head bigger than this on screen (pixels across) is drawn as its own round mesh with its eyes
    /// as meshes; a smaller one is part of its figure, eyes painted on.
    /// </summary>
    internal const float FaceInFigureBelow = 48f;

    /// <summary>
    /// A figure smaller than this on screen (pixels across its bounds, about its height) is drawn
    /// coarse, its head a ball with the eyes painted on; a bigger one, a close-up, is drawn as meshes.
    /// Grown crowds are people of 200 to 300 pixels piled up in their hundreds, at about 500 triangles
    /// a person as meshes; the coarse figure is rounder at that size than the meshes are, and its
    /// painted eyes stay behind the bodies in front of them. Changed only to measure.
    /// </summary>
    internal static float CoarseFigureBelow = 320f;

    private const float PaintedEyeScale = 0.9f;

    /// <summary>Size on screen of a mesh placed by <paramref name="world"/>: pixels across, and its bounds.</summary>
    private float Across(MeshKind kind, in Matrix4x4 world, in Matrix4x4 view, bool orthographic, float pixelsPerUnit, out float radius, out float depth)
    {
        float scale = MathF.Sqrt(MathF.Max(
            MathF.Max(new Vector3(world.M11, world.M12, world.M13).LengthSquared(), new Vector3(world.M21, world.M22, world.M23).LengthSquared()),
            new Vector3(world.M31, world.M32, world.M33).LengthSquared()));
        radius = _meshRadius[(int)kind] * scale;
        depth = Vector3.Transform(world.Translation, view).Z;
        return 2f * radius * pixelsPerUnit / (orthographic ? 1f : MathF.Max(depth, 1e-3f));
    }

    private void Collect(MeshRenderer r, in Matrix4x4 view, bool orthographic, float pixelsPerUnit)
    {
        var material = r.Material ?? FallbackMaterial;
        var kind = r.Mesh;
        var world = r.MeshToWorld;
        float across = Across(kind, world, view, orthographic, pixelsPerUnit, out float radius, out float depth);
        if (!Camera.SphereInside(_planes, world.Translation, radius))
        {
            Stats.Culled++;
            return;
        }

        int slot = (int)kind;
        if (r.MinScreenSize > 0f || HasLods(kind))
        {
            if (across < r.MinScreenSize)
            {
                Stats.Culled++;
                return;
            }
            if (HasLods(kind)) slot = LodSlot(kind, across);
        }

        var m = Space.ToRaylib(world);
        bool transparent = material.Transparent || material.Color.A < 0.999f;
        if (kind == MeshKind.StickFigure)
        {
            var pose = r.Animator?.Pose ?? FigurePose.Rest;
            // The limb angles ride in the matrix row an affine placement leaves at (0, 0, 0, 1).
            m.M41 = pose.LegSwing;
            m.M42 = pose.ArmSwing;
            m.M43 = pose.ArmRaise;
            m.M44 = pose.LegSpread;
            if (!transparent)
            {
                CollectFigure(r, material, world, m, view, orthographic, pixelsPerUnit, depth, across);
                return;
            }
            CollectFaceParts(r, view, orthographic, pixelsPerUnit);
        }

        Stats.Instances++;
        Stats.Triangles += _meshTriangles[slot];
        if (transparent)
        {
            if (_transparentCount == _transparent.Length) Array.Resize(ref _transparent, _transparent.Length * 2);
            ref var t = ref _transparent[_transparentCount++];
            t.Depth = depth;
            t.Slot = slot;
            t.Material = material;
            t.Matrix = m;
            return;
        }
        BatchOf(slot, material).Add(m, depth);
    }

    private Batch BatchOf(int slot, Material material)
    {
        var last = _lastBatch;
        if (last == null || last.Slot != slot || !ReferenceEquals(last.Material, material))
        {
            if (!_batches.TryGetValue((slot, material), out last))
            {
                last = new Batch(slot, material, figures: slot == (int)MeshKind.StickFigure || slot == _roundHeadFigureSlot || slot == _coarseFigureSlot);
                _batches.Add((slot, material), last);
            }
            _lastBatch = last;
        }
        if (last.Count == 0) _active.Add(last);
        return last;
    }

    private void CollectFaceParts(MeshRenderer figure, in Matrix4x4 view, bool orthographic, float pixelsPerUnit)
    {
        if (figure.FaceHead is { IsActiveAndEnabled: true } head) Collect(head, view, orthographic, pixelsPerUnit);
        if (figure.FaceLeftEye is { IsActiveAndEnabled: true } left) Collect(left, view, orthographic, pixelsPerUnit);
        if (figure.FaceRightEye is { IsActiveAndEnabled: true } right) Collect(right, view, orthographic, pixelsPerUnit);
    }

    /// <summary>
    /// An opaque figure, with its face: the coarse figure's head is its ball with the eyes painted on
    /// it; a bigger figure's small head becomes the figure's own (the six-sided one, or the round one
    /// once the head is worth drawing) with the eyes painted on, and a big one is drawn as meshes of
    /// its own.
    /// </summary>
    private void CollectFigure(MeshRenderer r, Material material, in Matrix4x4 world, in Matrix4x4 m, in Matrix4x4 view, bool orthographic, float pixelsPerUnit, float depth, float across)
    {
        bool coarse = across < CoarseFigureBelow;
        int slot = coarse ? _coarseFigureSlot : (int)MeshKind.StickFigure;
        var figure = new LitShader.FigureInstance { Placement = m };
        // The coarse figure's head is a ball with the eyes painted on at any size (drawing the face's
        // meshes as well would show a second head), so its head's size on screen is not needed.
        var head = !coarse && r.FaceHead is { IsActiveAndEnabled: true } h ? h : null;
        float headAcross = head == null ? 0f : Across(head.Mesh, head.MeshToWorld, view, orthographic, pixelsPerUnit, out _, out _);
        if (headAcross >= FaceInFigureBelow)
        {
            CollectFaceParts(r, view, orthographic, pixelsPerUnit);
        }
        else if (r.FaceHead != null || r.FaceLeftEye != null || r.FaceRightEye != null)
        {
            if (head != null && headAcross >= head.MinScreenSize) slot = _roundHeadFigureSlot;
            if (Matrix4x4.Invert(world, out var toFigure))
            {
                figure.LeftEye = PaintedEye(r.FaceLeftEye, toFigure, view, orthographic, pixelsPerUnit, out figure.LeftLook);
                figure.RightEye = PaintedEye(r.FaceRightEye, toFigure, view, orthographic, pixelsPerUnit, out figure.RightLook);
            }
        }
        Stats.Instances++;
        Stats.Triangles += _meshTriangles[slot];
        BatchOf(slot, material).Add(figure, depth);
    }

    /// <summary>An eye to paint, in the figure's raylib mesh space: centre and radius, and the way it looks; zero when not shown.</summary>
    private Vector4 PaintedEye(MeshRenderer? eye, in Matrix4x4 toFigure, in Matrix4x4 view, bool orthographic, float pixelsPerUnit, out Vector4 look)
    {
        look = default;
        if (eye is not { IsActiveAndEnabled: true }) return default;
        var world = eye.MeshToWorld;
        if (eye.MinScreenSize > 0f && Across(eye.Mesh, world, view, orthographic, pixelsPerUnit, out _, out _) < eye.MinScreenSize) return default;
        var centre = Space.ToRaylib(Vector3.Transform(world.Translation, toFigure));
        var forward = Vector3.TransformNormal(new Vector3(world.M31, world.M32, world.M33), toFigure);
        float size = forward.Length();
        if (size < 1e-6f) return default;
        look = new Vector4(Space.ToRaylib(forward / size), 0f);
        // A touch under the ball's size: the small eye mesh this stands in for is six-sided, its
        // edge inside the ball's round.
        return new Vector4(centre, _meshRadius[(int)MeshKind.Eye] * size * PaintedEyeScale);
    }

    /// <summary>
    /// Triangles sent between flushes of the GL queue: fewer flushes leave the rasteriser idle while
    /// the frame is set up, more cost each its own start.
    /// </summary>
    private const int FlushTriangles = 20000;

    /// <summary>
    /// Figures sent between flushes at most: the coarse ones are few triangles but many pixels. Each
    /// flush costs the drawing thread a scene's start; at 1,000 people parts of 400 filled while the
    /// next is set up beat both 250 and none.
    /// </summary>
    private const int FlushFigures = 400;

    /// <summary>Off only to measure what flushing the frame in parts saves.</summary>
    internal static bool FlushInParts = true;

    private int _unflushed;

    private void Submitted(int triangles, bool endsPart = false)
    {
        _unflushed += triangles;
        if ((_unflushed < FlushTriangles && !endsPart) || !FlushInParts) return;
        Flush();
    }

    private void Flush()
    {
        GlFlush.Now();
        _unflushed = 0;
        Stats.Flushes++;
    }

    /// <summary>Off only to measure what drawing each batch nearest first saves.</summary>
    internal static bool SortOpaqueNearFirst = true;

    private void DrawOpaque()
    {
        foreach (var b in _active)
        {
            if (SortOpaqueNearFirst) b.SortNearFirst();
            if (b.Figures != null)
            {
                var shader = b.Slot == _coarseFigureSlot ? _impostorShader : _faceShader;
                shader.SetMaterial(b.Material);
                // A crowd goes out in parts, each flushed, so that the rasteriser fills one part's
                // pixels while the next is set up.
                int per = FlushInParts ? Math.Clamp(FlushTriangles / Math.Max(_meshTriangles[b.Slot], 1), 1, FlushFigures) : b.Count;
                for (int from = 0; from < b.Count; from += per)
                {
                    int n = Math.Min(per, b.Count - from);
                    shader.DrawFigures(_meshes[b.Slot], b.Figures, from, n);
                    // Every part but the last is flushed however few triangles it holds: coarse
                    // figures are mostly pixels. The opaque pass's own flush follows the last.
                    Submitted(n * _meshTriangles[b.Slot], endsPart: from + n < b.Count);
                }
            }
            else
            {
                _shader.SetMaterial(b.Material);
                DrawMeshInstanced(_meshes[b.Slot], _shader.RaylibMaterial, b.Items, b.Count);
                Submitted(b.Count * _meshTriangles[b.Slot]);
            }
            b.Count = 0;
            Stats.Batches++;
        }
        _active.Clear();
    }

    private void DrawTransparent()
    {
        if (_transparentCount == 0) return;
        // Only the filled part is sorted. The sort is not stable, so items at equal depth may
        // change places.
        _transparent.AsSpan(0, _transparentCount).Sort(FarFirst);
        // Depth is still tested but no longer written, so opaque meshes hide these while they do
        // not cut each other out.
        Rlgl.DisableDepthMask();
        // Sized for the case where all items form one run; the old contents are scratch and need
        // no copying.
        if (_run.Length < _transparentCount) _run = new Matrix4x4[Math.Max(_transparentCount, _run.Length * 2)];
        // Far to near; neighbours with the same mesh and material go out as one instanced draw, which
        // keeps their order (instances blend in sequence) while a crowd of see-through markers stays cheap.
        int start = 0;
        while (start < _transparentCount)
        {
            ref var first = ref _transparent[start];
            int n = 0;
            int i = start;
            // Only unbroken runs are joined: a sorted A, A, B, A becomes three draws of 2, 1 and 1
            // instances, because merging the last A would break the blending order.
            while (i < _transparentCount && _transparent[i].Slot == first.Slot && ReferenceEquals(_transparent[i].Material, first.Material))
            {
                _run[n++] = _transparent[i].Matrix;
                i++;
            }
            _shader.SetMaterial(first.Material);
            DrawMeshInstanced(_meshes[first.Slot], _shader.RaylibMaterial, _run, n);
            Stats.Batches++;
            // Lets go of the materials so the reused array does not keep them alive. It must
            // follow the draw, since first refers into the same array.
            for (int k = start; k < i; k++) _transparent[k].Material = null!;
            start = i;
        }
        Stats.Transparent = _transparentCount;
        _transparentCount = 0;
        Rlgl.EnableDepthMask();
    }

    /// <summary>Crowds with at least this many trails have them worked out on the worker. Changed only to test.</summary>
    internal static int TrailsOnWorkerFrom = 64;

    /// <summary>
    /// Gathers the particle systems whose trails show, with what the worker must not read itself (an
    /// emitter's place is worked out on demand, so only this thread asks for it), and starts working
    /// their strips out: on the worker, beside the figures being drawn, when the crowd is big.
    /// </summary>
    private void StartTrails(RenderSettings render, Camera cam)
    {
        _trailWorker.Wait();
        var eye = Space.ToRaylib(cam.Transform.Position);
        _ribbon.SetView(_planes, _view, _pixelsPerUnit, _orthographic, eye);
        _crowdRibbons.SetView(_planes, _view, _pixelsPerUnit, _orthographic, eye);
        var systems = render.ParticleSystems;
        int n = 0;
        for (int i = 0; i < systems.Length; i++)
        {
            var ps = systems[i];
            if (!ps.Trails.Enabled || ps.TrailPoints.Count == 0) continue;
            if (n == _trailSystems.Length)
            {
                int size = n * 2;
                Array.Resize(ref _trailSystems, size);
                Array.Resize(ref _trailHeads, size);
                Array.Resize(ref _trailColors, size);
                Array.Resize(ref _trailStrips, size);
            }
            _trailSystems[n] = ps;
            _trailHeads[n] = ps.IsPlaying ? ps.Transform.Position : new Vector3(float.NaN);
            var mat = ps.Renderer.TrailMaterial ?? ps.Renderer.Material;
            _trailColors[n] = mat?.Color ?? Color.White;
            n++;
        }
        _trailCount = n;
        if (n >= TrailsOnWorkerFrom) _trailWorker.Start(_buildCrowdTrails);
        else BuildCrowdTrails();
    }

    private void BuildCrowdTrails()
    {
        var b = _crowdRibbons;
        for (int j = 0; j < _trailCount; j++)
        {
            var ps = _trailSystems[j];
            var trails = ps.Trails;
            b.GatherTrail(ps.TrailPoints, ps.TrailAges, trails.Lifetime, trails.WidthOverTrail, trails.WidthMultiplier);
            var head = _trailHeads[j];
            if (!float.IsNaN(head.X)) b.AddHead(head, b.LastWidth(trails.WidthMultiplier));
            _trailStrips[j] = b.End(_trailColors[j]);
        }
    }

    private void DrawEffects(RenderSettings render, Camera cam)
    {
        _trailWorker.Wait();
        var particles = render.ParticleSystems;
        var trails = render.TrailRenderers;
        var lines = render.LineRenderers;
        if (particles.Length == 0 && trails.Length == 0 && lines.Length == 0) return;

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        var right = Space.ToRaylib(cam.Transform.Right);
        var up = Space.ToRaylib(cam.Transform.Up);

        int next = 0;
        for (int i = 0; i < particles.Length; i++)
        {
            var ps = particles[i];
            // Particles go out through raylib's own batch: the ribbons before them are drawn first, so
            // everything still blends in scene order.
            if (ps.Particles.Length > 0) _ribbons.Flush();
            DrawParticles(ps, right, up);
            if (next < _trailCount && _trailSystems[next] == ps) DrawStrip(_crowdRibbons, _trailStrips[next++]);
        }
        // Nothing of the scene stays held past the frame.
        Array.Clear(_trailSystems, 0, _trailCount);

        for (int i = 0; i < trails.Length; i++)
        {
            var tr = trails[i];
            if (tr.Points.Count == 0) continue;
            _ribbon.GatherTrail(tr.Points, tr.Ages, tr.Lifetime, tr.WidthCurve, tr.Width);
            if (tr.Emitting) _ribbon.AddHead(tr.Transform.Position, tr.Width * tr.WidthCurve.Evaluate(0f));
            DrawStrip(_ribbon, _ribbon.End(tr.Material?.Color ?? Color.White));
        }

        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            int n = line.PositionCount;
            if (n < 2) continue;
            _ribbon.Begin();
            for (int k = 0; k < n; k++)
            {
                float u = k / (float)(n - 1);
                _ribbon.Add(line.WorldPosition(k), line.Width * (line.WidthCurve?.Evaluate(u) ?? 1f), 1f);
            }
            DrawStrip(_ribbon, _ribbon.End(line.Material?.Color ?? Color.White, soft: false));
        }

        _ribbons.Flush();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Adds a built strip (none for -1) to the frame's ribbon batch.</summary>
    private void DrawStrip(RibbonBuilder builder, int strip)
    {
        if (strip < 0) return;
        var s = builder.StripAt(strip);
        _ribbons.BeginStrip();
        foreach (ref readonly var p in builder.Points(s))
        {
            if (s.Soft) _ribbons.SoftPoint(p.Left, p.Right, p.Color, p.Fade);
            else _ribbons.Point(p.Left, p.Right, p.Color);
        }
        Stats.Ribbons++;
        Stats.RibbonPoints += s.Count;
    }

    private void DrawParticles(ParticleSystem ps, Vector3 right, Vector3 up)
    {
        var list = ps.Particles;
        if (list.Length == 0) return;
        var look = ps.Renderer.Look;
        // Looks other than Dot use raylib's white default texture and come out as plain coloured
        // quads.
        uint tex = look == ParticleLook.Dot ? _dot.Id : Rlgl.GetTextureIdDefault();
        for (int i = 0; i < list.Length; i++)
        {
            ref readonly var p = ref list[i];
            float size = ps.CurrentSize(p);
            float alpha = ps.CurrentAlpha(p);
            if (size <= 0f || alpha <= 0f) continue;
            // Turns the camera's right and up axes within their own plane, so the quad spins but
            // keeps facing the camera; at 90 degrees ax becomes up and ay becomes minus right.
            float a = p.Spin * MathUtil.Deg2Rad;
            var ax = right * MathF.Cos(a) + up * MathF.Sin(a);
            var ay = -right * MathF.Sin(a) + up * MathF.Cos(a);
            float hx = size * 0.5f, hy = size * 0.5f, shade = 1f;
            if (look == ParticleLook.Confetti)
            {
                // A strip twice as long as wide, tumbling: its width swings through zero and its face darkens edge-on.
                float flip = MathF.Cos(p.Spin * 1.7f * MathUtil.Deg2Rad);
                // The floor of 0.12 keeps an edge-on piece visible: at size 1 and flip 0 the half
                // width is 0.0336, the half height 0.55 and the shade 0.7.
                hx = size * 0.28f * MathF.Max(0.12f, MathF.Abs(flip));
                hy = size * 0.55f;
                shade = 0.7f + 0.3f * MathF.Abs(flip);
            }
            var c = Space.ToRaylib(new Color(p.Color.R * shade, p.Color.G * shade, p.Color.B * shade, alpha));
            var pos = Space.ToRaylib(p.Position);
            var dx = ax * hx;
            var dy = ay * hy;
            // Makes room for four vertices before the quad begins, so a full batch is drawn
            // between quads and not inside one.
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(tex);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Vertex(pos - dx - dy, 0, 1);
            Vertex(pos + dx - dy, 1, 1);
            Vertex(pos + dx + dy, 1, 0);
            Vertex(pos - dx + dy, 0, 0);
            Rlgl.End();
            Stats.Particles++;
        }
        // Returns to the default texture so later shapes do not sample the dot.
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector3 p, float u, float v)
    {
        // Must precede the position, because rlgl stores the current texture coordinate with a
        // vertex when Vertex3f is called.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private void DrawLabels(RenderSettings render, Camera cam, int width, int height)
    {
        var texts = render.WorldTexts;
        if (texts.Length == 0) return;
        if (_labels.Length < texts.Length) _labels = new (float, int)[Math.Max(texts.Length, _labels.Length * 2)];
        int count = 0;
        for (int i = 0; i < texts.Length; i++)
        {
            var t = texts[i];
            if (string.IsNullOrEmpty(t.Text)) continue;
            var s = cam.WorldToScreenPoint(t.Transform.Position);
            if (s.Z <= cam.NearClip) continue;
            _labels[count++] = (s.Z, i);
        }
        // Nearer labels are drawn later and so cover farther ones.
        _labels.AsSpan(0, count).Sort(LabelFarFirst);
        // Converts the camera's pixels to the target's, which may differ in size.
        float sx = width / cam.PixelWidth, sy = height / cam.PixelHeight;
        for (int k = 0; k < count; k++)
        {
            var t = texts[_labels[k].Index];
            var s = cam.WorldToScreenPoint(t.Transform.Position);
            // World height to target pixels: size 0.5 at scale 2 with 0.01 units per pixel and sy
            // of 2 gives 200.
            float px = t.Size * MathF.Abs(t.Transform.LossyScale.Y) / cam.WorldUnitsPerPixel(s.Z) * sy;
            if (px < 2f) continue;
            // Screen points count y from the bottom and the target from the top, hence the flip.
            var at = new Vector2(s.X * sx, (cam.PixelHeight - s.Y) * sy);
            // The margin grows with the text: a 20 pixel label is kept until its anchor is 80
            // pixels past a side or 20 past the top or bottom.
            if (at.X < -px * 4 || at.X > width + px * 4 || at.Y < -px || at.Y > height + px) continue;
            _text.Draw(t.Text, at, px, Space.ToRaylib(t.Color), Ui.TextAlign.Center, t.Outline);
        }
    }

    public void Dispose()
    {
        foreach (var m in _meshes) UnloadMesh(m);
        _trailWorker.Dispose();
        _ribbons.Dispose();
        UnloadTexture(_dot);
        _shader.Dispose();
        _faceShader.Dispose();
        _impostorShader.Dispose();
        UnloadShader(_skyShader);
    }
}
