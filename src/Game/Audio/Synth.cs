using CrowdDrop.Engine;

namespace CrowdDrop.Game;

public enum Wave { Sine, Triangle, Square, Saw }

/// <summary>
/// Builds a short mono clip from layered tones and noise. Every tone has a soft attack and a short
/// release so that nothing clicks; loop material uses whole cycles and no envelope.
/// </summary>
public sealed class ClipSynth
{
    public const int SampleRate = 22050;
    private readonly float[] _samples;
    private readonly Random _noise;

    public ClipSynth(float seconds, int noiseSeed = 7)
    {
        _samples = new float[Math.Max(1, (int)MathF.Round(seconds * SampleRate))];
        // Noise in a synthesised clip: seeded by the clip so it sounds the same every run, and apart
        // from the game's random source so building sounds draws nothing from play.
#pragma warning disable RS0030
        _noise = new Random(noiseSeed);
#pragma warning restore RS0030
    }

    public float Seconds => _samples.Length / (float)SampleRate;

    /// <summary>
    /// A tone from <paramref name="at"/> for <paramref name="duration"/> seconds, its pitch gliding
    /// exponentially from <paramref name="fromHz"/> to <paramref name="toHz"/>. With a
    /// <paramref name="decay"/> rate above 0 it fades exponentially after the attack; otherwise it holds
    /// and fades over its last fifth.
    /// </summary>
    public ClipSynth Tone(float at, float duration, float fromHz, float toHz, Wave wave, float amp,
        float attack = 0.005f, float decay = 0f, float vibratoHz = 0f, float vibratoDepth = 0f)
    {
        int start = (int)(at * SampleRate);
        int count = Math.Min((int)(duration * SampleRate), _samples.Length - start);
        double phase = 0;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)SampleRate;
            float u = count > 1 ? i / (float)(count - 1) : 0f;
            float f = fromHz * MathF.Pow(toHz / fromHz, u);
            if (vibratoHz > 0) f *= 1f + vibratoDepth * MathF.Sin(2 * MathF.PI * vibratoHz * t);
            phase += f / SampleRate;
            phase -= Math.Floor(phase);
            _samples[start + i] += Oscillator(wave, (float)phase) * amp * Envelope(t, duration, attack, decay);
        }
        return this;
    }

    /// <summary>Notes one after another, each <paramref name="step"/> seconds apart and ringing for <paramref name="ring"/>.</summary>
    public ClipSynth Arpeggio(float at, float step, float ring, Wave wave, float amp, float decay, params float[] hz)
    {
        for (int i = 0; i < hz.Length; i++) Tone(at + i * step, ring, hz[i], hz[i], wave, amp, 0.004f, decay);
        return this;
    }

    /// <summary>
    /// White noise smoothed by a one-pole low-pass (<paramref name="smoothing"/> 0 = none, near 1 = dull),
    /// with the same envelope as a tone.
    /// </summary>
    public ClipSynth Noise(float at, float duration, float amp, float smoothing, float attack = 0.002f, float decay = 0f)
    {
        int start = (int)(at * SampleRate);
        int count = Math.Min((int)(duration * SampleRate), _samples.Length - start);
        float y = 0;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)SampleRate;
            float x = (float)(_noise.NextDouble() * 2 - 1);
            y = smoothing * y + (1 - smoothing) * x;
            _samples[start + i] += y * amp * Envelope(t, duration, attack, decay);
        }
        return this;
    }

    /// <summary>A loop layer: whole cycles of a steady tone over the whole clip, no envelope.</summary>
    public ClipSynth Drone(float hz, Wave wave, float amp)
    {
        float cycles = MathF.Max(1, MathF.Round(hz * Seconds));
        float exactHz = cycles / Seconds;
        for (int i = 0; i < _samples.Length; i++)
        {
            float phase = i * exactHz / SampleRate;
            _samples[i] += Oscillator(wave, phase - MathF.Floor(phase)) * amp;
        }
        return this;
    }

    /// <summary>Amplitude wobble with a whole number of cycles over the clip, so loops stay seamless.</summary>
    public ClipSynth Tremolo(float hz, float depth)
    {
        float cycles = MathF.Max(1, MathF.Round(hz * Seconds));
        for (int i = 0; i < _samples.Length; i++)
        {
            float u = i / (float)_samples.Length;
            _samples[i] *= 1f - depth * 0.5f * (1 - MathF.Cos(2 * MathF.PI * cycles * u));
        }
        return this;
    }

    /// <summary>A gentle one-pole low-pass over everything so far, to take the edge off square and saw waves.</summary>
    public ClipSynth Soften(float smoothing)
    {
        // Primed with one pass over the clip, so a loop's end flows into its start.
        float y = 0;
        for (int i = 0; i < _samples.Length; i++) y = smoothing * y + (1 - smoothing) * _samples[i];
        for (int i = 0; i < _samples.Length; i++)
        {
            y = smoothing * y + (1 - smoothing) * _samples[i];
            _samples[i] = y;
        }
        return this;
    }

    /// <summary>The clip, scaled so that its loudest sample reaches <paramref name="peak"/>.</summary>
    public AudioClip Build(string name, float peak = 0.9f)
    {
        float max = 0;
        foreach (var s in _samples) max = MathF.Max(max, MathF.Abs(s));
        var data = (float[])_samples.Clone();
        if (max > 1e-6f)
        {
            float k = peak / max;
            for (int i = 0; i < data.Length; i++) data[i] *= k;
        }
        return new AudioClip(name, data, SampleRate);
    }

    private static float Oscillator(Wave wave, float phase) => wave switch
    {
        Wave.Sine => MathF.Sin(2 * MathF.PI * phase),
        Wave.Triangle => 1f - 4f * MathF.Abs(phase - 0.5f),
        Wave.Square => phase < 0.5f ? 0.7f : -0.7f,
        _ => (2f * phase - 1f) * 0.7f,
    };

    private static float Envelope(float t, float duration, float attack, float decay)
    {
        float a = attack > 0 ? MathF.Min(1f, t / attack) : 1f;
        float body = decay > 0 ? MathF.Exp(-decay * MathF.Max(0, t - attack)) : 1f;
        if (decay <= 0)
        {
            float tail = duration * 0.2f;
            if (t > duration - tail) body *= MathF.Max(0, (duration - t) / tail);
        }
        // A few milliseconds of release at the very end so a cut never clicks.
        const float release = 0.006f;
        if (t > duration - release) body *= MathF.Max(0, (duration - t) / release);
        return a * body;
    }
}
