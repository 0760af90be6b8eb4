using System.Numerics;

namespace CrowdDrop.Engine;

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
