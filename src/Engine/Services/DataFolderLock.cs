namespace CrowdDrop.Engine;

/// <summary>
/// One game per data folder: the first holds an exclusive lock on a file in it for as long as it
/// runs (the system lets go when the process ends, however it ends). A second game finds it taken and
/// runs without touching the folder's store, analytics or log.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "crowddrop.lock";

    private FileStream? _stream;

    private DataFolderLock(FileStream stream) => _stream = stream;

    /// <summary>The lock on <paramref name="directory"/>, or null when another game holds it (or it cannot be made: <paramref name="why"/>).</summary>
    public static DataFolderLock? TryAcquire(string directory, out string? why)
    {
        var path = Path.Combine(directory, FileName);
        try
        {
            // FileShare.None is an exclusive advisory lock on Unix and a sharing lock on Windows.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            why = null;
            return new DataFolderLock(stream);
        }
        catch (IOException)
        {
            why = "another CrowdDrop is running on this data folder";
            return null;
        }
        catch (UnauthorizedAccessException ex)
        {
            why = "the data folder's lock file could not be made (" + ex.Message + ")";
            return null;
        }
    }

    public void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
    }
}
