using System.Globalization;
using System.IO.Compression;
using System.Numerics;
using System.Text;

namespace CrowdDrop.Engine;

/// <summary>One frame of a recording: the clock's reading for the frame and the input delivered just before it.</summary>
public sealed record RecordedFrame(double Now, IReadOnlyList<InputEvent> Events);

/// <summary>A state hash the recording host took, to be taken again by a replay at the same frame.</summary>
public readonly record struct RecordedCheck(long Frame, string What, string Hash);

/// <summary>A recording that cannot be replayed; the message is one line naming the file and the line.</summary>
public sealed class RecordingFormatException(string message) : Exception(OneLine.Message(message));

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

/// <summary>A recording read back: its header, its frames and the hashes its host took.</summary>
public sealed class InputRecording
{
    private InputRecording(string header, List<RecordedFrame> frames, List<RecordedCheck> checks, List<InputEvent> trailing)
    {
        Header = header;
        Frames = frames;
        Checks = checks;
        Trailing = trailing;
    }

    /// <summary>Input delivered after the last frame, before the session ended.</summary>
    public IReadOnlyList<InputEvent> Trailing { get; }

    /// <summary>The clock's reading when the scene was made (0 when the recording does not say).</summary>
    public double Start { get; private init; }

    /// <summary>The first line, a JSON object.</summary>
    public string Header { get; }
    public IReadOnlyList<RecordedFrame> Frames { get; }
    public IReadOnlyList<RecordedCheck> Checks { get; }

    /// <summary>Reads a recording from its bytes (compressed or not); <paramref name="name"/> is how messages name it.</summary>
    public static InputRecording Parse(string name, byte[] bytes)
    {
        string text;
        try
        {
            text = IsGzip(bytes) ? Decompress(bytes) : new UTF8Encoding(false, true).GetString(bytes);
        }
        catch (Exception ex) when (ex is InvalidDataException or DecoderFallbackException or IOException)
        {
            throw new RecordingFormatException($"{name}: not a recording (it could not be read as text: {ex.Message})");
        }
        return Parse(name, text);
    }

    public static InputRecording Parse(string name, string text)
    {
        var lines = text.Split('\n');
        if (lines.Length == 0 || !lines[0].TrimStart().StartsWith('{'))
            throw new RecordingFormatException($"{name}:1: not a recording (the first line is not its JSON header)");
        var frames = new List<RecordedFrame>();
        var checks = new List<RecordedCheck>();
        var events = new List<InputEvent>();
        var trailing = new List<InputEvent>();
        double last = double.NegativeInfinity;
        double start = 0;
        for (int i = 1; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            if (line.Length == 0) continue;
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            RecordingFormatException Bad(string why) => new($"{name}:{i + 1}: {why}");
            if (line.Contains('\0', StringComparison.Ordinal)) throw Bad("a NUL byte");
            if (parts[0] == "=")
            {
                if (parts.Length != 4 || !long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var frame))
                    throw Bad("expected '= <frame> <what> <hash>'");
                checks.Add(new RecordedCheck(frame, parts[2], parts[3]));
                continue;
            }
            if (parts[0] == "s")
            {
                if (parts.Length != 2 || frames.Count > 0 || !double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out start) || !double.IsFinite(start))
                    throw Bad("expected 's <clock>' once, before the first frame");
                last = start;
                continue;
            }
            bool end = parts[0] == "e";
            if (trailing.Count > 0) throw Bad("a line after the input that came after the last frame");
            if (!end && (parts[0] != "f" || parts.Length < 2)) throw Bad($"'{OneLine.Clip(parts[0])}' is not a frame line (expected 'f <clock> [events]')");
            double now = 0;
            if (!end && (!double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out now) || !double.IsFinite(now) || now < last))
                throw Bad($"'{OneLine.Clip(parts[1])}' is not a clock reading at or after the previous frame's");
            last = end ? last : now;
            events.Clear();
            for (int k = end ? 1 : 2; k < parts.Length;)
            {
                string kind = parts[k];
                if (kind is "d" or "m" or "u")
                {
                    if (k + 2 >= parts.Length || !TryCoordinate(parts[k + 1], out var x) || !TryCoordinate(parts[k + 2], out var y))
                        throw Bad($"pointer event '{kind}' needs an x and a y in canvas pixels");
                    var at = new Vector2(x, y);
                    events.Add(new InputEvent(kind == "d" ? InputKind.PointerDown : kind == "m" ? InputKind.PointerMove : InputKind.PointerUp, at));
                    k += 3;
                }
                else if (kind is "k" or "K")
                {
                    if (k + 1 >= parts.Length) throw Bad($"key event '{kind}' needs a key name");
                    events.Add(new InputEvent(kind == "k" ? InputKind.KeyDown : InputKind.KeyUp, default, parts[k + 1]));
                    k += 2;
                }
                else
                {
                    throw Bad($"'{OneLine.Clip(kind)}' is not an event (d, m, u, k or K)");
                }
            }
            if (end)
            {
                if (events.Count == 0) throw Bad("'e' needs the events that came after the last frame");
                trailing.AddRange(events);
            }
            else
            {
                frames.Add(new RecordedFrame(now, events.Count == 0 ? [] : [.. events]));
            }
        }
        return new InputRecording(lines[0].TrimEnd('\r'), frames, checks, trailing) { Start = start };
    }

    private static bool TryCoordinate(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v) && MathF.Abs(v) <= 1e6f;

    private static bool IsGzip(byte[] bytes) => bytes.Length >= 2 && bytes[0] == 0x1F && bytes[1] == 0x8B;

    /// <summary>The most text a compressed recording may unpack to: a long session is a few MB.</summary>
    private const int MaxText = 256 * 1024 * 1024;

    private static string Decompress(byte[] bytes)
    {
        using var gz = new GZipStream(new MemoryStream(bytes), CompressionMode.Decompress);
        using var outStream = new MemoryStream();
        var buffer = new byte[81920];
        int n;
        while ((n = gz.Read(buffer)) > 0)
        {
            outStream.Write(buffer, 0, n);
            if (outStream.Length > MaxText) throw new InvalidDataException("it unpacks to more than 256 MB");
        }
        return new UTF8Encoding(false, true).GetString(outStream.ToArray());
    }
}
