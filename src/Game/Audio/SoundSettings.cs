using CrowdDrop.Engine;

namespace CrowdDrop.Game;

/// <summary>
/// The player's sound and haptics switches (M, and the pause menu). They live in the store's "sfx"
/// and "vibe" keys, which the sound bank reads at each use, so a choice holds across launches; the
/// audio device is muted along with the key, so sounds already playing stop being heard at once.
/// </summary>
public sealed class SoundSettings : Component
{
    public const string MuteKey = "M";
    public const string SoundKey = "sfx";
    public const string HapticsKey = "vibe";

    private IKeyValueStore Store => Scene.Services.Store;

    public bool SoundOn => Store.GetInt(SoundKey) == 1;
    public bool HapticsOn => Store.GetInt(HapticsKey) == 1;

    /// <summary>A switch changed.</summary>
    public event Action? Changed;

    protected override void Awake()
    {
        Scene.Events.KeyPressed += OnKey;
        // The keys exist by now: the Manager creates them as it wakes, before anything else is built.
        Scene.Audio.Backend.Muted = !SoundOn;
    }

    protected override void OnDestroy() => Scene.Events.KeyPressed -= OnKey;

    public void ToggleSound()
    {
        Store.SetInt(SoundKey, SoundOn ? 0 : 1);
        Scene.Audio.Backend.Muted = !SoundOn;
        Log(SoundOn ? "Sound on" : "Sound muted");
        Changed?.Invoke();
    }

    public void ToggleHaptics()
    {
        Store.SetInt(HapticsKey, HapticsOn ? 0 : 1);
        Log(HapticsOn ? "Haptics on" : "Haptics off");
        Changed?.Invoke();
    }

    private void OnKey(string key)
    {
        if (key == MuteKey) ToggleSound();
    }
}
