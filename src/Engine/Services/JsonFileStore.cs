using System.Text.Json;

namespace CrowdDrop.Engine;

/// <summary>
/// The integer store as a JSON object in a file. Every write replaces the file atomically (temp file,
/// flush to disk, rename), so a crash mid-write leaves the previous file whole. A file that does not
/// parse is moved aside to a ".corrupt" name and the game goes on with an empty store.
/// </summary>
public sealed class JsonFileStore : IKeyValueStore
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly ILog _log;

    public JsonFileStore(string path, ILog log)
    {
        FilePath = path;
        _log = log;
        Load();
    }

    public string FilePath { get; }

    /// <summary>Test hook: runs after the temp file is written and before it replaces the store.</summary>
    internal Action? BeforeReplace { get; set; }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key) => _values.TryGetValue(key, out var v) ? v : 0;

    public void SetInt(string key, int value)
    {
        _values[key] = value;
        Save();
    }

    public IReadOnlyDictionary<string, int> Snapshot() => new Dictionary<string, int>(_values, StringComparer.Ordinal);

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        string text;
        try
        {
            text = File.ReadAllText(FilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Unreadable is not corrupt: leave the file where it is for the player to fix.
            _log.Write($"Store file {FilePath} could not be read ({ex.Message}); starting with an empty store");
            return;
        }
        try
        {
            var parsed = JsonSerializer.Deserialize<Dictionary<string, int>>(text)
                ?? throw new JsonException("the file holds null");
            foreach (var (k, v) in parsed) _values[k] = v;
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException)
        {
            _values.Clear();
            MoveAside(ex.Message);
        }
    }

    private void MoveAside(string why)
    {
        var aside = FilePath + ".corrupt";
        try
        {
            File.Move(FilePath, aside, overwrite: true);
            _log.Write($"Store file {FilePath} could not be read ({why}); moved aside to {aside}, starting with an empty store");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Write($"Store file {FilePath} could not be read ({why}) nor moved aside ({ex.Message}); starting with an empty store");
        }
    }

    private void Save()
    {
        var temp = FilePath + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(FilePath));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var bytes = JsonSerializer.SerializeToUtf8Bytes(_values, Indented);
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke();
            // rename(2) on the same directory: readers see the old file or the new one, never a mix.
            File.Move(temp, FilePath, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The value stays in memory for this run; the previous file is left whole.
            _log.Write($"Store file {FilePath} could not be written ({ex.Message}); keeping the change in memory");
            TryDelete(temp);
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
