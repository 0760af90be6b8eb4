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

    public override string ToString() => Name;
}

/// <summary>The shapes the renderer knows how to draw; sizes are 1 unit before scaling.</summary>
public enum MeshKind
{
    Cube,
    Sphere,
    Capsule,
    Cylinder,
    Cone,
    Quad,
    Torus,
    /// <summary>The posed stick figure of a person or walker.</summary>
    StickFigure,
}

/// <summary>Draws a mesh with a material at the object's placement.</summary>
public sealed class MeshRenderer : Component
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
}

/// <summary>Text drawn in the world, facing the camera side (labels on gates and boxes).</summary>
public sealed class WorldText : Component
{
    public string Text { get; set; } = "";
    public Color Color { get; set; } = Color.White;
    /// <summary>Height of a line in world units before the object's scale.</summary>
    public float Size { get; set; } = 1f;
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

    /// <summary>Plays the state from its beginning (also when it is already playing).</summary>
    public void Play(string state)
    {
        State = state;
        StateTime = 0f;
    }

    protected override void Update() => StateTime += Time.DeltaTime * Speed;
}

/// <summary>A polyline drawn in the world.</summary>
public sealed class LineRenderer : Component
{
    public List<Vector3> Positions { get; } = [];
    public float Width { get; set; } = 0.1f;
    public Material? Material { get; set; }
    /// <summary>Positions are in world space (true) or the object's local space.</summary>
    public bool UseWorldSpace { get; set; } = true;
}

/// <summary>Scene-wide look: the sky, the sun and the main camera.</summary>
public sealed class RenderSettings
{
    /// <summary>The sky's gradient: <see cref="Material.SkyTop"/> above, <see cref="Material.Color"/> at the horizon.</summary>
    public Material? Sky { get; set; }

    public Vector3 SunDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));
    public Color SunColor { get; set; } = new(1f, 0.97f, 0.92f);
    public Color Ambient { get; set; } = new(0.45f, 0.47f, 0.52f);

    public Camera? MainCamera { get; set; }
}
