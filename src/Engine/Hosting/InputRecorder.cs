using System.Globalization;
using System.IO.Compression;
using System.Numerics;
using System.Text;

namespace CrowdDrop.Engine;

/// <summary>
/// A session's input as text, one line each: first a JSON header (what the host needs to make the
/// same scene again), then per frame <c>f &lt;clock&gt;</c> followed by the events delivered before it
/// (<c>d|m|u x y</c> for pointer down, move and up in canvas pixels, <c>k|K name</c> for a key going down
/// or up), perhaps a last line <c>e</c> with events that came after the last frame, and now and then <c>= &lt;frame&gt; &lt;what&gt; &lt;hash&gt;</c>, a state hash to compare. Numbers are
/// written so they read back to the same bits. A line <c>s &lt;clock&gt;</c> before the first frame gives the
/// clock's reading when the scene was made. A file whose name ends in ".gz" is compressed.
/// </summary>
public sealed class InputRecorder : IDisposable
{
    private readonly TextWriter _writer;
    private readonly List<InputEvent> _pending = [];
    private readonly StringBuilder _line = new();
    private long _frames;
    private bool _failed;
    private readonly ILog? _log;

    public InputRecorder(TextWriter writer, string header, ILog? log = null)
    {
        _writer = writer;
        _log = log;
        if (header.Contains('\n', StringComparison.Ordinal)) throw new ArgumentException("the header is one line", nameof(header));
        Write(header);
    }

    /// <summary>A recorder writing to <paramref name="path"/> (compressed when it ends in ".gz").</summary>
    public static InputRecorder Create(string path, string header, ILog? log = null)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        Stream stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        if (path.EndsWith(".gz", StringComparison.OrdinalIgnoreCase)) stream = new GZipStream(stream, CompressionLevel.Optimal);
        return new InputRecorder(new StreamWriter(stream, new UTF8Encoding(false)) { NewLine = "\n" }, header, log);
    }

    /// <summary>Frames written so far.</summary>
    public long Frames => _frames;

    /// <summary>Writes the clock's reading when the scene was made: the first frame's step is measured from it.</summary>
    public void Start(double now) => Write("s " + now.ToString("R", CultureInfo.InvariantCulture));

    /// <summary>Keeps an event for the coming frame's line.</summary>
    public void Note(InputEvent e) => _pending.Add(e);

    /// <summary>Writes the frame about to run: the clock it will read and the events noted since the last one.</summary>
    public void Frame(double now)
    {
        _line.Clear();
        _line.Append("f ").Append(now.ToString("R", CultureInfo.InvariantCulture));
        AppendPending();
        Write(_line.ToString());
        _frames++;
        // Flushed now and then, so a session that ends badly still leaves most of its input.
        if (_frames % 120 == 0) Flush();
    }

    private void AppendPending()
    {
        foreach (var e in _pending)
        {
            switch (e.Kind)
            {
                case InputKind.PointerDown: Point('d', e.At); break;
                case InputKind.PointerMove: Point('m', e.At); break;
                case InputKind.PointerUp: Point('u', e.At); break;
                case InputKind.KeyDown: _line.Append(" k ").Append(KeyToken(e.Key)); break;
                case InputKind.KeyUp: _line.Append(" K ").Append(KeyToken(e.Key)); break;
            }
        }
        _pending.Clear();
    }

    /// <summary>Writes a state hash taken at <paramref name="frame"/>.</summary>
    public void Check(long frame, string what, string hash)
    {
        if (what.Any(char.IsWhiteSpace)) throw new ArgumentException("one word", nameof(what));
        Write($"= {frame.ToString(CultureInfo.InvariantCulture)} {what} {hash}");
    }

    private void Point(char kind, Vector2 at) =>
        _line.Append(' ').Append(kind).Append(' ').Append(at.X.ToString("R", CultureInfo.InvariantCulture))
            .Append(' ').Append(at.Y.ToString("R", CultureInfo.InvariantCulture));

    // Key names are single words ("T", "Space", "F1"); anything else is kept readable and safe.
    private static string KeyToken(string? key)
    {
        if (string.IsNullOrEmpty(key)) return "?";
        var sb = new StringBuilder(key.Length);
        foreach (char c in key) sb.Append(char.IsWhiteSpace(c) || char.IsControl(c) || char.IsSurrogate(c) ? '_' : c);
        return sb.ToString();
    }

    private void Write(string line)
    {
        if (_failed) return;
        try
        {
            _writer.Write(line);
            _writer.Write('\n');
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            Fail(ex);
        }
    }

    private void Flush()
    {
        if (_failed) return;
        try { _writer.Flush(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException) { Fail(ex); }
    }

    private void Fail(Exception ex)
    {
        // A full disk stops the recording, never the game.
        _failed = true;
        _log?.Write("The recording could not be written: " + ex.Message);
    }

    public void Dispose()
    {
        // Input delivered after the last frame (a release as the window closed) still reached the
        // game before its last state hash: it goes on a line of its own, with no frame after it.
        if (_pending.Count > 0)
        {
            _line.Clear();
            _line.Append('e');
            AppendPending();
            Write(_line.ToString());
        }
        Flush();
        try { _writer.Dispose(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Fail(ex); }
    }
}
