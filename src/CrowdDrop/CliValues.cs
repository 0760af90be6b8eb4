using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using CrowdDrop.Engine;

namespace CrowdDrop.App;

/// <summary>
/// Options whose values the game reads itself: every value is parsed here, in the invariant culture,
/// and a bad one becomes a parse error of one line naming the option and what it takes. (The
/// library's own conversion would let "1,5" through as 15 and make a typo a stack trace.)
/// </summary>
internal static class CliValues
{
    /// <summary>A day of game time: the longest run anyone means to ask for.</summary>
    public const double MaxSeconds = 86400;

    public const int MaxWindowSide = 16384;

    private static string Token(ArgumentResult r) => r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";

    private static string Shown(string token) => token.Length == 0 ? "an empty value" : $"'{OneLine.Clip(token)}'";

    public static Option<int?> Int(string name, string description, int min, int max) => new(name)
    {
        Description = description,
        HelpName = "N",
        CustomParser = r =>
        {
            var t = Token(r);
            if (int.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max) return v;
            r.AddError(min == int.MinValue
                ? $"{name} takes a whole number, not {Shown(t)}"
                : $"{name} takes a whole number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, not {Shown(t)}");
            return null;
        },
    };

    public static Option<double?> Seconds(string name, string description) => new(name)
    {
        Description = description,
        HelpName = "S",
        CustomParser = r =>
        {
            var t = Token(r);
            // Float without thousands: "1,5" is a typo for 1.5, never fifteen.
            if (double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) && v > 0 && v <= MaxSeconds) return v;
            r.AddError($"{name} takes seconds above 0 and at most {MaxSeconds.ToString(CultureInfo.InvariantCulture)} (a day), written like 12.5, not {Shown(t)}");
            return null;
        },
    };

    /// <summary>A file or folder path: not empty, and one the system can name.</summary>
    public static Option<string?> Path(string name, string description, string helpName) => new(name)
    {
        Description = description,
        HelpName = helpName,
        CustomParser = r =>
        {
            var t = Token(r);
            if (string.IsNullOrWhiteSpace(t))
            {
                r.AddError($"{name} needs a {(helpName == "DIR" ? "folder" : "file")} name, not {Shown(t)}");
                return null;
            }
            try
            {
                if (t.Contains('\0', StringComparison.Ordinal)) throw new ArgumentException("a NUL character");
                return System.IO.Path.GetFullPath(t);
            }
            catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
            {
                r.AddError($"{name} {Shown(t)} is not a usable path ({ex.Message})");
                return null;
            }
        },
    };

    public static Option<(int W, int H)?> WindowSize(string name, string description) => new(name)
    {
        Description = description,
        HelpName = "WxH",
        CustomParser = r =>
        {
            var t = Token(r);
            if (Program.TryParseSize(t, out int w, out int h)) return (w, h);
            r.AddError($"{name} takes a size like 540x960, at least 90x160 and at most {MaxWindowSide}x{MaxWindowSide}, not {Shown(t)}");
            return null;
        },
    };
}
