namespace CrowdDrop.Engine;

/// <summary>The platform's persistent store of integers.</summary>
public interface IKeyValueStore
{
    bool HasKey(string key);

    /// <summary>The stored value, or 0 when the key is missing.</summary>
    int GetInt(string key);

    void SetInt(string key, int value);

    /// <summary>
    /// Sets several keys as one change, in the order given. A store that writes to disk writes them
    /// together, so a crash never leaves some of them saved and some not.
    /// </summary>
    void SetInts(IReadOnlyList<KeyValuePair<string, int>> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        foreach (var (k, v) in values) SetInt(k, v);
    }

    /// <summary>Every key and value, for reports.</summary>
    IReadOnlyDictionary<string, int> Snapshot();
}

/// <summary>Level progression reports.</summary>
public interface IAnalytics
{
    void LevelStart(int level);
    void LevelComplete(int level, int score);
}

/// <summary>Haptic feedback.</summary>
public interface IHaptics
{
    void LightImpact();
}

/// <summary>Plain debug lines.</summary>
public interface ILog
{
    void Write(string line);

    /// <summary>A line given as characters (formatted in a reused buffer); a log that keeps lines makes its string here.</summary>
    void Write(ReadOnlySpan<char> line) => Write(line.ToString());
}

/// <summary>A log that drops every line: for runs that want none, and for measuring the game without a log's own costs.</summary>
public sealed class NullLog : ILog
{
    public static readonly NullLog Instance = new();

    public void Write(string line) { }

    public void Write(ReadOnlySpan<char> line) { }
}

/// <summary>What the host provides to the scene.</summary>
public sealed record EngineServices(IKeyValueStore Store, IAnalytics Analytics, IHaptics Haptics, ILog Log);
