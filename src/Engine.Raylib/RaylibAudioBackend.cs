/*
 * Keeps a base sound per clip, an alias per source for Play, and a pool of aliases per clip for
 * PlayOneShot, all made on first use. Play, Stop, Update and Release find a source's voice in one
 * dictionary and adjust the list of looping voices, which Tick walks each frame. Aliases share the
 * sample data of their base sound, so a base must outlive them. TryOpen opens the device before
 * handing out an instance, and Dispose closes it last.
 */
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace CrowdDrop.Engine.Raylib;

/// <summary>
/// Plays the scene's audio sources on raylib's device. Each clip becomes one sound, made from its
/// samples; every source plays through its own alias of it (so sources never cut each other off),
/// and one-shots draw from a small pool of aliases per clip so they overlap. raylib sounds do not
/// loop by themselves: <see cref="Tick"/> restarts looped voices that ran out.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    /// <summary>
    /// The limit is per clip: sources that fire the same clip share these voices.
    /// </summary>
    private const int MaxOneShotVoices = 8;

    /// <summary>
    /// A class, so the entries in _voices and _looping are one object and a changed flag shows in
    /// both.
    /// </summary>
    private sealed class Voice
    {
        public Sound Sound;
        /// <summary>
        /// The clip the alias was made from; null means there is no alias to stop or unload.
        /// </summary>
        public AudioClip? Clip;
        /// <summary>
        /// Means started and not stopped. It can stay true after a sound runs out, until IsPlaying
        /// notices.
        /// </summary>
        public bool Playing;
        public bool Loop;
    }

    /// <summary>
    /// Base sounds stay loaded until Dispose, even when the sources that used them are released.
    /// </summary>
    private readonly Dictionary<AudioClip, Sound> _clips = [];
    private readonly Dictionary<AudioSource, Voice> _voices = [];
    private readonly Dictionary<AudioClip, List<Sound>> _oneShots = [];
    private readonly List<Voice> _looping = [];
    private bool _muted;
    private bool _disposed;

    public bool HasDevice => true;

    public bool Muted
    {
        get => _muted;
        set
        {
            _muted = value;
            // Muting only changes the master volume, so sounds run on silently and are heard
            // mid-way when unmuted.
            SetMasterVolume(value ? 0f : 1f);
        }
    }

    /// <summary>Opens the device; null when there is none (no sound card, no sound server).</summary>
    public static RaylibAudioBackend? TryOpen()
    {
        AlsaQuiet.Apply();
        InitAudioDevice();
        if (IsAudioDeviceReady()) return new RaylibAudioBackend();
        CloseAudioDevice();
        return null;
    }

    private Sound SoundOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var s)) return s;
        s = MakeSound(clip);
        _clips[clip] = s;
        return s;
    }

    /// <summary>A sound from the clip's samples, as 16-bit mono.</summary>
    internal static Sound MakeSound(AudioClip clip)
    {
        // An empty clip becomes one silent sample, so the buffer never has zero length.
        int n = Math.Max(1, clip.Samples.Length);
        // Allocated with raylib's allocator because UnloadWave frees it.
        var data = (short*)MemAlloc((uint)(n * sizeof(short)));
        for (int i = 0; i < n; i++)
        {
            float v = i < clip.Samples.Length ? clip.Samples[i] : 0f;
            // Clamping keeps the cast in range: 0.5 gives 16383, and 1.5 gives 32767 instead of
            // overflowing.
            data[i] = (short)(Math.Clamp(v, -1f, 1f) * short.MaxValue);
        }
        var wave = new Wave
        {
            SampleCount = (uint)n,
            SampleRate = (uint)Math.Max(1, clip.SampleRate),
            SampleSize = 16,
            Channels = 1,
            Data = data,
        };
        var sound = LoadSoundFromWave(wave);
        // LoadSoundFromWave has copied the samples by now, so the wave can go.
        UnloadWave(wave);
        return sound;
    }

    private Voice VoiceOf(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var v))
        {
            v = new Voice();
            _voices[source] = v;
        }
        var clip = source.Clip;
        // An alias is tied to its base sound, so a new clip needs a new alias. A source whose clip
        // is now null keeps its old voice.
        if (clip != null && v.Clip != clip)
        {
            if (v.Clip != null) UnloadSoundAlias(v.Sound);
            var baseSound = SoundOf(clip);
            // An invalid base leaves a default sound, which Play then refuses.
            v.Sound = IsSoundValid(baseSound) ? LoadSoundAlias(baseSound) : default;
            v.Clip = clip;
            v.Playing = false;
        }
        return v;
    }

    public void Play(AudioSource source)
    {
        if (source.Clip == null) return;
        var v = VoiceOf(source);
        if (!IsSoundValid(v.Sound)) return;
        StopSound(v.Sound);
        SetSoundVolume(v.Sound, source.Volume);
        // The floor keeps the pitch above zero: a pitch of 0 or below plays at 0.01.
        SetSoundPitch(v.Sound, Math.Max(0.01f, source.Pitch));
        PlaySound(v.Sound);
        v.Playing = true;
        v.Loop = source.Loop;
        // Tick needs each voice listed only once, hence the Contains check.
        if (v.Loop && !_looping.Contains(v)) _looping.Add(v);
    }

    /// <summary>
    /// Volume and pitch are taken from the source at this moment; later Update, Stop or Release
    /// calls on it do not reach the one-shot.
    /// </summary>
    public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale)
    {
        var baseSound = SoundOf(clip);
        if (!IsSoundValid(baseSound)) return;
        if (!_oneShots.TryGetValue(clip, out var pool))
        {
            pool = [];
            _oneShots[clip] = pool;
        }
        Sound voice = default;
        bool found = false;
        foreach (var s in pool)
        {
            if (!IsSoundPlaying(s))
            {
                voice = s;
                found = true;
                break;
            }
        }
        if (!found)
        {
            if (pool.Count < MaxOneShotVoices)
            {
                voice = LoadSoundAlias(baseSound);
                pool.Add(voice);
            }
            else
            {
                // Every voice busy: the oldest one starts over.
                voice = pool[0];
                // Moving the reused voice to the back makes the next shot take a different one
                // while all are busy.
                pool.RemoveAt(0);
                pool.Add(voice);
            }
        }
        StopSound(voice);
        // The product is limited to full volume: 0.8 scaled by 2 plays at 1, not 1.6.
        SetSoundVolume(voice, Math.Clamp(source.Volume * volumeScale, 0f, 1f));
        SetSoundPitch(voice, Math.Max(0.01f, source.Pitch));
        PlaySound(voice);
    }

    /// <summary>
    /// The alias is kept, so the next Play of the same clip can reuse it.
    /// </summary>
    public void Stop(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var v)) return;
        if (v.Clip != null) StopSound(v.Sound);
        v.Playing = false;
        _looping.Remove(v);
    }

    public bool IsPlaying(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var v) || !v.Playing || v.Clip == null) return false;
        // A looped voice counts as playing even in the gap between its end and the restart in
        // Tick.
        if (v.Loop) return true;
        if (IsSoundPlaying(v.Sound)) return true;
        v.Playing = false;
        return false;
    }

    /// <summary>
    /// Passes on volume, pitch and loop changes; a changed clip is only picked up by the next Play.
    /// </summary>
    public void Update(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var v) || v.Clip == null) return;
        SetSoundVolume(v.Sound, source.Volume);
        SetSoundPitch(v.Sound, Math.Max(0.01f, source.Pitch));
        v.Loop = source.Loop;
        if (v.Loop && v.Playing && !_looping.Contains(v)) _looping.Add(v);
        if (!v.Loop) _looping.Remove(v);
    }

    public void Release(AudioSource source)
    {
        if (!_voices.Remove(source, out var v)) return;
        _looping.Remove(v);
        if (v.Clip != null)
        {
            StopSound(v.Sound);
            UnloadSoundAlias(v.Sound);
        }
    }

    /// <summary>Once a frame: looped voices that reached their end start again.</summary>
    public void Tick()
    {
        for (int i = 0; i < _looping.Count; i++)
        {
            var v = _looping[i];
            if (v.Playing && v.Loop && !IsSoundPlaying(v.Sound)) PlaySound(v.Sound);
        }
    }

    /// <summary>
    /// The order matters: aliases go first, then the base sounds whose samples they share, then the
    /// device. A second call does nothing.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var v in _voices.Values)
        {
            if (v.Clip == null) continue;
            StopSound(v.Sound);
            UnloadSoundAlias(v.Sound);
        }
        _voices.Clear();
        _looping.Clear();
        foreach (var pool in _oneShots.Values)
        {
            foreach (var s in pool)
            {
                StopSound(s);
                UnloadSoundAlias(s);
            }
        }
        _oneShots.Clear();
        foreach (var s in _clips.Values) UnloadSound(s);
        _clips.Clear();
        CloseAudioDevice();
    }
}
