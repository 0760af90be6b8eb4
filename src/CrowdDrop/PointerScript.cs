using System.Globalization;
using System.Numerics;
using CrowdDrop.Engine;

namespace CrowdDrop.App;

public enum PointerAction { Press, Drag, Release }

/// <summary>One scripted pointer event: a time and a position in reference pixels, origin top-left, y down.</summary>
public readonly record struct PointerEvent(double Time, PointerAction Action, float X, float Y, int Line)
{
    /// <summary>The same point on the canvas, whose origin is the bottom-left corner with y up.</summary>
    public Vector2 CanvasPoint(float canvasHeight) => new(X, canvasHeight - Y);
}

public sealed class ScriptFormatException(string message) : Exception(message);

/// <summary>
/// A headless play script: one pointer event a line, <c>&lt;seconds&gt; press|drag|release &lt;x&gt; &lt;y&gt;</c>;
/// <c>#</c> starts a comment, blank lines are skipped, times never go back.
/// </summary>
public static class PointerScript
{
    /// <summary>The latest time a script may name: a day of game time.</summary>
    public const double MaxSeconds = 86400;

    /// <summary>Pointer positions beyond this many pixels from the origin are refused: no screen is that big.</summary>
    public const double MaxPixels = 100000;

    public static List<PointerEvent> Load(string path)
    {
        byte[] bytes;
        try
        {
            bytes = InputFiles.ReadRegular("--script", path);
        }
        catch (UsageException ex)
        {
            throw new ScriptFormatException(ex.Message);
        }
        var text = new System.Text.UTF8Encoding(false, false).GetString(bytes);
        return Parse(path, text.Split('\n'));
    }

    public static List<PointerEvent> Parse(string name, IReadOnlyList<string> lines)
    {
        var events = new List<PointerEvent>();
        double last = 0;
        for (int i = 0; i < lines.Count; i++)
        {
            int lineNo = i + 1;
            var text = lines[i];
            ScriptFormatException Bad(string why) => new(OneLine.Message($"{name}:{lineNo}: {why} (expected '<seconds> press|drag|release <x> <y>')"));
            if (text.Contains('\0', StringComparison.Ordinal)) throw Bad("a NUL byte: this is not a text script");
            int hash = text.IndexOf('#', StringComparison.Ordinal);
            if (hash >= 0) text = text[..hash];
            var parts = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            if (parts.Length != 4) throw Bad($"{parts.Length} fields instead of 4");
            if (!TryNumber(parts[0], out var time) || time < 0) throw Bad($"'{OneLine.Clip(parts[0])}' is not a time in seconds");
            if (time > MaxSeconds) throw Bad($"time {OneLine.Clip(parts[0])} is beyond a day of game time ({MaxSeconds} s)");
            var action = parts[1] switch
            {
                "press" => PointerAction.Press,
                "drag" => PointerAction.Drag,
                "release" => PointerAction.Release,
                _ => throw Bad($"'{OneLine.Clip(parts[1])}' is not press, drag or release"),
            };
            if (!TryNumber(parts[2], out var x) || Math.Abs(x) > MaxPixels) throw Bad($"'{OneLine.Clip(parts[2])}' is not an x in pixels");
            if (!TryNumber(parts[3], out var y) || Math.Abs(y) > MaxPixels) throw Bad($"'{OneLine.Clip(parts[3])}' is not a y in pixels");
            if (time < last) throw Bad($"time {OneLine.Clip(parts[0])} comes before the previous event's {last.ToString(CultureInfo.InvariantCulture)}");
            last = time;
            events.Add(new PointerEvent(time, action, (float)x, (float)y, lineNo));
        }
        return events;
    }

    private static bool TryNumber(string s, out double value) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);
}
