/*
 * Reads back the text that InputRecorder writes and holds it as frames, state hashes and trailing
 * input, ready for a replay. The byte overload of Parse unpacks and decodes, then hands the text
 * to the string overload, which goes through the lines once and builds the lists. A line that
 * breaks one of the format checks ends the parse with a RecordingFormatException instead of a
 * partial result. Clock readings never run backwards from one frame to the next.
 */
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
            // The first two bytes decide, not the file name. The decoder is strict: invalid UTF-8
            // throws here and becomes a RecordingFormatException, where a lenient one would put
            // replacement characters into the input.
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
        // Negative infinity lets any finite first clock pass; an 's' line raises the bar to its
        // own reading, so after 's 2.5' a first frame at 2.4 is refused and one at 2.5 is
        // accepted.
        double last = double.NegativeInfinity;
        double start = 0;
        for (int i = 1; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            // The recorder ends its lines with a newline, so the split leaves an empty last entry.
            // Skipped lines still count in i, which keeps the line numbers in messages right.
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
            // Hash lines were handled above and may still follow the 'e' line; another frame or
            // 'e' line may not.
            if (trailing.Count > 0) throw Bad("a line after the input that came after the last frame");
            if (!end && (parts[0] != "f" || parts.Length < 2)) throw Bad($"'{OneLine.Clip(parts[0])}' is not a frame line (expected 'f <clock> [events]')");
            double now = 0;
            // NaN compares false with everything, so the finite test has to reject it; equal
            // clocks on successive frames are allowed.
            if (!end && (!double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out now) || !double.IsFinite(now) || now < last))
                throw Bad($"'{OneLine.Clip(parts[1])}' is not a clock reading at or after the previous frame's");
            last = end ? last : now;
            events.Clear();
            // Each event moves k past its own words: in 'f 0.5 d 10 20 k T' k goes 2, 5, 7 and
            // stops at the length, 7.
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
                    // A key recorded without a name comes back as '?', the recorder's placeholder,
                    // not as null.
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
                // An empty 'e' would leave trailing empty, and the check above could not tell that
                // the frames had ended.
                if (events.Count == 0) throw Bad("'e' needs the events that came after the last frame");
                trailing.AddRange(events);
            }
            else
            {
                // The events list is cleared and reused for the next line, so the frame needs its
                // own copy.
                frames.Add(new RecordedFrame(now, events.Count == 0 ? [] : [.. events]));
            }
        }
        return new InputRecording(lines[0].TrimEnd('\r'), frames, checks, trailing) { Start = start };
    }

    /// <summary>
    /// Both ends of the range count: 1000000 and -1000000 pass, 1000001 does not.
    /// </summary>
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
            // Tested after each chunk, so the output passes the limit by at most one buffer before
            // the throw, which Parse turns into a RecordingFormatException.
            if (outStream.Length > MaxText) throw new InvalidDataException("it unpacks to more than 256 MB");
        }
        return new UTF8Encoding(false, true).GetString(outStream.ToArray());
    }
}
