using System.Globalization;
using System.Text.Json;

namespace CrowdDrop.Engine;

/// <summary>
/// The integer store as a JSON object in a file. Every change replaces the file atomically (temp
/// file, flush to disk, rename), so a crash mid-write leaves the previous file whole; a batch of keys
/// (<see cref="SetInts"/>) is one such write. Reading is forgiving where a hand edit may have been:
/// comments and trailing commas are accepted, and a key with a value that is not a 32-bit whole
/// number is logged and left out while every other key is kept. Only a file that does not parse at
/// all is set aside, under a name that never replaces an earlier one. A file that exists but cannot
/// be read is not a first launch: it is left untouched and the store runs in memory.
/// With <c>writeBehind</c> the file is written on a worker: a flush to disk can take the better
/// part of a second while the disk is busy, and the game saves at its start and at the end of every
/// level, in the middle of frames. The worker writes the newest values each time (values set while it
/// writes are written together next); <see cref="Flush"/> waits for it, and its problems reach the
/// log on the caller's thread at the next change or flush.
/// </summary>
public sealed class JsonFileStore : IKeyValueStore
{
    /// <summary>How many set-aside files are kept beside the store; older ones are deleted.</summary>
    public const int KeptBackups = 5;

    public const string BackupInfix = ".corrupt-";

    private static readonly JsonWriterOptions Indented = new() { Indented = true };
    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly ILog _log;
    private readonly Func<DateTimeOffset> _utcNow;
    private readonly PlayerNotices? _notices;
    private bool _failedOnce;
    private readonly bool _writeBehind;
    private readonly Lock _gate = new();
    private ReadOnlyMemory<byte>? _pending;
    // Changes the pending bytes hold: a failed write of several counts each of them.
    private int _pendingChanges;
    private Task _writer = Task.CompletedTask;
    private bool _writing;
    private int _saveErrors;
    // A log is not for several threads: the worker leaves its lines here for the caller's thread.
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _workerLines = new();

    /// <param name="path">The store file.</param>
    /// <param name="log">Where problems are written.</param>
    /// <param name="utcNow">The wall clock, for the names of set-aside files.</param>
    /// <param name="notices">Where a player is told that progress is not being saved.</param>
    /// <param name="detachedReason">When given, the file is read but never written (another game holds the folder).</param>
    /// <param name="writeBehind">Write the file on a worker rather than in the call that changed it.</param>
    public JsonFileStore(string path, ILog log, Func<DateTimeOffset>? utcNow = null, PlayerNotices? notices = null, string? detachedReason = null, bool writeBehind = false)
    {
        FilePath = path;
        _writeBehind = writeBehind;
        _log = log;
        _utcNow = utcNow ?? WallClock.UtcNow;
        _notices = notices;
        _readOnly = detachedReason != null;
        if (detachedReason != null) Detach(detachedReason);
        Load();
    }

    // The file belongs to another game: read it, never move or write it.
    private readonly bool _readOnly;

    public string FilePath { get; }

    /// <summary>Why changes stay in memory for this run (the file could not be read, or is another game's), or null while they are saved.</summary>
    public string? DetachedReason { get; private set; }

    /// <summary>Changes that did not reach the disk: failed writes, and every change while detached (with write-behind, those written so far: see <see cref="Flush"/>).</summary>
    public int SaveErrors => Volatile.Read(ref _saveErrors);

    /// <summary>Test hook: runs after the temp file is written and before it replaces the store.</summary>
    internal Action? BeforeReplace { get; set; }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key) => _values.TryGetValue(key, out var v) ? v : 0;

    public void SetInt(string key, int value)
    {
        _values[key] = value;
        Save();
    }

    /// <summary>Sets every pair, in order, and writes the file once: the change reaches the disk whole or not at all.</summary>
    public void SetInts(IReadOnlyList<KeyValuePair<string, int>> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        foreach (var (k, v) in values) _values[k] = v;
        Save();
    }

    public IReadOnlyDictionary<string, int> Snapshot() => new Dictionary<string, int>(_values, StringComparer.Ordinal);

    private void Detach(string reason)
    {
        DetachedReason = reason;
        _log.Write($"Store file {FilePath}: {reason}; progress is kept in memory for this run and not saved");
        _notices?.Show("Progress can't be saved: " + reason);
    }

    private void Load()
    {
        if (!File.Exists(FilePath))
        {
            // A folder or something else where the file should be is not a first launch either.
            if (Directory.Exists(FilePath)) Detach($"{Path.GetFileName(FilePath)} is a folder, not a file");
            return;
        }
        string text;
        try
        {
            text = File.ReadAllText(FilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Unreadable is not corrupt: leave the file where it is, untouched, for the player to fix.
            Detach($"{Path.GetFileName(FilePath)} could not be read ({ex.Message})");
            return;
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, Lenient);
        }
        catch (JsonException ex)
        {
            SetAside(ex.Message);
            return;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                SetAside($"it holds {doc.RootElement.ValueKind.ToString().ToLowerInvariant()}, not an object of keys");
                return;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var v)) _values[p.Name] = v;
                else _log.Write($"Store file {FilePath}: key '{OneLine.Clip(p.Name)}' holds {OneLine.Clip(p.Value.GetRawText())}, not a whole number from {int.MinValue} to {int.MaxValue}; it reads as missing");
            }
        }
    }

    /// <summary>Moves a file that does not parse to a name of its own and starts empty.</summary>
    private void SetAside(string why)
    {
        if (_readOnly)
        {
            _log.Write($"Store file {FilePath} could not be read ({OneLine.Clip(why, 200)}); left to the game that holds it, starting with an empty store");
            return;
        }
        string stamp = _utcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = FilePath + BackupInfix + stamp;
        for (int n = 2; File.Exists(aside); n++) aside = FilePath + BackupInfix + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(FilePath, aside, overwrite: false);
            _log.Write($"Store file {FilePath} could not be read ({OneLine.Clip(why, 200)}); moved aside to {aside}, starting with an empty store");
            _notices?.Show($"Saved progress was damaged and starts afresh; the old file is kept as {Path.GetFileName(aside)}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // It cannot be moved, so it must not be written over either.
            Detach($"{Path.GetFileName(FilePath)} is damaged ({OneLine.Clip(why, 120)}) and could not be moved aside ({ex.Message})");
            return;
        }
        PruneBackups();
    }

    private void PruneBackups()
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(FilePath))!;
            var old = Directory.GetFiles(dir, Path.GetFileName(FilePath) + BackupInfix + "*")
                .Select(f => new FileInfo(f))
                .OrderByDescending(f => f.LastWriteTimeUtc).ThenByDescending(f => f.Name, StringComparer.Ordinal)
                .Skip(KeptBackups);
            foreach (var f in old) f.Delete();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Write("Old store backups could not be removed: " + ex.Message);
        }
    }

    /// <summary>
    /// The keys as one indented object, written key by key: the serializer's reflection would compile
    /// dozens of methods at the first save, which comes while the first scene is built.
    /// </summary>
    internal static ReadOnlyMemory<byte> ToJson(Dictionary<string, int> values)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, Indented))
        {
            w.WriteStartObject();
            foreach (var (k, v) in values) w.WriteNumber(k, v);
            w.WriteEndObject();
        }
        return buffer.WrittenMemory;
    }

    private void Save()
    {
        DrainWorkerLines();
        if (DetachedReason != null)
        {
            Interlocked.Increment(ref _saveErrors);
            return;
        }
        var bytes = ToJson(_values);
        if (!_writeBehind)
        {
            Write(bytes, _log, 1);
            return;
        }
        lock (_gate)
        {
            _pending = bytes;
            _pendingChanges++;
            if (_writing) return;
            _writing = true;
            _writer = Task.Run(WriteBehind);
        }
    }

    private void WriteBehind()
    {
        var lines = new QueueLog(_workerLines);
        while (true)
        {
            ReadOnlyMemory<byte> bytes;
            int changes;
            lock (_gate)
            {
                if (_pending is not { } next)
                {
                    _writing = false;
                    return;
                }
                bytes = next;
                changes = _pendingChanges;
                _pending = null;
                _pendingChanges = 0;
            }
            try
            {
                Write(bytes, lines, changes);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                // Nobody is there to catch it: changes that did not reach the disk, said as such.
                Interlocked.Add(ref _saveErrors, changes);
                lines.Write($"Store file {FilePath} could not be written ({ex.GetType().Name}: {ex.Message}); keeping the change in memory");
            }
        }
    }

    /// <summary>Waits until every change so far is written (or has failed); its problems are in the log when this returns.</summary>
    public void Flush()
    {
        while (true)
        {
            Task writer;
            lock (_gate)
            {
                if (!_writing) break;
                writer = _writer;
            }
            writer.Wait();
        }
        DrainWorkerLines();
    }

    private void DrainWorkerLines()
    {
        while (_workerLines.TryDequeue(out var line)) _log.Write(line);
    }

    private sealed class QueueLog(System.Collections.Concurrent.ConcurrentQueue<string> lines) : ILog
    {
        public void Write(string line) => lines.Enqueue(line);
    }

    private void Write(ReadOnlyMemory<byte> bytes, ILog log, int changes)
    {
        var temp = FilePath + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(FilePath));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes.Span);
                fs.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke();
            // rename(2) on the same directory: readers see the old file or the new one, never a mix.
            File.Move(temp, FilePath, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The value stays in memory for this run; the previous file is left whole.
            Interlocked.Add(ref _saveErrors, changes);
            log.Write($"Store file {FilePath} could not be written ({ex.Message}); keeping the change in memory");
            if (!_failedOnce) _notices?.Show($"Progress can't be saved: {Path.GetFileName(FilePath)} could not be written ({ex.Message})");
            _failedOnce = true;
            TryDelete(temp);
        }
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
