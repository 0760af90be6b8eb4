namespace CrowdDrop.Engine;

/// <summary>An in-memory store for tests and headless runs.</summary>
public sealed class MemoryStore : IKeyValueStore
{
    private readonly Dictionary<string, int> _values;

    public MemoryStore() => _values = new(StringComparer.Ordinal);

    /// <summary>A store that starts with <paramref name="values"/> (a replay starts from the store its recording began with).</summary>
    public MemoryStore(IEnumerable<KeyValuePair<string, int>> values) => _values = new(values, StringComparer.Ordinal);

    public bool HasKey(string key) => _values.ContainsKey(key);
    public int GetInt(string key) => _values.TryGetValue(key, out var v) ? v : 0;
    public void SetInt(string key, int value) => _values[key] = value;
    public IReadOnlyDictionary<string, int> Snapshot() => new Dictionary<string, int>(_values, StringComparer.Ordinal);
}
