namespace CrowdDrop.Engine;

// This is the one sink that owns the console: everything else writes through ILog.
#pragma warning disable RS0030
/// <summary>Writes lines to the console and, when a path is given, to a log file that keeps earlier runs' lines (see <see cref="RollingLogFile"/>).</summary>
public sealed class ConsoleFileLog : ILog, IDisposable
{
    private RollingLogFile? _file;
    private readonly bool _console;

    public ConsoleFileLog(string? filePath, bool console = true)
    {
        _console = console;
        if (filePath == null) return;
        try
        {
            // Appended to, never emptied: earlier runs' lines stay until the file rolls over.
            _file = new RollingLogFile(filePath);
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

    public void Write(string line) => Write(line.AsSpan());

    // Lines go out as characters: neither the console nor the file makes a string or a buffer a line.
    public void Write(ReadOnlySpan<char> line)
    {
        if (_console) Console.Out.WriteLine(line);
        if (_file == null) return;
        try
        {
            _file.WriteLine(line);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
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
