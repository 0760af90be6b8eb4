namespace CrowdDrop.Engine;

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
