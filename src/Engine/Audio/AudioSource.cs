namespace CrowdDrop.Engine;

/// <summary>A voice for one clip: play (restarts), overlapping one-shots, loop, stop, volume and pitch.</summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;

    /// <summary>
    /// Assigning a clip does not notify the backend; only the next Play picks it up.
    /// </summary>
    public AudioClip? Clip { get; set; }

    /// <summary>When the device-less backend has this source fall silent (NaN: not started or stopped).</summary>
    internal double SilentAt { get; set; } = double.NaN;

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
        // Stored before Update, which receives only this source and reads Loop back from it.
        set { _loop = value; Scene.Audio.Backend.Update(this); }
    }

    public bool IsPlaying => Clip != null && Scene.Audio.Backend.IsPlaying(this);

    public void Play()
    {
        if (Clip == null) return;
        // Counted before the backend acts, so starts register even without a device.
        Scene.Audio.Record(Clip.Name);
        Scene.Audio.Backend.Play(this);
    }

    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        Scene.Audio.Record(clip.Name);
        Scene.Audio.Backend.PlayOneShot(this, clip, volumeScale);
    }

    public void Stop() => Scene.Audio.Backend.Stop(this);

    /// <summary>
    /// Otherwise RecordingAudioBackend's dictionary would keep this source referenced.
    /// </summary>
    protected override void OnDestroy() => Scene.Audio.Backend.Release(this);
}
