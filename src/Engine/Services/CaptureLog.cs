namespace CrowdDrop.Engine;

/// <summary>Keeps the lines in memory; tests read them.</summary>
public sealed class CaptureLog(ILog? forward = null) : ILog
{
    private readonly List<string> _lines = [];
    public IReadOnlyList<string> Lines => _lines;

    public void Write(string line)
    {
        _lines.Add(line);
        forward?.Write(line);
    }

    public bool Contains(string line) => _lines.Contains(line);
    public int Count(string line) => _lines.Count(l => l == line);

    /// <summary>Lines that start with <paramref name="prefix"/>, in order.</summary>
    public IReadOnlyList<string> StartingWith(string prefix) => _lines.Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    public void Clear() => _lines.Clear();
}
