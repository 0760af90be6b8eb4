using System.Numerics;

namespace CrowdDrop.Engine;

/// <summary>Trail settings of a particle system: width along the trail from a curve, and its material.</summary>
public sealed class TrailSettings
{
    public bool Enabled { get; set; }
    /// <summary>Width along the trail, 0 at the emitter and 1 at the oldest end, times <see cref="WidthMultiplier"/>.</summary>
    public AnimationCurve WidthOverTrail { get; set; } = new((0f, 1f), (1f, 1f));
    public float WidthMultiplier { get; set; } = 1f;
    /// <summary>Seconds of history the trail keeps.</summary>
    public float Lifetime { get; set; } = 0.35f;
}

/// <summary>How each particle is drawn.</summary>
public enum ParticleLook
{
    /// <summary>A soft round dot facing the camera.</summary>
    Dot,
    /// <summary>A square facing the camera, turning with its spin.</summary>
    Square,
    /// <summary>A paper strip that spins and tumbles, flashing as it turns.</summary>
    Confetti,
}

/// <summary>How the particles are drawn.</summary>
public sealed class ParticleRenderer
{
    public Material? Material { get; set; }
    public Material? TrailMaterial { get; set; }
    public ParticleLook Look { get; set; } = ParticleLook.Dot;
}

/// <summary>
/// Particles: bursts and a continuous rate from the object's position, simulated each frame; a
/// trail follows the emitter when <see cref="Trails"/> is enabled. Stopping ends the emission and
/// lets what is in the air finish; clearing removes it at once.
/// </summary>
public sealed class ParticleSystem : Component, IRenderListItem
{
    public struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
        public Color Color;
        /// <summary>Turn about the view axis in degrees.</summary>
        public float Spin;
        /// <summary>Degrees per second of <see cref="Spin"/>.</summary>
        public float SpinSpeed;

        /// <summary>0 when born, 1 when it dies.</summary>
        public readonly float NormalizedAge => Lifetime > 0 ? Age / Lifetime : 1f;
    }

    // Held only by systems that emit: every person carries a system for its trail alone, and a crowd's
    // worth of empty particle arrays spread its objects over memory the game walks every frame.
    private Particle[] _particles = [];
    private const int MinCapacity = 64;
    private readonly TrailHistory _trail = new();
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
    /// <summary>Share of the velocity lost per second to the air (0 = none).</summary>
    public float Drag { get; set; }
    /// <summary>Size over the particle's life (0 to 1) times its start size; null keeps the size.</summary>
    public AnimationCurve? SizeOverLifetime { get; set; }
    /// <summary>Particles fade out over the last part of their life.</summary>
    public bool FadeOut { get; set; } = true;
    /// <summary>Colours picked at random per particle (confetti); empty uses the material colour.</summary>
    public List<Color> Palette { get; } = [];
    /// <summary>Emission cone around the object's +y in degrees (180 = every direction).</summary>
    public float SpreadDegrees { get; set; } = 180f;
    /// <summary>Particles start anywhere in a sphere of this radius around the object.</summary>
    public float EmitRadius { get; set; }
    /// <summary>Largest spin speed in degrees per second, picked at random either way.</summary>
    public float MaxSpinSpeed { get; set; } = 360f;

    public TrailSettings Trails { get; } = new();
    public ParticleRenderer Renderer { get; } = new();

    public int ParticleCount { get; private set; }
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, ParticleCount);

    /// <summary>Trail points from oldest to newest.</summary>
    public IReadOnlyList<Vector3> TrailPoints => _trail.Points;
    internal TrailHistory Trail => _trail;

    /// <summary>Age of each trail point in seconds, matching <see cref="TrailPoints"/>.</summary>
    public IReadOnlyList<float> TrailAges => _trail.Ages;

    int IRenderListItem.RenderSlot { get; set; } = -1;

    protected override void OnEnable() => Scene.Render.Particles.Add(this);
    protected override void OnDisable() => Scene.Render.Particles.Remove(this);

    protected override void Start()
    {
        // Set up before play, so a burst later grows nothing.
        if ((BurstCount > 0 || RatePerSecond > 0f) && _particles.Length == 0) _particles = new Particle[Math.Max(MinCapacity, BurstCount)];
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
    }

    public void Emit(int count)
    {
        var rng = Scene.Random;
        var origin = Transform.Position;
        for (int n = 0; n < count; n++)
        {
            if (ParticleCount == _particles.Length) Array.Resize(ref _particles, Math.Max(MinCapacity, _particles.Length * 2));
            var dir = RandomDirection(rng);
            ref var p = ref _particles[ParticleCount++];
            p.Position = EmitRadius > 0 ? origin + RandomInSphere(rng) * EmitRadius : origin;
            p.Velocity = dir * StartSpeed * rng.Range(0.5f, 1f);
            p.Age = 0f;
            p.Lifetime = StartLifetime * rng.Range(0.7f, 1f);
            p.Size = StartSize * rng.Range(0.7f, 1.2f);
            p.Color = Palette.Count > 0 ? Palette[rng.Range(0, Palette.Count)] : Renderer.Material?.Color ?? Color.White;
            p.Spin = rng.Range(0f, 360f);
            p.SpinSpeed = rng.Range(-MaxSpinSpeed, MaxSpinSpeed);
        }
    }

    private static Vector3 RandomInSphere(GameRandom rng)
    {
        for (int i = 0; i < 16; i++)
        {
            var v = new Vector3(rng.Range(-1f, 1f), rng.Range(-1f, 1f), rng.Range(-1f, 1f));
            if (v.LengthSquared() <= 1f) return v;
        }
        return Vector3.Zero;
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

    /// <summary>Size of a particle now, from its start size and <see cref="SizeOverLifetime"/>.</summary>
    public float CurrentSize(in Particle p) => SizeOverLifetime == null ? p.Size : p.Size * SizeOverLifetime.Evaluate(p.NormalizedAge);

    /// <summary>Alpha of a particle now: its colour's, fading over the last 30 % of its life when <see cref="FadeOut"/>.</summary>
    public float CurrentAlpha(in Particle p)
    {
        if (!FadeOut) return p.Color.A;
        float t = p.NormalizedAge;
        return t < 0.7f ? p.Color.A : p.Color.A * MathUtil.Clamp01((1f - t) / 0.3f);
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
        float keep = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        int w = 0;
        for (int i = 0; i < ParticleCount; i++)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity = (p.Velocity + Gravity * dt) * keep;
            p.Position += p.Velocity * dt;
            p.Spin += p.SpinSpeed * dt;
            _particles[w++] = p;
        }
        ParticleCount = w;

        if (Trails.Enabled) _trail.Advance(dt, Trails.Lifetime, IsPlaying, Transform.Position, 0.05f);
    }
}
