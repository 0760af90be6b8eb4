namespace CrowdDrop.Engine;

/// <summary>
/// A backend without a device: it knows each clip's length, so a source reads as playing for as long
/// as it would sound (for ever when looped). The time a source falls silent is kept on the source, so
/// a sound's first play in a level makes nothing.
/// </summary>
public sealed class RecordingAudioBackend(Func<double> now) : IAudioBackend
{
    public bool HasDevice => false;
    public bool Muted { get; set; }

    public void Play(AudioSource source)
    {
        if (source.Clip == null) return;
        source.SilentAt = source.Loop ? double.PositiveInfinity : now() + source.Clip.Length / Math.Max(0.01f, source.Pitch);
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale) { }

    public void Stop(AudioSource source) => source.SilentAt = double.NaN;

    // NaN compares false: a source never started or stopped is silent.
    public bool IsPlaying(AudioSource source) => now() < source.SilentAt;

    public void Update(AudioSource source)
    {
        double end = source.SilentAt;
        if (double.IsNaN(end)) return;
        if (source.Loop) source.SilentAt = double.PositiveInfinity;
        else if (double.IsPositiveInfinity(end) && source.Clip != null) source.SilentAt = now() + source.Clip.Length;
    }

    public void Release(AudioSource source) => source.SilentAt = double.NaN;

    public void Dispose() { }
}
