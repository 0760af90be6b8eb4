using System.Collections.Frozen;
using System.Globalization;

namespace CrowdDrop.Game;

/// <summary>
/// The range every number of a level file must lie in, by field name: wide enough that no designer
/// meets it by intent, narrow enough that what loads can play (no scale of 1e9, no crowd of a million).
/// A field not listed takes the default range. Builders may be stricter still; docs/LEVELS.md lists
/// the ranges.
/// </summary>
public static class FieldRanges
{
    /// <summary>A number of a field without a range of its own.</summary>
    public static readonly (double Min, double Max) Default = (-10000, 10000);

    /// <summary>The most pieces one level file may hold.</summary>
    public const int MaxPieces = 2000;

    /// <summary>The largest level file read, in bytes.</summary>
    public const long MaxFileBytes = 8L * 1024 * 1024;

    /// <summary>The most people a start box may hold.</summary>
    public const int MaxStartPeople = 1000;

    /// <summary>The most people one pass of a gate may add.</summary>
    public const int MaxGateAmount = 100;

    private static readonly FrozenDictionary<string, (double Min, double Max)> Table = new Dictionary<string, (double, double)>(StringComparer.Ordinal)
    {
        ["at"] = (-1000, 1000),
        ["rot"] = (-3600, 3600),
        ["scale"] = (0.01, 100),
        ["size"] = (0.01, 1000),
        ["gateSize"] = (0.01, 100),
        ["triggerSize"] = (0.01, 100),
        ["width"] = (0.01, 1000),
        ["depth"] = (0.01, 100),
        ["thickness"] = (0.01, 100),
        ["length"] = (0.01, 1000),
        ["span"] = (0.01, 100),
        ["spacing"] = (0, 100),
        ["angle"] = (-360, 360),
        ["tilt"] = (-360, 360),
        ["friction"] = (0, 10),
        ["bounciness"] = (0, 10),
        ["push"] = (-1000, 1000),
        ["killY"] = (-10000, 10000),
        ["speed"] = (0, 20),
        ["speedFast"] = (0, 20),
        ["spring"] = (-100000, 100000),
        ["damper"] = (-100000, 100000),
        ["breakForce"] = (0, 10000000),
        ["pieceMass"] = (0.001, 1000),
        ["personScale"] = (0.05, 50),
        ["mass"] = (0, 1000),
        ["minScale"] = (0.05, 50),
        ["maxScale"] = (0.05, 50),
        ["people"] = (0, MaxStartPeople),
        ["amount"] = (0, MaxGateAmount),
        ["amountRight"] = (0, MaxGateAmount),
        ["finishAmount"] = (1, Manager.MaxPeopleInPlay),
        ["newType"] = (-10, 10),
        ["checkDirType"] = (0, 3),
    }.ToFrozenDictionary(StringComparer.Ordinal);

    // Person fields may carry a prefix ("newPersonScale"): they take the person field's range.
    private static readonly string[] PersonFields = ["personScale", "mass", "minScale", "maxScale"];

    /// <summary>The range of <paramref name="field"/>.</summary>
    public static (double Min, double Max) For(string field)
    {
        if (Table.TryGetValue(field, out var r)) return r;
        foreach (var p in PersonFields)
        {
            if (field.Length > p.Length && field.EndsWith(char.ToUpperInvariant(p[0]) + p[1..], StringComparison.Ordinal)) return Table[p];
        }
        return Default;
    }

    /// <summary>The range as a message says it: "0 to 100".</summary>
    public static string Describe((double Min, double Max) r) =>
        $"{r.Min.ToString(CultureInfo.InvariantCulture)} to {r.Max.ToString(CultureInfo.InvariantCulture)}";

    /// <summary>Every listed field and its range, for the docs and tests.</summary>
    public static IEnumerable<KeyValuePair<string, (double Min, double Max)>> All => Table;
}
