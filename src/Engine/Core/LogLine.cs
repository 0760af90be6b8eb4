using System.Globalization;
using System.Runtime.CompilerServices;

namespace CrowdDrop.Engine;

/// <summary>
/// A component's formatted log line (<c>Log($"...")</c>), built in the scene's scratch buffer with the
/// invariant culture and handed to the log as characters: a person hitting a wall writes its line
/// without making a string unless the log keeps one.
/// </summary>
[InterpolatedStringHandler]
public ref struct LogLine
{
    private DefaultInterpolatedStringHandler _inner;

    public LogLine(int literalLength, int formattedCount, Component owner)
    {
        _inner = new DefaultInterpolatedStringHandler(literalLength, formattedCount, CultureInfo.InvariantCulture, owner.Scene.LogScratch);
    }

    public void AppendLiteral(string value) => _inner.AppendLiteral(value);

    // Numbers are formatted here rather than through the generic overload, whose unoptimised first
    // compilation boxes them: a line written a handful of times would allocate each time until then.
    public void AppendFormatted(float value, string? format = null)
    {
        Span<char> digits = stackalloc char[48];
        _inner.AppendFormatted(value.TryFormat(digits, out int n, format, CultureInfo.InvariantCulture) ? digits[..n] : "?");
    }

    public void AppendFormatted(double value, string? format = null)
    {
        Span<char> digits = stackalloc char[48];
        _inner.AppendFormatted(value.TryFormat(digits, out int n, format, CultureInfo.InvariantCulture) ? digits[..n] : "?");
    }

    public void AppendFormatted(int value, string? format = null)
    {
        Span<char> digits = stackalloc char[24];
        _inner.AppendFormatted(value.TryFormat(digits, out int n, format, CultureInfo.InvariantCulture) ? digits[..n] : "?");
    }

    public void AppendFormatted(long value, string? format = null)
    {
        Span<char> digits = stackalloc char[24];
        _inner.AppendFormatted(value.TryFormat(digits, out int n, format, CultureInfo.InvariantCulture) ? digits[..n] : "?");
    }

    public void AppendFormatted<T>(T value) => _inner.AppendFormatted(value);

    public void AppendFormatted<T>(T value, string? format) => _inner.AppendFormatted(value, format);

    public void AppendFormatted(string? value) => _inner.AppendFormatted(value);

    public void AppendFormatted(ReadOnlySpan<char> value) => _inner.AppendFormatted(value);

    internal readonly ReadOnlySpan<char> Text => _inner.Text;

    internal void Clear() => _inner.Clear();
}
