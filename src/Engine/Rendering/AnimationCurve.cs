/*
 * Keeps its keys sorted by time as they are added, which lets Evaluate stop at the first key at or
 * after t and blend from the one before it.
 */
namespace CrowdDrop.Engine;

/// <summary>A piecewise-linear curve of (time, value) keys.</summary>
public sealed class AnimationCurve
{
    private readonly List<(float Time, float Value)> _keys = [];

    public AnimationCurve() { }

    public AnimationCurve(params (float Time, float Value)[] keys)
    {
        foreach (var k in keys) AddKey(k.Time, k.Value);
    }

    public IReadOnlyList<(float Time, float Value)> Keys => _keys;

    public static AnimationCurve Constant(float value) => new((0f, value), (1f, value));

    /// <summary>A straight line from <paramref name="start"/> at 0 to <paramref name="end"/> at 1.</summary>
    public static AnimationCurve Linear(float start, float end) => new((0f, start), (1f, end));

    public void AddKey(float time, float value)
    {
        // Stops at the first key not earlier than the new one, so of two keys at the same time the
        // later added comes first.
        int i = 0;
        while (i < _keys.Count && _keys[i].Time < time) i++;
        _keys.Insert(i, (time, value));
    }

    /// <summary>Replaces every key with these two, reusing the curve's storage.</summary>
    public void SetKeys((float Time, float Value) first, (float Time, float Value) second)
    {
        _keys.Clear();
        AddKey(first.Time, first.Value);
        AddKey(second.Time, second.Value);
    }

    public float Evaluate(float t)
    {
        if (_keys.Count == 0) return 0f;
        // Before the first key its value holds, as the last key's does past the end.
        if (t <= _keys[0].Time) return _keys[0].Value;
        for (int i = 1; i < _keys.Count; i++)
        {
            if (t <= _keys[i].Time)
            {
                var (t0, v0) = _keys[i - 1];
                var (t1, v1) = _keys[i];
                // Keys (0, 2) and (2, 6) at t = 0.5 give u = 0.25 and a value of 3.
                float u = t1 > t0 ? (t - t0) / (t1 - t0) : 1f;
                return v0 + (v1 - v0) * u;
            }
        }
        return _keys[^1].Value;
    }
}
