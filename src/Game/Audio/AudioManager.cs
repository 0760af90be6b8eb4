using CrowdDrop.Engine;

namespace CrowdDrop.Game;

/// <summary>One entry of the sound bank.</summary>
public sealed class Sound
{
    public string name = "";
    public AudioClip? clip;
    public float volume = 1f;
    public float pitch = 1f;
    public AudioSource? source;
}

/// <summary>
/// The bank of named sounds; every sound of the game plays through it by name. Operations that start
/// a sound do nothing unless the stored "sfx" setting reads 1 at the moment of the call; stopping,
/// fading and asking still act. A name with no entry is ignored.
/// </summary>
public sealed class AudioManager : Component
{
    public const int IntervalSlots = 5;

    public Sound[] sounds = [];
    public bool[] intervalBools = new bool[IntervalSlots];
    public Routine? ZapRout;
    public Routine? VibeRout;
    public bool isZapping;
    public float zapTime = 0.3f;
    public float zapStandard = 0.5f;
    public bool isRevving;

    private IKeyValueStore Store => Scene.Services.Store;

    // Sounds set to play later (a win's two horns) wait in sequences that rewind, so a delayed play
    // makes nothing new; more at once than the bank holds ready adds a slot.
    private const int DelayedSlots = 4;
    private readonly List<DelayedPlay> _delayed = new(DelayedSlots);

    private bool SoundOn => Store.GetInt("sfx") == 1;

    protected override void Awake()
    {
        if (!Scene.ClaimSingleton(this))
        {
            // The first bank stays, with whatever it is playing.
            Scene.Destroy(GameObject);
            return;
        }
        Scene.Audio.Reserve(sounds.Length);
        for (int i = 0; i < DelayedSlots; i++) _delayed.Add(new DelayedPlay(this));
        foreach (var s in sounds)
        {
            var source = GameObject.AddComponent<AudioSource>();
            source.Clip = s.clip;
            source.Volume = s.volume;
            source.Pitch = s.pitch;
            s.source = source;
        }
    }

    protected override void OnDestroy() => Scene.ReleaseSingleton(this);

    /// <summary>The first entry named <paramref name="name"/> (exact, case-sensitive), or none.</summary>
    public Sound? Find(string name)
    {
        foreach (var s in sounds)
        {
            if (string.Equals(s.name, name, StringComparison.Ordinal)) return s.source != null ? s : null;
        }
        return null;
    }

    public void PlayOneShot(string name)
    {
        if (!SoundOn || Find(name) is not { } s || s.clip == null) return;
        s.source!.PlayOneShot(s.clip, 1f);
    }

    /// <summary>Starts the entry's source; a playing source starts again from the beginning.</summary>
    public void Play(string name)
    {
        if (!SoundOn) return;
        Find(name)?.source!.Play();
    }

    public void PlayLoop(string name)
    {
        if (!SoundOn || Find(name) is not { } s) return;
        s.source!.Loop = true;
        s.source.Play();
    }

    /// <summary>Starts the source only when it is not sounding already.</summary>
    public void PlayPop(string name)
    {
        if (!SoundOn || Find(name) is not { } s) return;
        if (!s.source!.IsPlaying) s.source.Play();
    }

    /// <summary>Plays once after <paramref name="del"/> seconds; the sound setting is read now, not then.</summary>
    public void PlayDelay(string name, float del) => PlayDelay(name, del, false);

    public void PlayDelay(string name, float del, bool loopOn)
    {
        if (!SoundOn) return;
        FreeDelayedSlot().Start(name, del, loopOn);
    }

    public void PlayLoopDelay(string name, float del) => PlayDelay(name, del, true);

    private DelayedPlay FreeDelayedSlot()
    {
        foreach (var d in _delayed)
        {
            if (!d.Waiting) return d;
        }
        var added = new DelayedPlay(this);
        _delayed.Add(added);
        return added;
    }

    /// <summary>
    /// Plays through rate-limiting slot <paramref name="id"/> (0 to 4): while the slot is busy nothing
    /// plays; a play makes it busy for <paramref name="del"/> seconds. The slot, not the name, blocks.
    /// </summary>
    public void PlayInterval(string nameIs, float del, int id)
    {
        if (!SoundOn) return;
        if ((uint)id >= (uint)intervalBools.Length || intervalBools[id]) return;
        intervalBools[id] = true;
        Find(nameIs)?.source!.Play();
        StartRoutine(StartBoolTimer(del, id));
    }

    public void Stop(string name) => Find(name)?.source!.Stop();

    /// <summary>Fades the entry's volume down over about 1000 frames; the source keeps playing at the last level.</summary>
    public void StopFade(string name)
    {
        if (Find(name) is { } s) StartRoutine(FadeOut(s));
    }

    /// <summary>Fades the entry's volume up from 0 over about 100 frames; it does not start the source.</summary>
    public void FadeInSound(string name)
    {
        if (Find(name) is { } s) StartRoutine(FadeIn(s));
    }

    public bool IsPlaying(string name) => Find(name)?.source!.IsPlaying ?? false;

    // ---- zapping pair: a repeating zap and a light haptic pulse at the same pace ----

    public void Zapping()
    {
        if (!SoundOn || isZapping) return;
        isZapping = true;
        var entry = Find("Zapping");
        zapTime = 0f;
        ZapRout = CreateRoutine(ZapRoutine(entry));
        VibeRout = CreateRoutine(VibeRoutine());
        ZapRout.Start();
        VibeRout.Start();
    }

    /// <summary>Slows the pulses as the distance grows: 0.5 s at the full beam distance, never faster than 0.25 s.</summary>
    public void ChangeZap(float distIs)
    {
        float beamDist = Scene.Singleton<Manager>()?.beamDist ?? 15f;
        zapTime = MathF.Max(0.25f, zapStandard * distIs / beamDist);
    }

    public void KillZapping()
    {
        if (!isZapping) return;
        isZapping = false;
        ZapRout?.Stop();
        VibeRout?.Stop();
    }

    // ---- engine rev pair ----

    public void RevChange(float percent)
    {
        if (percent > 0.1f && !isRevving)
        {
            isRevving = true;
            FadeInSound("IdleRev");
        }
        else if (percent <= 0.1f && isRevving)
        {
            isRevving = false;
            StopFade("IdleRev");
        }
    }

    public void ProcessRev(string revType)
    {
        if (revType == "High" && !isRevving)
        {
            isRevving = true;
            FadeInSound("Rev2");
        }
        else if (revType == "Med" && isRevving)
        {
            StopFade("Rev2");
            isRevving = false;
            FadeInSound("IdleRev");
        }
    }

    public void ResetRev() => isRevving = true;

    public void AllowRev() => isRevving = false;

    // ---- timed sequences ----

    private void PlayNow(string name, bool loopOn)
    {
        if (Find(name) is not { } s) return;
        s.source!.Loop = loopOn;
        s.source.Play();
    }

    /// <summary>One sound waiting to play: a sequence of one wait and one play that rewinds for the next.</summary>
    private sealed class DelayedPlay
    {
        private readonly WaitThen _body;
        private readonly Routine _routine;
        private string _name = "";
        private bool _loop;

        public DelayedPlay(AudioManager bank)
        {
            _body = new WaitThen(Wait.OneFrame, () => bank.PlayNow(_name, _loop));
            _routine = bank.CreateRoutine(_body);
        }

        public bool Waiting => _routine.IsRunning;

        public void Start(string name, float seconds, bool loop)
        {
            _name = name;
            _loop = loop;
            _body.Wait = Wait.Seconds(seconds);
            _routine.Restart();
        }
    }

    private IEnumerator<Wait> StartBoolTimer(float del, int id)
    {
        yield return Wait.Seconds(del);
        intervalBools[id] = false;
    }

    private IEnumerator<Wait> ZapRoutine(Sound? entry)
    {
        while (true)
        {
            yield return Wait.Seconds(zapTime);
            if (entry?.clip != null) entry.source!.PlayOneShot(entry.clip, 1f);
        }
    }

    private IEnumerator<Wait> VibeRoutine()
    {
        while (true)
        {
            yield return Wait.Seconds(zapTime);
            int vibeConfig = Scene.Singleton<Manager>()?.vibeConfig ?? 0;
            if (Store.GetInt("vibe") == 1 && vibeConfig is 0 or 1) Scene.Services.Haptics.LightImpact();
        }
    }

    private static IEnumerator<Wait> FadeIn(Sound s)
    {
        float level = 0f;
        SetLevel(s, level);
        while (level < 1f)
        {
            SetLevel(s, level);
            yield return Wait.OneFrame;
            level += 0.01f;
        }
    }

    private static IEnumerator<Wait> FadeOut(Sound s)
    {
        float level = 1f;
        while (level > 0f)
        {
            SetLevel(s, level);
            yield return Wait.OneFrame;
            level -= 0.001f;
        }
    }

    private static void SetLevel(Sound s, float level)
    {
        s.volume = level;
        if (s.source != null) s.source.Volume = level;
    }
}
