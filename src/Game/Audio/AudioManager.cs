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

/// <summary>The bank of named sounds; every sound of the game plays through it by name.</summary>
public sealed class AudioManager : Component
{
    public static AudioManager? instance;

    public Sound[] sounds = [];

    public void PlayOneShot(string name) { }
    public void Play(string name) { }
    public void PlayLoop(string name) { }
    public void PlayPop(string name) { }
    public void PlayDelay(string name, float del) { }
    public void PlayDelay(string name, float del, bool loopOn) { }
    public void PlayLoopDelay(string name, float del) { }
    public void PlayInterval(string nameIs, float del, int id) { }
    public void Stop(string name) { }
    public void StopFade(string name) { }
    public void FadeInSound(string name) { }
    public bool IsPlaying(string name) => false;
}
