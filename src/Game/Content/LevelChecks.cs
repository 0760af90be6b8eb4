using System.Text.Json;
using CrowdDrop.Engine;

namespace CrowdDrop.Game;

/// <summary>
/// Checks of a level file made once, right after it parses, that no builder should have to make:
/// the number of pieces, text that is valid (no lone UTF-16 surrogate, which a string read would
/// throw on) and numbers that are finite and of a sane size. Each failure names file, piece and field.
/// </summary>
internal static class LevelChecks
{
    /// <summary>No number in a level file is larger than this; fields have narrower ranges of their own.</summary>
    public const double MaxMagnitude = 1e30;

    /// <summary>The longest text a piece may hold (a label, an id); comments may be longer.</summary>
    public const int MaxText = 1000;

    public static void Structure(string file, JsonElement root)
    {
        foreach (var p in root.EnumerateObject())
        {
            string name = Text(file, "", p, null);
            if (name == "pieces" && p.Value.ValueKind == JsonValueKind.Array)
            {
                int count = p.Value.GetArrayLength();
                if (count > FieldRanges.MaxPieces)
                    throw new LevelFormatException($"{file}: field 'pieces': {count} pieces, more than the {FieldRanges.MaxPieces} a level may have");
                int i = 0;
                foreach (var piece in p.Value.EnumerateArray()) Piece(file, piece, i++);
            }
            else
            {
                Value(file, $"{file}: field '{OneLine.Clip(name)}'", p.Value);
            }
        }
    }

    private static void Piece(string file, JsonElement piece, int index)
    {
        if (piece.ValueKind != JsonValueKind.Object) return;
        string label = $"#{index}";
        string type = "";
        foreach (var p in piece.EnumerateObject())
        {
            string field = Text(file, $"piece {label}", p, null);
            if (field == "id" && p.Value.ValueKind == JsonValueKind.String) label = "'" + OneLine.Clip(Text(file, $"piece {label}", p, "id")) + "'";
        }
        foreach (var p in piece.EnumerateObject())
        {
            if (p.Name == "type" && p.Value.ValueKind == JsonValueKind.String) type = " (" + OneLine.Clip(Text(file, $"piece {label}", p, "type")) + ")";
        }
        label += type;
        foreach (var p in piece.EnumerateObject()) Value(file, $"{file}: piece {label}, field '{OneLine.Clip(p.Name)}'", p.Value);
    }

    /// <summary>Every string, number and name under <paramref name="e"/>.</summary>
    private static void Value(string file, string where, JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                if (!TryString(e, out var text)) throw new LevelFormatException($"{where}: not valid text (a lone UTF-16 surrogate)");
                if (text.Length > MaxText && !where.EndsWith("field 'comment'", StringComparison.Ordinal))
                    throw new LevelFormatException($"{where}: {text.Length} characters of text, more than the {MaxText} a level may use");
                break;
            case JsonValueKind.Number:
                if (!e.TryGetDouble(out var d) || !double.IsFinite(d) || Math.Abs(d) > MaxMagnitude)
                    throw new LevelFormatException($"{where}: {OneLine.Clip(e.GetRawText(), 30)} is not a number a level can use (at most {MaxMagnitude:0e0} either way)");
                break;
            case JsonValueKind.Array:
                foreach (var x in e.EnumerateArray()) Value(file, where, x);
                break;
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    if (!TryName(p, out _)) throw new LevelFormatException($"{where}: a field name that is not valid text (a lone UTF-16 surrogate)");
                    Value(file, where, p.Value);
                }
                break;
        }
    }

    private static string Text(string file, string where, JsonProperty p, string? valueOf)
    {
        string prefix = where.Length == 0 ? $"{file}" : $"{file}: {where}";
        if (!TryName(p, out var name)) throw new LevelFormatException($"{prefix}: a field name that is not valid text (a lone UTF-16 surrogate)");
        if (valueOf == null) return name;
        if (!TryString(p.Value, out var value)) throw new LevelFormatException($"{prefix}, field '{valueOf}': not valid text (a lone UTF-16 surrogate)");
        return value;
    }

    private static bool TryName(JsonProperty p, out string name)
    {
        try
        {
            name = p.Name;
            return !HasLoneSurrogate(name);
        }
        catch (InvalidOperationException)
        {
            name = "";
            return false;
        }
    }

    private static bool TryString(JsonElement e, out string value)
    {
        try
        {
            value = e.GetString() ?? "";
            return !HasLoneSurrogate(value);
        }
        catch (InvalidOperationException)
        {
            value = "";
            return false;
        }
    }

    private static bool HasLoneSurrogate(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
            else if (char.IsSurrogate(s[i])) return true;
        }
        return false;
    }

    /// <summary>A level a player can finish: it has the cup that decides it.</summary>
    public static void Playable(LevelFile level, IEnumerable<string> types)
    {
        if (!types.Contains(GoalType, StringComparer.Ordinal))
            throw new LevelFormatException($"{level.File}: no piece of type '{GoalType}'; a level without the cup can never be won");
    }

    public const string GoalType = "goal";
}
