using System.Text;

namespace CrowdDrop.Engine;

/// <summary>
/// Text from outside (a file's id, a typed option value) put into a message: control characters and
/// lone surrogates become '?', and anything longer than a message can carry is cut, so a message is
/// always one readable line whatever the input held.
/// </summary>
public static class OneLine
{
    /// <summary>The longest message the game prints for one refusal.</summary>
    public const int MaxMessage = 400;

    /// <summary>The longest piece of outside text quoted inside a message.</summary>
    public const int MaxQuote = 60;

    /// <summary><paramref name="text"/> made printable on one line and cut to <paramref name="max"/> characters.</summary>
    public static string Clip(string? text, int max = MaxQuote)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        var sb = new StringBuilder(Math.Min(text.Length, max + 1));
        int i = 0;
        for (; i < text.Length && sb.Length < max; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                if (sb.Length + 2 > max) break;
                sb.Append(c).Append(text[++i]);
            }
            else if (char.IsSurrogate(c) || char.IsControl(c) || c is '\u2028' or '\u2029') sb.Append('?');
            else sb.Append(c);
        }
        if (i < text.Length) sb.Append('…');
        return sb.ToString();
    }

    /// <summary>A whole message: one line, at most <see cref="MaxMessage"/> characters.</summary>
    public static string Message(string? text) => Clip(text, MaxMessage);
}
