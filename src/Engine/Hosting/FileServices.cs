namespace CrowdDrop.Engine;

/// <summary>
/// The platform services backed by files in one data directory: the integer store, the analytics
/// lines beside it, the log file, and haptics that are recorded and logged (a desktop has no motor).
/// </summary>
public sealed class FileServices : IDisposable
{
    public const string StoreFileName = "store.json";
    public const string AnalyticsFileName = "analytics.jsonl";
    public const string LogFileName = "crowddrop.log";

    private readonly ConsoleFileLog _fileLog;

    private FileServices(string directory, bool console, ILog? extraLog)
    {
        Directory = directory;
        _fileLog = new ConsoleFileLog(Path.Combine(directory, LogFileName), console);
        ILog log = extraLog == null ? _fileLog : new TeeLog(_fileLog, extraLog);
        Log = log;
        Store = new JsonFileStore(Path.Combine(directory, StoreFileName), log);
        Analytics = new JsonLinesAnalytics(Path.Combine(directory, AnalyticsFileName), log);
        Haptics = new RecordingHaptics(log);
        Services = new EngineServices(Store, Analytics, Haptics, log);
    }

    /// <summary>
    /// Opens the services in <paramref name="directoryOverride"/>, or in the default data directory
    /// (<see cref="DataDirectory.Resolve(string?)"/>).
    /// </summary>
    public static FileServices Open(string? directoryOverride = null, bool console = true, ILog? extraLog = null) =>
        new(DataDirectory.Resolve(directoryOverride), console, extraLog);

    public string Directory { get; }
    public ILog Log { get; }
    public JsonFileStore Store { get; }
    public JsonLinesAnalytics Analytics { get; }
    public RecordingHaptics Haptics { get; }
    public EngineServices Services { get; }

    public void Dispose() => _fileLog.Dispose();

    private sealed class TeeLog(ILog a, ILog b) : ILog
    {
        public void Write(string line)
        {
            a.Write(line);
            b.Write(line);
        }
    }
}
