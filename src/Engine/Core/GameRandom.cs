namespace CrowdDrop.Engine;

/// <summary>The run's one seeded source of randomness; the same seed and inputs replay the same game.</summary>
public sealed class GameRandom
{
    private Random _random;

    // This is the run's one seeded source of System.Random; everything else draws from it.
#pragma warning disable RS0030
    public GameRandom(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
    }

    public int Seed { get; private set; }

    public void Reseed(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
    }
#pragma warning restore RS0030

    /// <summary>Equally likely steps of a float draw, from min (step 0) to max (this step).</summary>
    internal const int FloatSteps = 1 << 24;

    /// <summary>Uniform in [min, max], both ends included.</summary>
    public float Range(float min, float max) => FromUnitStep(_random.Next(FloatSteps + 1), min, max);

    /// <summary>The value of one step; the ends are exact, the rest never stray past them through rounding.</summary>
    internal static float FromUnitStep(int step, float min, float max)
    {
        if (step <= 0) return min;
        if (step >= FloatSteps) return max;
        float v = min + (max - min) * (step / (float)FloatSteps);
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        return Math.Clamp(v, lo, hi);
    }

    /// <summary>Uniform in [min, maxExclusive); min when the range is empty.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _random.Next(min, maxExclusive);

    /// <summary>Uniform in [0, 1].</summary>
    public float Value => Range(0f, 1f);
}
