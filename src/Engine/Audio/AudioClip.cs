namespace CrowdDrop.Engine;

/// <summary>Mono sound data at a sample rate. Clips are made in code (see the game's sound bank).</summary>
public sealed class AudioClip(string name, float[] samples, int sampleRate = 44100)
{
    public string Name { get; } = name;
    public float[] Samples { get; } = samples;
    public int SampleRate { get; } = sampleRate;
    public float Length => SampleRate > 0 ? Samples.Length / (float)SampleRate : 0f;
}
