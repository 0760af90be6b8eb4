using System.Collections.Frozen;
using System.Collections.ObjectModel;
using System.Numerics;
using System.Text.Json;
using CrowdDrop.Engine;

namespace CrowdDrop.Game;

/// <summary>A level file that cannot be played; the message names the file, the piece and the field, on one line.</summary>
public sealed class LevelFormatException(string message) : Exception(OneLine.Message(message));

/// <summary>
/// Reads one piece of a level file. Every field a builder asks for is marked as used; fields nobody
/// asked for are reported as unknown once the piece is built, so a typo never goes unnoticed.
/// </summary>
public sealed class PieceReader
{
    private static readonly HashSet<string> PlacementKeys = ["id", "type", "at", "rot", "scale", "parent", "comment"];
    private readonly JsonElement _json;
    private readonly HashSet<string> _used = new(StringComparer.Ordinal);

    public PieceReader(string file, JsonElement json, int index)
    {
        File = file;
        _json = json;
        if (json.ValueKind != JsonValueKind.Object)
            throw new LevelFormatException($"{file}: piece #{index} is not an object");
        Id = $"#{index}";
        if (json.TryGetProperty("id", out var id))
        {
            // An id of another kind would be silently dropped and every reference to it would miss.
            if (id.ValueKind != JsonValueKind.String)
                throw new LevelFormatException($"{file}: piece #{index}, field 'id': expected a string, not {Kind(id)}");
            Id = id.GetString()!;
            if (Id.Length == 0) throw new LevelFormatException($"{file}: piece #{index}, field 'id': empty");
        }
        if (!json.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String)
            throw new LevelFormatException($"{file}: piece '{OneLine.Clip(Id)}', field 'type': missing or not a string");
        Type = type.GetString()!;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in json.EnumerateObject())
        {
            if (!seen.Add(p.Name)) throw Error(p.Name, "given twice");
        }
        if (json.TryGetProperty("parent", out var parent) && parent.ValueKind != JsonValueKind.String)
            throw Error("parent", $"expected the id of an earlier piece, not {Kind(parent)}");
    }

    private static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true/false",
        JsonValueKind.Null => "null",
        _ => "a string",
    };

    public string File { get; }
    public string Id { get; }
    public string Type { get; }

    public Vector3 Position => Vec3Raw("at", Vector3.Zero);
    public Vector3 Rotation => Vec3Raw("rot", Vector3.Zero);
    public Vector3 Scale => _json.TryGetProperty("scale", out var s) && s.ValueKind == JsonValueKind.Number
        ? new Vector3(Ranged("scale", s)) : Vec3Raw("scale", Vector3.One);
    public string? Parent => _json.TryGetProperty("parent", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() : null;

    public LevelFormatException Error(string field, string message) =>
        new($"{File}: piece '{OneLine.Clip(Id)}' ({OneLine.Clip(Type)}), field '{OneLine.Clip(field)}': {message}");

    /// <summary>A number within its field's range (<see cref="FieldRanges"/>).</summary>
    private float Ranged(string field, JsonElement v)
    {
        var range = FieldRanges.For(field);
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d))
            throw Error(field, "expected a number");
        if (d < range.Min || d > range.Max) throw Error(field, $"{OneLine.Clip(v.GetRawText(), 30)} is out of range ({FieldRanges.Describe(range)})");
        return (float)d;
    }

    public bool Has(string field) => _json.TryGetProperty(field, out _);

    public float Float(string field, float fallback)
    {
        if (!Take(field, out var v)) return fallback;
        return Ranged(field, v);
    }

    public int Int(string field, int fallback)
    {
        if (!Take(field, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i))
        {
            if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d) && Math.Floor(d) == d)
                throw Error(field, $"{OneLine.Clip(v.GetRawText(), 30)} is out of range ({FieldRanges.Describe(FieldRanges.For(field))})");
            throw Error(field, "expected a whole number");
        }
        var range = FieldRanges.For(field);
        if (i < range.Min || i > range.Max) throw Error(field, $"{i} is out of range ({FieldRanges.Describe(range)})");
        return i;
    }

    public bool Bool(string field, bool fallback)
    {
        if (!Take(field, out var v)) return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Error(field, "expected true or false"),
        };
    }

    public string String(string field, string fallback)
    {
        if (!Take(field, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.String) throw Error(field, "expected a string");
        return v.GetString()!;
    }

    /// <summary>A string that must be one of <paramref name="allowed"/>.</summary>
    public string Choice(string field, string fallback, params string[] allowed)
    {
        var s = String(field, fallback);
        if (Array.IndexOf(allowed, s) < 0) throw Error(field, $"'{OneLine.Clip(s)}' is not one of {string.Join(", ", allowed)}");
        return s;
    }

    public Vector3 Vec3(string field, Vector3 fallback)
    {
        if (!Take(field, out _)) return fallback;
        return Vec3Raw(field, fallback);
    }

    /// <summary>The id of another piece (resolved by <see cref="LevelBuild.Resolve"/>), or null when absent.</summary>
    public string? Ref(string field)
    {
        if (!Take(field, out var v)) return null;
        if (v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String) throw Error(field, "expected the id of a piece");
        return v.GetString();
    }

    public List<string> RefList(string field)
    {
        var list = new List<string>();
        if (!Take(field, out var v)) return list;
        if (v.ValueKind != JsonValueKind.Array) throw Error(field, "expected a list of piece ids");
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.String) throw Error(field, "expected a list of piece ids");
            list.Add(e.GetString()!);
        }
        return list;
    }

    /// <summary>Throws for the first field no builder asked for.</summary>
    public void CheckAllUsed()
    {
        foreach (var p in _json.EnumerateObject())
        {
            if (PlacementKeys.Contains(p.Name) || _used.Contains(p.Name)) continue;
            throw Error(p.Name, "unknown field for this piece type");
        }
    }

    private bool Take(string field, out JsonElement value)
    {
        _used.Add(field);
        return _json.TryGetProperty(field, out value);
    }

    private Vector3 Vec3Raw(string field, Vector3 fallback)
    {
        if (!_json.TryGetProperty(field, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3) throw Error(field, "expected [x, y, z]");
        var a = new float[3];
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number) throw Error(field, "expected [x, y, z] of numbers");
            a[i++] = Ranged(field, e);
        }
        return new Vector3(a[0], a[1], a[2]);
    }
}

/// <summary>
/// One build of a level template: the scene, the level's root, the objects built so far by piece id,
/// and the links to run once every piece exists (references by id).
/// </summary>
public sealed class LevelBuild(Scene scene, string file, GameObject root)
{
    private readonly Dictionary<string, (GameObject Object, string Type)> _pieces = new(StringComparer.Ordinal);
    private readonly List<Action> _links = [];

    /// <summary>The scene the pieces go into. It plays by the game's <see cref="Layers"/> from the first piece on,
    /// whether or not it is the main scene (which has them already).</summary>
    public Scene Scene { get; } = WithLayers(scene);
    public string File { get; } = file;
    public GameObject Root { get; } = root;

    private static Scene WithLayers(Scene scene)
    {
        Layers.Apply(scene.Physics);
        return scene;
    }

    internal void Add(PieceReader piece, GameObject go)
    {
        if (!_pieces.TryAdd(piece.Id, (go, piece.Type)))
            throw new LevelFormatException($"{File}: piece '{OneLine.Clip(piece.Id)}', field 'id': the id is used twice");
    }

    internal bool TryGetObject(string id, out GameObject go)
    {
        var ok = _pieces.TryGetValue(id, out var e);
        go = e.Object;
        return ok;
    }

    /// <summary>Runs <paramref name="link"/> after every piece of the level has been built.</summary>
    public void Link(Action link) => _links.Add(link);

    internal void RunLinks()
    {
        foreach (var l in _links) l();
    }

    /// <summary>The component <typeparamref name="T"/> on (or under) the piece named by <paramref name="id"/>.</summary>
    public T Resolve<T>(PieceReader from, string field, string id) where T : class
    {
        if (!_pieces.TryGetValue(id, out var e))
            throw from.Error(field, $"no piece with id '{OneLine.Clip(id)}'");
        var c = e.Object.GetComponentInChildren<T>(includeInactive: true)
            ?? throw from.Error(field, $"piece '{OneLine.Clip(id)}' ({e.Type}) is not a {typeof(T).Name}");
        return c;
    }

    public GameObject ResolveObject(PieceReader from, string field, string id)
    {
        if (!_pieces.TryGetValue(id, out var e))
            throw from.Error(field, $"no piece with id '{OneLine.Clip(id)}'");
        return e.Object;
    }
}

/// <summary>Builds one piece type's object tree from its fields. The loader places the returned root.</summary>
public delegate GameObject PieceBuilder(PieceReader piece, LevelBuild level);

/// <summary>
/// Every piece type a level file may name: one table, filled by each family of pieces the first time
/// it is needed and never changed after, so any number of scenes read it at once without a lock.
/// </summary>
public static class PieceTypes
{
    private static readonly FrozenDictionary<string, PieceBuilder> Builders = Collect();
    private static readonly ReadOnlyCollection<string> SortedNames = Array.AsReadOnly(Builders.Keys.Order(StringComparer.Ordinal).ToArray());

    public static bool TryGet(string type, out PieceBuilder builder) => Builders.TryGetValue(type, out builder!);

    /// <summary>The known types in ordinal order.</summary>
    public static IReadOnlyCollection<string> Names => SortedNames;

    /// <summary>The known type closest to <paramref name="type"/> by edits, for a message about a misspelt one.</summary>
    public static string Nearest(string type)
    {
        string probe = type.Length > 40 ? type[..40] : type;
        return SortedNames.MinBy(n => Edits(probe, n)) ?? "";
    }

    private static int Edits(string a, string b)
    {
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) prev[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = char.ToLowerInvariant(a[i - 1]) == char.ToLowerInvariant(b[j - 1]) ? 0 : 1;
                cur[j] = Math.Min(Math.Min(cur[j - 1] + 1, prev[j] + 1), prev[j - 1] + cost);
            }
            (prev, cur) = (cur, prev);
        }
        return prev[b.Length];
    }

    private static FrozenDictionary<string, PieceBuilder> Collect()
    {
        var table = new PieceTable();
        BasicPieces.Register(table);
        CrowdPieces.Register(table);
        GoalPieces.Register(table);
        BreakablePieces.Register(table);
        WalkerPieces.Register(table);
        return table.Freeze();
    }
}

/// <summary>The piece types while <see cref="PieceTypes"/> is being built; each family adds its own.</summary>
public sealed class PieceTable
{
    private readonly Dictionary<string, PieceBuilder> _builders = new(StringComparer.Ordinal);

    internal PieceTable() { }

    /// <summary>Adds a type; two families claiming one name is a mistake in the game, not in a level file.</summary>
    public void Add(string type, PieceBuilder builder)
    {
        if (!_builders.TryAdd(type, builder)) throw new InvalidOperationException($"piece type '{type}' is added twice");
    }

    internal FrozenDictionary<string, PieceBuilder> Freeze() => _builders.ToFrozenDictionary(StringComparer.Ordinal);
}
