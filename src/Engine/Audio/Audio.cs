namespace CrowdDrop.Engine;

/// <summary>Mono sound data at a sample rate. Clips are made in code (see the game's sound bank).</summary>
public sealed class AudioClip(string name, float[] samples, int sampleRate = 44100)
{
    public string Name { get; } = name;
    public float[] Samples { get; } = samples;
    public int SampleRate { get; } = sampleRate;
    public float Length => SampleRate > 0 ? Samples.Length / (float)SampleRate : 0f;
}

/// <summary>Plays clips for the scene; the host supplies it.</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>False when no device could be opened; playback is then silent but tracked.</summary>
    bool HasDevice { get; }
    bool Muted { get; set; }
    void Play(AudioSource source);
    void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale);
    void Stop(AudioSource source);
    bool IsPlaying(AudioSource source);
    /// <summary>Volume, pitch or loop of a playing source changed.</summary>
    void Update(AudioSource source);
    void Release(AudioSource source);
}

/// <summary>A voice for one clip: play (restarts), overlapping one-shots, loop, stop, volume and pitch.</summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;

    public AudioClip? Clip { get; set; }

    public float Volume
    {
        get => _volume;
        set { _volume = MathUtil.Clamp01(value); Scene.Audio.Backend.Update(this); }
    }

    public float Pitch
    {
        get => _pitch;
        set { _pitch = value; Scene.Audio.Backend.Update(this); }
    }

    public bool Loop
    {
        get => _loop;
        set { _loop = value; Scene.Audio.Backend.Update(this); }
    }

    public bool IsPlaying => Clip != null && Scene.Audio.Backend.IsPlaying(this);

    public void Play()
    {
        if (Clip == null) return;
        Scene.Audio.Record(Clip.Name);
        Scene.Audio.Backend.Play(this);
    }

    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        Scene.Audio.Record(clip.Name);
        Scene.Audio.Backend.PlayOneShot(this, clip, volumeScale);
    }

    public void Stop() => Scene.Audio.Backend.Stop(this);

    protected override void OnDestroy() => Scene.Audio.Backend.Release(this);
}

/// <summary>The scene's audio: the backend and a count of what was played, by clip name.</summary>
public sealed class AudioSystem : IDisposable
{
    private readonly Scene _scene;
    private IAudioBackend _backend;

    internal AudioSystem(Scene scene)
    {
        _scene = scene;
        _backend = new RecordingAudioBackend(() => scene.Time.TimeAsDouble);
    }

    public IAudioBackend Backend => _backend;

    /// <summary>Times each clip name was started (plays and one-shots).</summary>
    public Dictionary<string, int> PlayCounts { get; } = new(StringComparer.Ordinal);

    /// <summary>Every start, in order, with the scene time.</summary>
    public List<(double Time, string Clip)> History { get; } = [];

    public void UseBackend(IAudioBackend backend)
    {
        _backend.Dispose();
        _backend = backend;
    }

    internal void Record(string clip)
    {
        PlayCounts[clip] = PlayCounts.TryGetValue(clip, out var n) ? n + 1 : 1;
        History.Add((_scene.Time.TimeAsDouble, clip));
    }

    public int Count(string clip) => PlayCounts.TryGetValue(clip, out var n) ? n : 0;

    public void Dispose() => _backend.Dispose();
}

/// <summary>
/// A backend without a device: it knows each clip's length, so a source reads as playing for as long
/// as it would sound (for ever when looped).
/// </summary>
public sealed class RecordingAudioBackend(Func<double> now) : IAudioBackend
{
    private readonly Dictionary<AudioSource, double> _endsAt = [];

    public bool HasDevice => false;
    public bool Muted { get; set; }

    public void Play(AudioSource source)
    {
        if (source.Clip == null) return;
        _endsAt[source] = source.Loop ? double.PositiveInfinity : now() + source.Clip.Length / Math.Max(0.01f, source.Pitch);
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale) { }

    public void Stop(AudioSource source) => _endsAt.Remove(source);

    public bool IsPlaying(AudioSource source) => _endsAt.TryGetValue(source, out var end) && now() < end;

    public void Update(AudioSource source)
    {
        if (!_endsAt.TryGetValue(source, out var end)) return;
        if (source.Loop) _endsAt[source] = double.PositiveInfinity;
        else if (double.IsPositiveInfinity(end) && source.Clip != null) _endsAt[source] = now() + source.Clip.Length;
    }

    public void Release(AudioSource source) => _endsAt.Remove(source);

    public void Dispose() => _endsAt.Clear();
}
