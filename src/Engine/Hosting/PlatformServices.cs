namespace CrowdDrop.Engine;

/// <summary>
/// The platform services a host gives its scene: the integer store, analytics, haptics and the log.
/// <see cref="Open"/> backs them with files in one data directory (the store, the analytics lines
/// beside it, and the log, which keeps earlier runs' lines and rolls over by size), locked to this
/// game while it runs; <see cref="InMemory"/> keeps everything in memory. A desktop has no vibration
/// motor, so haptics are only counted and, if asked, logged.
/// </summary>
public sealed class PlatformServices : IDisposable
{
    public const string StoreFileName = "store.json";
    public const string AnalyticsFileName = "analytics.jsonl";
    public const string LogFileName = "crowddrop.log";

    private readonly ConsoleFileLog? _fileLog;
    private readonly DataFolderLock? _folderLock;

    private PlatformServices(string? directory, IKeyValueStore store, IAnalytics analytics, RecordingHaptics haptics, ILog log,
        CaptureLog? capturedLog, RecordingAnalytics? recordedAnalytics, ConsoleFileLog? fileLog, PlayerNotices notices, DataFolderLock? folderLock, bool firstLaunch = false)
    {
        Notices = notices;
        _folderLock = folderLock;
        Directory = directory;
        FirstLaunch = firstLaunch;
        Store = store;
        Haptics = haptics;
        Log = log;
        CapturedLog = capturedLog;
        RecordedAnalytics = recordedAnalytics;
        _fileLog = fileLog;
        Services = new EngineServices(store, analytics, haptics, log);
    }

    /// <summary>
    /// Services backed by files in <paramref name="directory"/>, which is created when missing. The
    /// caller decides the directory (see <see cref="DataDirectory.Resolve(string?)"/>).
    /// </summary>
    public static PlatformServices Open(string directory, PlatformOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(directory);
        options ??= new PlatformOptions();
        System.IO.Directory.CreateDirectory(directory);
        // Looked at before the store opens: the game writes its defaults into a new store at once.
        bool firstLaunch = !File.Exists(Path.Combine(directory, StoreFileName));
        var notices = new PlayerNotices();
        var folderLock = DataFolderLock.TryAcquire(directory, out var lockProblem);
        // Without the lock another game owns the files: its log and analytics stay its own, and
        // this game's store reads the progress but never writes it.
        var fileLog = new ConsoleFileLog(folderLock != null ? Path.Combine(directory, LogFileName) : null, options.Console);
        ILog sink = options.Terminal is { } terminal ? new ConsoleFilterLog(fileLog, terminal, options.Verbose) : fileLog;
        var captured = options.Capture ? new CaptureLog(sink) : null;
        ILog log = captured ?? sink;
        // Written on a worker: a busy disk held the first frame up to two seconds on its flush.
        var store = new JsonFileStore(Path.Combine(directory, StoreFileName), log, options.UtcNow, notices, lockProblem, writeBehind: true);
        IAnalytics fileAnalytics = folderLock != null ? new JsonLinesAnalytics(Path.Combine(directory, AnalyticsFileName), log) : new RecordingAnalytics();
        var recorded = options.Capture ? new RecordingAnalytics(fileAnalytics) : null;
        var haptics = new RecordingHaptics(options.LogHaptics ? log : null);
        return new PlatformServices(directory, store, recorded ?? fileAnalytics, haptics, log, captured, recorded, fileLog, notices, folderLock, firstLaunch);
    }

    /// <summary>
    /// Services that touch no file: <paramref name="store"/> (or an empty one), and the lines and
    /// reports kept in memory; lines are passed on to <paramref name="forwardLog"/> too.
    /// </summary>
    public static PlatformServices InMemory(IKeyValueStore? store = null, ILog? forwardLog = null, bool logHaptics = true)
    {
        var log = new CaptureLog(forwardLog);
        var analytics = new RecordingAnalytics();
        return new PlatformServices(null, store ?? new MemoryStore(), analytics, new RecordingHaptics(logHaptics ? log : null), log, log, analytics, fileLog: null, new PlayerNotices(), folderLock: null);
    }

    /// <summary>The data directory, or null for the in-memory services.</summary>
    public string? Directory { get; }

    /// <summary>
    /// True when <see cref="Open"/> found no store file in its directory: the game has never run with
    /// this data folder. Always false in memory, where nothing lasts from one run to the next.
    /// </summary>
    public bool FirstLaunch { get; }

    /// <summary>What the scene is given.</summary>
    public EngineServices Services { get; }

    public IKeyValueStore Store { get; }
    public RecordingHaptics Haptics { get; }
    public ILog Log { get; }

    /// <summary>Every log line so far, when the lines are kept in memory (always so in memory).</summary>
    public CaptureLog? CapturedLog { get; }

    /// <summary>Every analytics report so far, when the reports are kept in memory (always so in memory).</summary>
    public RecordingAnalytics? RecordedAnalytics { get; }

    /// <summary>What a player must be told (progress that cannot be saved).</summary>
    public PlayerNotices Notices { get; }

    /// <summary>True while this game holds its data folder; false in memory and for a second game on a folder.</summary>
    public bool HoldsFolder => _folderLock != null;

    /// <summary>Changes of the saved progress that did not reach the disk (once the writes so far are done).</summary>
    public int SaveErrors
    {
        get
        {
            if (Store is not JsonFileStore f) return 0;
            f.Flush();
            return f.SaveErrors;
        }
    }

    /// <summary>Finishes writing the store, closes the log file and lets go of the data folder.</summary>
    public void Dispose()
    {
        // Before the lock goes: the last change must be on disk before another game may take the folder.
        (Store as JsonFileStore)?.Flush();
        _fileLog?.Dispose();
        _folderLock?.Dispose();
    }
}
