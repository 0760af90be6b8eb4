using System.Text.Json;
using CrowdDrop.Engine;

namespace CrowdDrop.Game;

/// <summary>
/// One level file: a list of pieces placed by type, with their tuning fields and references by id.
/// <see cref="Build"/> makes the level's object tree (inside a prefab build, so nothing wakes before the
/// whole tree and its links exist); <see cref="ToPrefab"/> is the template <see cref="LevelLogic"/> clones.
/// </summary>
public sealed class LevelFile
{
    /// <summary>The piece type every level has exactly one of: the box the crowd starts in.</summary>
    public const string StartBoxType = "startBox";

    private static readonly HashSet<string> TopLevelKeys = ["name", "comment", "targets", "pieces"];
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private readonly JsonElement[] _pieces;
    private readonly List<string> _targets;

    private LevelFile(string file, string name, JsonElement[] pieces, List<string> targets)
    {
        File = file;
        Name = name;
        _pieces = pieces;
        _targets = targets;
    }

    /// <summary>The file the level came from, as it is named in messages.</summary>
    public string File { get; }

    public string Name { get; }

    public int PieceCount => _pieces.Length;

    /// <summary>SHA-256 of the file's text, in hex: a recording names the exact levels it was played on.</summary>
    public string ContentHash { get; private init; } = "";

    public static LevelFile Load(string path)
    {
        string text;
        try
        {
            var info = new FileInfo(path);
            if (info.Exists && !FileKinds.IsRegularFile(path))
                throw new LevelFormatException($"{path}: not a regular file (a pipe or a device cannot be read as a level)");
            if (info.Exists && info.Length > FieldRanges.MaxFileBytes)
                throw new LevelFormatException($"{path}: level file larger than {FieldRanges.MaxFileBytes / (1024 * 1024)} MB");
            text = System.IO.File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new LevelFormatException($"{path}: level file not found");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new LevelFormatException($"{path}: level file could not be read ({ex.Message})");
        }
        return Parse(path, text);
    }

    /// <summary>Reads the file's structure; the pieces' own fields are checked when the level is built.</summary>
    public static LevelFile Parse(string file, string json)
    {
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(json, Options);
            root = doc.RootElement.Clone();
        }
        catch (JsonException ex)
        {
            var where = ex.LineNumber is { } line ? $" at line {line + 1}, column {(ex.BytePositionInLine ?? 0) + 1}" : "";
            throw new LevelFormatException($"{file}: not valid JSON{where}");
        }
        if (root.ValueKind != JsonValueKind.Object)
            throw new LevelFormatException($"{file}: a level file holds one JSON object with a \"pieces\" list");
        LevelChecks.Structure(file, root);
        foreach (var p in root.EnumerateObject())
        {
            if (!TopLevelKeys.Contains(p.Name))
                throw new LevelFormatException($"{file}: field '{OneLine.Clip(p.Name)}': unknown level field (known: {string.Join(", ", TopLevelKeys)})");
        }
        string name = Path.GetFileNameWithoutExtension(file);
        if (root.TryGetProperty("name", out var n))
        {
            if (n.ValueKind != JsonValueKind.String) throw new LevelFormatException($"{file}: field 'name': expected a string");
            name = n.GetString()!;
        }
        if (!root.TryGetProperty("pieces", out var pieces) || pieces.ValueKind != JsonValueKind.Array)
            throw new LevelFormatException($"{file}: field 'pieces': missing or not a list of pieces");
        var targets = new List<string>();
        if (root.TryGetProperty("targets", out var t))
        {
            if (t.ValueKind != JsonValueKind.Array) throw new LevelFormatException($"{file}: field 'targets': expected a list of piece ids");
            foreach (var e in t.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.String) throw new LevelFormatException($"{file}: field 'targets': expected a list of piece ids");
                targets.Add(e.GetString()!);
            }
        }
        return new LevelFile(file, name, [.. pieces.EnumerateArray()], targets)
        {
            ContentHash = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(json))),
        };
    }

    /// <summary>How many people the level holds before any gate adds one: its start box's crowd and its sleepers.</summary>
    internal long StartingPeople => _pieces.Sum(p =>
    {
        if (p.ValueKind != JsonValueKind.Object || !p.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String) return 0L;
        return t.GetString() switch
        {
            StartBoxType => p.TryGetProperty("people", out var n) && n.TryGetInt64(out var v) ? v : 5L,
            "person" => 1L,
            _ => 0L,
        };
    });

    /// <summary>The type of every piece, in file order.</summary>
    internal IEnumerable<string> PieceTypeNames =>
        _pieces.Select(p => p.ValueKind == JsonValueKind.Object && p.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "");

    /// <summary>The template of this level; each clone is built afresh from the file's pieces.</summary>
    public Prefab ToPrefab() => new(Name, Build);

    /// <summary>
    /// Builds the level: pieces in file order under the level root (or under their "parent" piece), then
    /// the references between them, then the check that every field was understood, then the level
    /// container on the root. Throws <see cref="LevelFormatException"/> naming the file, piece and field.
    /// </summary>
    public GameObject Build(Scene scene)
    {
        var root = new GameObject(scene, Name);
        // The container is there from the start, so links can see it; it is filled at the end.
        var cont = root.AddComponent<LevelCont>();
        var level = new LevelBuild(scene, File, root);
        var readers = new List<PieceReader>(_pieces.Length);
        PieceReader? startBox = null;
        for (int i = 0; i < _pieces.Length; i++)
        {
            var piece = new PieceReader(File, _pieces[i], i);
            if (!PieceTypes.TryGet(piece.Type, out var builder))
                throw piece.Error("type", $"unknown piece type '{OneLine.Clip(piece.Type)}' (did you mean '{PieceTypes.Nearest(piece.Type)}'? docs/LEVELS.md lists every type)");
            var parent = root.Transform;
            if (piece.Parent is { } parentId)
            {
                if (!level.TryGetObject(parentId, out var parentObject))
                    throw piece.Error("parent", $"no earlier piece with id '{OneLine.Clip(parentId)}'");
                parent = parentObject.Transform;
            }
            var position = piece.Position;
            var rotation = piece.Rotation;
            var scale = piece.Scale;
            GameObject go;
            try
            {
                go = builder(piece, level);
            }
            catch (Exception ex) when (ex is not LevelFormatException)
            {
                throw new LevelFormatException($"{File}: piece '{OneLine.Clip(piece.Id)}' ({OneLine.Clip(piece.Type)}): could not be built: {ex.Message}");
            }
            go.Transform.SetParent(parent, worldPositionStays: false);
            go.Transform.LocalPosition = position;
            go.Transform.LocalEulerAngles = rotation;
            go.Transform.LocalScale = scale;
            level.Add(piece, go);
            readers.Add(piece);
            if (piece.Type == StartBoxType)
            {
                if (startBox != null)
                    throw piece.Error("type", $"a second start box (the first is '{OneLine.Clip(startBox.Id)}'); a level has exactly one");
                startBox = piece;
            }
        }
        try
        {
            level.RunLinks();
        }
        catch (Exception ex) when (ex is not LevelFormatException)
        {
            throw new LevelFormatException($"{File}: a reference between pieces could not be made: {ex.Message}");
        }
        foreach (var r in readers) r.CheckAllUsed();
        if (startBox == null)
            throw new LevelFormatException($"{File}: no piece of type '{StartBoxType}'; every level needs the box its crowd starts in");

        cont.boxController = level.Resolve<BoxController>(startBox, "type", startBox.Id);
        foreach (var id in _targets)
        {
            if (!level.TryGetObject(id, out var target))
                throw new LevelFormatException($"{File}: field 'targets': no piece with id '{OneLine.Clip(id)}'");
            cont.targets.Add(target);
        }
        // Walker groups and rows in the order they appear in the level.
        root.GetComponentsInChildren(cont.pplConts, includeInactive: true);
        root.GetComponentsInChildren(cont.rowConts, includeInactive: true);
        return root;
    }
}

/// <summary>
/// The level files of the game, <c>level0.json</c> … <c>levelN-1.json</c> in one folder (at least one,
/// numbered from 0 without a gap), read and proven buildable before play starts.
/// </summary>
public static class LevelSet
{
    /// <summary>The levels folder next to the executable.</summary>
    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "levels");

    public static string FileName(int index) => $"level{index}.json";

    /// <summary>The most level files a folder may hold; far beyond any campaign.</summary>
    public const int MaxLevels = 1000;

    private static readonly System.Text.RegularExpressions.Regex LevelName =
        new(@"^level(0|[1-9][0-9]*)\.json$", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    /// <summary>
    /// The number of levels in <paramref name="directory"/>: the files named levelN.json must be
    /// level0.json up to one less than their number, with none missing.
    /// </summary>
    public static int CountFiles(string directory)
    {
        if (!Directory.Exists(directory)) throw new LevelFormatException($"{directory}: levels folder not found");
        var numbers = new SortedSet<int>();
        foreach (var path in Directory.EnumerateFiles(directory, "level*.json"))
        {
            var match = LevelName.Match(Path.GetFileName(path));
            if (match.Success && int.TryParse(match.Groups[1].Value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n))
                numbers.Add(n);
        }
        if (!numbers.Contains(0))
            throw new LevelFormatException($"{Path.Combine(directory, FileName(0))}: level file not found");
        int count = 0;
        while (numbers.Contains(count)) count++;
        if (count > MaxLevels) throw new LevelFormatException($"{directory}: {count} level files, at most {MaxLevels}");
        if (numbers.Count != count)
        {
            int after = numbers.First(n => n > count);
            throw new LevelFormatException($"{Path.Combine(directory, FileName(count))}: level file not found (the levels are numbered from 0 without a gap, and {FileName(after)} is there)");
        }
        return count;
    }

    /// <summary>Reads level0.json … levelN-1.json from <paramref name="directory"/> and builds each once to prove it.</summary>
    public static IReadOnlyList<LevelFile> LoadAndValidate(string directory)
    {
        int count = CountFiles(directory);
        var files = new List<LevelFile>(count);
        for (int i = 0; i < count; i++) files.Add(LevelFile.Load(Path.Combine(directory, FileName(i))));
        Validate(files);
        // A level that builds but has no cup would load and then never end in a win.
        foreach (var f in files) CheckPlayable(f);
        return files;
    }

    /// <summary>Throws unless the level can be won: it has the cup that decides it.</summary>
    public static void CheckPlayable(LevelFile file)
    {
        LevelChecks.Playable(file, file.PieceTypeNames);
        if (file.StartingPeople > Manager.MaxPeopleInPlay)
            throw new LevelFormatException($"{file.File}: {file.StartingPeople} people in the start box and sleepers together, more than the {Manager.MaxPeopleInPlay} a level may have in play");
    }

    /// <summary>
    /// Builds every level into a scratch scene, inside an inactive holder so that no component wakes:
    /// every file, type, field and reference error shows now rather than in the middle of a game.
    /// </summary>
    public static void Validate(IEnumerable<LevelFile> files)
    {
        var services = new EngineServices(new MemoryStore(), new RecordingAnalytics(), new RecordingHaptics(), new CaptureLog());
        using var scratch = new Scene(services, new ManualClock());
        foreach (var file in files)
        {
            scratch.Instantiate(new Prefab("check " + file.Name, s =>
            {
                var holder = new GameObject(s, "check");
                holder.SetActive(false);
                file.Build(s).Transform.SetParent(holder.Transform, worldPositionStays: false);
                return holder;
            }));
        }
    }

    public static List<Prefab> Prefabs(IEnumerable<LevelFile> files) => [.. files.Select(f => f.ToPrefab())];
}
