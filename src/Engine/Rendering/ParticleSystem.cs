using System.Numerics;

namespace CrowdDrop.Engine;

/// <summary>Trail settings of a particle system: width along the trail from a curve, and its material.</summary>
public sealed class TrailSettings
{
    public bool Enabled { get; set; }
    public AnimationCurve WidthOverTrail { get; set; } = new((0f, 1f), (1f, 1f));
    public float WidthMultiplier { get; set; } = 1f;
    /// <summary>Seconds of history the trail keeps.</summary>
    public float Lifetime { get; set; } = 0.35f;
}

/// <summary>How the particles are drawn.</summary>
public sealed class ParticleRenderer
{
    public Material? Material { get; set; }
    public Material? TrailMaterial { get; set; }
}

/// <summary>
/// Particles: bursts and a continuous rate from the object's position, simulated each frame; a
/// trail follows the emitter when <see cref="Trails"/> is enabled.
/// </summary>
public sealed class ParticleSystem : Component
{
    public struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
        public Color Color;
        public float Spin;
    }

    private Particle[] _particles = new Particle[64];
    private readonly List<Vector3> _trail = [];
    private readonly List<float> _trailAges = [];
    private float _emitDebt;

    public bool IsPlaying { get; private set; }
    public bool PlayOnAwake { get; set; }
    public bool Looping { get; set; }

    /// <summary>Particles released at once by <see cref="Play"/>.</summary>
    public int BurstCount { get; set; } = 20;

    /// <summary>Particles per second while playing and looping.</summary>
    public float RatePerSecond { get; set; }

    public float StartLifetime { get; set; } = 1f;
    public float StartSpeed { get; set; } = 5f;
    public float StartSize { get; set; } = 0.2f;
    public Vector3 Gravity { get; set; } = new(0, -9.8f, 0);
    /// <summary>Colours picked at random per particle (confetti); empty uses the material colour.</summary>
    public List<Color> Palette { get; } = [];
    /// <summary>Emission cone around +y in degrees (180 = every direction).</summary>
    public float SpreadDegrees { get; set; } = 180f;

    public TrailSettings Trails { get; } = new();
    public ParticleRenderer Renderer { get; } = new();

    public int ParticleCount { get; private set; }
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, ParticleCount);
    public IReadOnlyList<Vector3> TrailPoints => _trail;

    protected override void Start()
    {
        if (PlayOnAwake) Play();
    }

    public void Play()
    {
        IsPlaying = true;
        Emit(BurstCount);
    }

    public void Stop() => IsPlaying = false;

    public void Clear()
    {
        ParticleCount = 0;
        _trail.Clear();
        _trailAges.Clear();
    }

    public void Emit(int count)
    {
        var rng = Scene.Random;
        var origin = Transform.Position;
        for (int n = 0; n < count; n++)
        {
            if (ParticleCount == _particles.Length) Array.Resize(ref _particles, _particles.Length * 2);
            var dir = RandomDirection(rng);
            ref var p = ref _particles[ParticleCount++];
            p.Position = origin;
            p.Velocity = dir * StartSpeed * rng.Range(0.5f, 1f);
            p.Age = 0f;
            p.Lifetime = StartLifetime * rng.Range(0.7f, 1f);
            p.Size = StartSize * rng.Range(0.7f, 1.2f);
            p.Color = Palette.Count > 0 ? Palette[rng.Range(0, Palette.Count)] : Renderer.Material?.Color ?? Color.White;
            p.Spin = rng.Range(0f, 360f);
        }
    }

    private Vector3 RandomDirection(GameRandom rng)
    {
        float maxAngle = SpreadDegrees * MathUtil.Deg2Rad;
        float cosMax = MathF.Cos(maxAngle);
        float z = rng.Range(cosMax, 1f);
        float phi = rng.Range(0f, MathF.PI * 2f);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        var local = new Vector3(r * MathF.Cos(phi), z, r * MathF.Sin(phi));
        return Vector3.Normalize(Transform.TransformDirection(local));
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (IsPlaying && Looping && RatePerSecond > 0f)
        {
            _emitDebt += RatePerSecond * dt;
            int n = (int)_emitDebt;
            _emitDebt -= n;
            if (n > 0) Emit(n);
        }
        int w = 0;
        for (int i = 0; i < ParticleCount; i++)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity += Gravity * dt;
            p.Position += p.Velocity * dt;
            p.Spin += 360f * dt;
            _particles[w++] = p;
        }
        ParticleCount = w;

        if (Trails.Enabled)
        {
            for (int i = 0; i < _trailAges.Count; i++) _trailAges[i] += dt;
            while (_trailAges.Count > 0 && _trailAges[0] > Trails.Lifetime)
            {
                _trailAges.RemoveAt(0);
                _trail.RemoveAt(0);
            }
            if (IsPlaying)
            {
                var pos = Transform.Position;
                if (_trail.Count == 0 || Vector3.DistanceSquared(_trail[^1], pos) > 0.0025f)
                {
                    _trail.Add(pos);
                    _trailAges.Add(0f);
                }
            }
        }
    }
}
