using System.Numerics;

namespace CrowdDrop.Engine;

/// <summary>How a surface looks. Shared by reference: changing it changes every renderer that uses it.</summary>
public sealed class Material(string name, Color color)
{
    public string Name { get; } = name;
    public Color Color { get; set; } = color;

    /// <summary>Light the surface gives off regardless of the sun (black = none).</summary>
    public Color Emission { get; set; } = Color.Black;

    /// <summary>Drawn after solids, blended by the colour's alpha.</summary>
    public bool Transparent { get; set; }

    /// <summary>Unlit surfaces ignore the light (particles, UI-like panels in the world).</summary>
    public bool Unlit { get; set; }

    /// <summary>For sky materials: the colour at the top of the screen (<see cref="Color"/> is the bottom).</summary>
    public Color SkyTop { get; set; } = color;

    /// <summary>A separate material with the same look, to change without touching the original.</summary>
    public Material Copy(string? newName = null) => new(newName ?? Name, Color)
    {
        Emission = Emission,
        Transparent = Transparent,
        Unlit = Unlit,
        SkyTop = SkyTop,
    };

    public override string ToString() => Name;
}

/// <summary>
/// The shapes the renderer knows how to draw. Each fits a 1 × 1 × 1 box centred on the object
/// unless said otherwise; the object's scale and <see cref="MeshRenderer.MeshScale"/> size it.
/// </summary>
public enum MeshKind
{
    Cube,
    /// <summary>Diameter 1.</summary>
    Sphere,
    /// <summary>Diameter 1 and 2 tall along y, like a default capsule collider.</summary>
    Capsule,
    /// <summary>Diameter 1, height 1 along y, closed.</summary>
    Cylinder,
    /// <summary>Base of diameter 1 at y = -0.5, tip at y = +0.5.</summary>
    Cone,
    /// <summary>A 1 × 1 panel in the xy plane, seen from both sides.</summary>
    Quad,
    /// <summary>A ring lying in the xz plane (axis y), outer diameter 1, tube diameter 0.2.</summary>
    Torus,
    /// <summary>The posed stick figure of a person or walker: 1 tall (feet at y = -0.5), facing +z.</summary>
    StickFigure,
    /// <summary>A cube with bevelled edges: boxes, platforms and gates catch the light along their edges.</summary>
    RoundedCube,
    /// <summary>An open cup, 1 tall, rim diameter 1 and base diameter 0.75, with an inside.</summary>
    Cup,
    /// <summary>A white ball of diameter 1 with a dark pupil on +z (the eyes turn to look).</summary>
    Eye,
}

/// <summary>Draws a mesh with a material at the object's placement.</summary>
public sealed class MeshRenderer : Component, IRenderListItem
{
    public MeshKind Mesh { get; set; } = MeshKind.Cube;
    public Material? Material { get; set; }

    /// <summary>Extra local offset and scale of the mesh inside the object (lets one object carry a shaped mesh).</summary>
    public Vector3 MeshOffset { get; set; }
    public Vector3 MeshScale { get; set; } = Vector3.One;

    /// <summary>Shown or hidden without touching the object's active flag.</summary>
    public bool Visible
    {
        get => Enabled;
        set => Enabled = value;
    }

    int IRenderListItem.RenderSlot { get; set; } = -1;

    /// <summary>The animator that poses a figure; found on this object or above it.</summary>
    public Animator? Animator
    {
        get
        {
            if (_animator is { IsAlive: true }) return _animator;
            _animator = GameObject.GetComponentInParent<Animator>();
            return _animator;
        }
    }

    private Animator? _animator;

    /// <summary>Mesh placement in world space: the object's matrix with the mesh offset and scale in front (row vectors).</summary>
    public Matrix4x4 MeshToWorld
    {
        get
        {
            var world = Transform.LocalToWorldMatrix;
            if (MeshOffset == Vector3.Zero && MeshScale == Vector3.One) return world;
            return Matrix4x4.CreateScale(MeshScale) * Matrix4x4.CreateTranslation(MeshOffset) * world;
        }
    }

    protected override void OnEnable() => Scene.Render.Meshes.Add(this);
    protected override void OnDisable() => Scene.Render.Meshes.Remove(this);
}

/// <summary>Text drawn in the world, facing the camera (labels on gates and boxes).</summary>
public sealed class WorldText : Component, IRenderListItem
{
    public string Text { get; set; } = "";
    public Color Color { get; set; } = Color.White;
    /// <summary>Height of a line in world units before the object's scale.</summary>
    public float Size { get; set; } = 1f;
    /// <summary>A dark edge around the letters so they read over any background.</summary>
    public bool Outline { get; set; } = true;

    int IRenderListItem.RenderSlot { get; set; } = -1;

    protected override void OnEnable() => Scene.Render.Texts.Add(this);
    protected override void OnDisable() => Scene.Render.Texts.Remove(this);
}

/// <summary>A piecewise-linear curve of (time, value) keys.</summary>
public sealed class AnimationCurve
{
    private readonly List<(float Time, float Value)> _keys = [];

    public AnimationCurve() { }

    public AnimationCurve(params (float Time, float Value)[] keys)
    {
        foreach (var k in keys) AddKey(k.Time, k.Value);
    }

    public IReadOnlyList<(float Time, float Value)> Keys => _keys;

    public static AnimationCurve Constant(float value) => new((0f, value), (1f, value));

    /// <summary>A straight line from <paramref name="start"/> at 0 to <paramref name="end"/> at 1.</summary>
    public static AnimationCurve Linear(float start, float end) => new((0f, start), (1f, end));

    public void AddKey(float time, float value)
    {
        int i = 0;
        while (i < _keys.Count && _keys[i].Time < time) i++;
        _keys.Insert(i, (time, value));
    }

    public float Evaluate(float t)
    {
        if (_keys.Count == 0) return 0f;
        if (t <= _keys[0].Time) return _keys[0].Value;
        for (int i = 1; i < _keys.Count; i++)
        {
            if (t <= _keys[i].Time)
            {
                var (t0, v0) = _keys[i - 1];
                var (t1, v1) = _keys[i];
                float u = t1 > t0 ? (t - t0) / (t1 - t0) : 1f;
                return v0 + (v1 - v0) * u;
            }
        }
        return _keys[^1].Value;
    }
}

/// <summary>Plays a figure's animation states by name; the renderer poses the figure from the state and its time.</summary>
public sealed class Animator : Component
{
    public string State { get; private set; } = "IdleStance";

    /// <summary>Seconds since the state started.</summary>
    public float StateTime { get; private set; }

    public float Speed { get; set; } = 1f;

    /// <summary>Shifts this figure's cycle so that a crowd playing the same state does not move in lockstep.</summary>
    public float TimeOffset { get; set; }

    /// <summary>Plays the state from its beginning (also when it is already playing).</summary>
    public void Play(string state)
    {
        State = state;
        StateTime = 0f;
    }

    /// <summary>The posture now.</summary>
    public FigurePose Pose => FigurePose.Evaluate(State, StateTime + TimeOffset);

    protected override void Update() => StateTime += Time.DeltaTime * Speed;
}

/// <summary>A polyline drawn in the world as a camera-facing ribbon.</summary>
public sealed class LineRenderer : Component, IRenderListItem
{
    public List<Vector3> Positions { get; } = [];
    public float Width { get; set; } = 0.1f;
    /// <summary>Width along the line (0 = first point, 1 = last) times <see cref="Width"/>; null keeps it even.</summary>
    public AnimationCurve? WidthCurve { get; set; }
    public Material? Material { get; set; }
    /// <summary>Positions are in world space (true) or the object's local space.</summary>
    public bool UseWorldSpace { get; set; } = true;

    int IRenderListItem.RenderSlot { get; set; } = -1;

    public int PositionCount
    {
        get => Positions.Count;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value));
            while (Positions.Count > value) Positions.RemoveAt(Positions.Count - 1);
            while (Positions.Count < value) Positions.Add(Positions.Count > 0 ? Positions[^1] : Vector3.Zero);
        }
    }

    public void SetPosition(int index, Vector3 position) => Positions[index] = position;

    /// <summary>The point in world space.</summary>
    public Vector3 WorldPosition(int index) => UseWorldSpace ? Positions[index] : Transform.TransformPoint(Positions[index]);

    protected override void OnEnable() => Scene.Render.Lines.Add(this);
    protected override void OnDisable() => Scene.Render.Lines.Remove(this);
}

/// <summary>Scene-wide look: the sky, the sun and the main camera, and what is enabled for drawing.</summary>
public sealed class RenderSettings
{
    /// <summary>The sky's gradient: <see cref="Material.SkyTop"/> above, <see cref="Material.Color"/> at the horizon.</summary>
    public Material? Sky { get; set; }

    public Vector3 SunDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));
    public Color SunColor { get; set; } = new(1f, 0.97f, 0.92f);
    /// <summary>Light from above on surfaces the sun does not reach.</summary>
    public Color Ambient { get; set; } = new(0.45f, 0.47f, 0.52f);
    /// <summary>Light bounced up from below onto downward faces.</summary>
    public Color GroundAmbient { get; set; } = new(0.36f, 0.33f, 0.36f);

    /// <summary>Distances along the view where the picture starts and finishes fading into the sky; 0 for no haze.</summary>
    public float FogStart { get; set; }
    public float FogEnd { get; set; }

    public Camera? MainCamera { get; set; }

    internal RenderList<MeshRenderer> Meshes { get; } = new();
    internal RenderList<WorldText> Texts { get; } = new();
    internal RenderList<ParticleSystem> Particles { get; } = new();
    internal RenderList<LineRenderer> Lines { get; } = new();
    internal RenderList<TrailRenderer> Trails { get; } = new();

    /// <summary>Mesh renderers that are enabled on active objects, in no particular order.</summary>
    public ReadOnlySpan<MeshRenderer> MeshRenderers => Meshes.AsSpan();
    public ReadOnlySpan<WorldText> WorldTexts => Texts.AsSpan();
    public ReadOnlySpan<ParticleSystem> ParticleSystems => Particles.AsSpan();
    public ReadOnlySpan<LineRenderer> LineRenderers => Lines.AsSpan();
    public ReadOnlySpan<TrailRenderer> TrailRenderers => Trails.AsSpan();
}
