/*
 * Turns a curve's name into an Ease value and bends a tween's linear progress along that curve.
 * TryParse maps text to the enum and Evaluate computes the eased fraction for a progress t.
 * Nothing here holds state, so calls may come in any order. The bounce curves all derive from one
 * private helper, mirrored or halved as needed.
 */
namespace CrowdDrop.Engine;

/// <summary>Named easing curves for tweens.</summary>
public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InExpo, OutExpo, InOutExpo,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
}

public static class Easing
{
    /// <summary>Parses a curve name such as "linear", "easeOutQuad" or "OutQuad" (case-insensitive).</summary>
    public static bool TryParse(string name, out Ease ease)
    {
        ease = Ease.Linear;
        // No curve name begins with "ease", so dropping the prefix loses nothing; "ease" alone
        // leaves an empty string, which is refused below.
        var n = name.StartsWith("ease", StringComparison.OrdinalIgnoreCase) ? name[4..] : name;
        // Enum parsing would also take numbers and comma lists; only a curve's own name counts.
        if (n.Length == 0 || !n.All(char.IsAsciiLetter)) return false;
        return Enum.TryParse(n, ignoreCase: true, out ease) && Enum.IsDefined(ease);
    }

    /// <summary>
    /// Progress is clamped on the way in, but the result is not: the Back and Elastic curves leave
    /// 0 to 1 on the way, so callers must tolerate overshoot.
    /// </summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = MathUtil.Clamp01(t);
        const float c1 = 1.70158f, c2 = c1 * 1.525f, c3 = c1 + 1f;
        const float c4 = 2f * MathF.PI / 3f, c5 = 2f * MathF.PI / 4.5f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            // Both halves of an InOut curve must meet at 0.5: here 2 * 0.25 and 1 - 1 / 2 agree.
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - MathF.Pow(1f - t, 3f);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f;
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: return 1f - MathF.Pow(1f - t, 4f);
            case Ease.InOutQuart: return t < 0.5f ? 8f * t * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 4f) / 2f;
            // The power alone gives 2^-10, about 0.001, at t = 0, so the endpoint is returned
            // exactly.
            case Ease.InExpo: return t == 0f ? 0f : MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return t == 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                if (t == 0f || t == 1f) return t;
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            // Because c3 is c1 + 1 the curve ends at exactly 1; at t = 0.5 it dips to about
            // -0.088.
            case Ease.InBack: return c3 * t * t * t - c1 * t * t;
            case Ease.OutBack: return 1f + c3 * MathF.Pow(t - 1f, 3f) + c1 * MathF.Pow(t - 1f, 2f);
            case Ease.InOutBack:
                return t < 0.5f
                    ? MathF.Pow(2f * t, 2f) * ((c2 + 1f) * 2f * t - c2) / 2f
                    : (MathF.Pow(2f * t - 2f, 2f) * ((c2 + 1f) * (t * 2f - 2f) + c2) + 2f) / 2f;
            case Ease.InElastic:
                if (t == 0f || t == 1f) return t;
                return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * c4);
            case Ease.OutElastic:
                if (t == 0f || t == 1f) return t;
                return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * c4) + 1f;
            case Ease.InOutElastic:
                if (t == 0f || t == 1f) return t;
                return t < 0.5f
                    ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * c5)) / 2f
                    : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * c5) / 2f + 1f;
            // Running the out curve backwards and upside down gives the in curve.
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            default: return t;
        }
    }

    /// <summary>
    /// Four parabolas with one steepness, each peaking at 1 where it meets the next. Since n1 is d1
    /// squared, the first reaches 1 at t = 1 / d1. For t = 0.5 the second applies: t becomes about
    /// -0.045 and the result is about 0.766.
    /// </summary>
    private static float OutBounce(float t)
    {
        const float n1 = 7.5625f, d1 = 2.75f;
        if (t < 1f / d1) return n1 * t * t;
        if (t < 2f / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }
}
