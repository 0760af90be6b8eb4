namespace CrowdDrop.Engine;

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
