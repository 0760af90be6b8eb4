namespace CrowdDrop.Engine;

// This is the one sink that owns the console: everything else writes through ILog.
#pragma warning disable RS0030
/// <summary>Writes lines to the console and, when a path is given, to a log file.</summary>
public sealed class ConsoleFileLog : ILog, IDisposable
{
    private StreamWriter? _file;
    private readonly bool _console;

    public ConsoleFileLog(string? filePath, bool console = true)
    {
        _console = console;
        if (filePath == null) return;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(filePath));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            _file = new StreamWriter(filePath, append: false) { AutoFlush = true };
            FilePath = filePath;
        }
        catch (IOException ex)
        {
            Console.Error.WriteLine("Log file could not be opened: " + ex.Message);
        }
        catch (UnauthorizedAccessException ex)
        {
            Console.Error.WriteLine("Log file could not be opened: " + ex.Message);
        }
    }

    /// <summary>The log file, when one could be opened.</summary>
    public string? FilePath { get; }

    public void Write(string line)
    {
        if (_console) Console.WriteLine(line);
        if (_file == null) return;
        try
        {
            _file.WriteLine(line);
        }
        catch (IOException ex)
        {
            // A full disk stops the file, never the game.
            Console.Error.WriteLine("Log file could not be written: " + ex.Message);
            _file.Dispose();
            _file = null;
        }
    }

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }
}
#pragma warning restore RS0030
