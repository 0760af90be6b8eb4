using System.Globalization;
using System.Text;

namespace CrowdDrop.Engine;

/// <summary>
/// The log file: lines are appended to what earlier runs wrote, and once the file passes
/// <see cref="MaxBytes"/> it becomes "name.1" (the older ones "name.2", ...), keeping the last
/// <see cref="KeptFiles"/>; so a line that mattered ("your store was set aside") outlives the next
/// few launches but the folder never fills up.
/// </summary>
public sealed class RollingLogFile : IDisposable
{
    public const long DefaultMaxBytes = 1024 * 1024;
    public const int DefaultKeptFiles = 3;

    private readonly UTF8Encoding _utf8 = new(false);
    private FileStream? _stream;
    private long _size;

    /// <summary>Opens <paramref name="path"/> for appending, rolling it over first when it is already full.</summary>
    public RollingLogFile(string path, long maxBytes = DefaultMaxBytes, int keptFiles = DefaultKeptFiles)
    {
        Path = path;
        MaxBytes = maxBytes;
        KeptFiles = keptFiles;
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        Open();
        if (_size >= MaxBytes) Roll();
    }

    public string Path { get; }
    public long MaxBytes { get; }
    public int KeptFiles { get; }

    /// <summary>The older files, newest first: name.1, name.2, ...</summary>
    public string OldFile(int n) => Path + "." + n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Appends one line; throws <see cref="IOException"/> when the disk refuses it.</summary>
    public void WriteLine(string line) => WriteLine(line.AsSpan());

    /// <summary>Appends one line given as characters, encoded in a buffer kept for the next line.</summary>
    public void WriteLine(ReadOnlySpan<char> line)
    {
        ObjectDisposedException.ThrowIf(_stream == null, this);
        int most = _utf8.GetMaxByteCount(line.Length) + 1;
        if (_line.Length < most) _line = new byte[Math.Max(most, _line.Length * 2)];
        int n = _utf8.GetBytes(line, _line);
        _line[n++] = (byte)'\n';
        // Flushed a line at a time, so the lines before a crash are on disk.
        _stream.Write(_line, 0, n);
        _stream.Flush();
        _size += n;
        if (_size >= MaxBytes) Roll();
    }

    private byte[] _line = new byte[256];

    private void Open()
    {
        _stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _size = _stream.Length;
    }

    private void Roll()
    {
        _stream?.Dispose();
        _stream = null;
        if (File.Exists(OldFile(KeptFiles))) File.Delete(OldFile(KeptFiles));
        for (int n = KeptFiles - 1; n >= 1; n--)
        {
            if (File.Exists(OldFile(n))) File.Move(OldFile(n), OldFile(n + 1), overwrite: true);
        }
        if (KeptFiles >= 1) File.Move(Path, OldFile(1), overwrite: true);
        else File.Delete(Path);
        Open();
    }

    public void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
    }
}
