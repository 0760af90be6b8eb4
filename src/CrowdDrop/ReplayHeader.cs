/*
 * Converts the header of a recording to and from JSON and decides whether the recording may be
 * replayed here. ToJson writes it, and Load reads a file, takes its header text and passes it to
 * Parse with the hash of the levels now in use. Parse accepts only the same format, game version
 * and level files, because recorded input repeats the session only in the same game. Problems with
 * the file or its header come out as RecordingFormatException.
 */
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using CrowdDrop.Engine;
using CrowdDrop.Game;

namespace CrowdDrop.App;

/// <summary>
/// The first line of a recording: what makes the same scene again (the game's version, the seed,
/// the settings, the store as it was when the session began) and a hash of the level files it ran on.
/// </summary>
public sealed record ReplayHeader
{
    /// <summary>
    /// Written by ToJson and compared by Parse, so changing either constant makes existing
    /// recordings unreadable.
    /// </summary>
    public const string Format = "crowddrop-recording";
    public const int FormatVersion = 1;

    public required string Version { get; init; }
    public required int Seed { get; init; }
    public required GameSettings Settings { get; init; }
    public required string LevelsHash { get; init; }
    /// <summary>
    /// The stored values by key, as whole numbers; Parse rebuilds them with ordinal, case-sensitive
    /// keys.
    /// </summary>
    public required IReadOnlyDictionary<string, int> Store { get; init; }

    /// <summary>This build's version: a recording from another build may not play the same.</summary>
    public static string GameVersion { get; } =
        typeof(ReplayHeader).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(ReplayHeader).Assembly.GetName().Version?.ToString() ?? "unknown";

    /// <summary>One hash over every level file, in order.</summary>
    public static string HashLevels(IEnumerable<LevelFile> levels)
    {
        // The order of the levels is part of the result: swapping two files changes the hash even
        // though their contents are the same.
        var all = string.Join("\n", levels.Select(l => l.ContentHash));
        // Keeps the first 16 hex digits, 64 bits of the SHA-256, which is short enough to show in
        // an error message.
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(all)))[..16].ToLowerInvariant();
    }

    /// <summary>
    /// Any setting added here has to be read in Parse too, or a replay would run with its default.
    /// </summary>
    public string ToJson()
    {
        var store = new JsonObject();
        // Sorted by key, so equal stores give the same text whatever order the dictionary yields.
        foreach (var (k, v) in Store.OrderBy(p => p.Key, StringComparer.Ordinal)) store[k] = v;
        var s = Settings;
        var o = new JsonObject
        {
            ["format"] = Format,
            ["formatVersion"] = FormatVersion,
            ["version"] = Version,
            ["seed"] = Seed,
            ["levelsHash"] = LevelsHash,
            ["settings"] = new JsonObject
            {
                ["tuteRound"] = s.TuteRound,
                ["firstLevelRound"] = s.FirstLevelRound,
                ["origTute"] = s.OrigTute,
                ["showHand"] = s.ShowHand,
                ["gamesInSession"] = s.GamesInSession,
                ["vibeConfig"] = s.VibeConfig,
                ["camType"] = s.CamType,
                ["bigHandVideo"] = s.BigHandVideo,
                ["startLevel"] = s.StartLevel,
            },
            ["store"] = store,
        };
        // Written without indentation, and line breaks inside strings are escaped, so the header
        // stays on the single line it has in the recording.
        return o.ToJsonString();
    }

    /// <summary>Reads a header and refuses one made by another build or on other level files.</summary>
    public static ReplayHeader Parse(string name, string json, string levelsHash)
    {
        RecordingFormatException Bad(string why) => new($"{name}: {why}");
        JsonObject o;
        try
        {
            // Three failures meet in the catch below: malformed text throws JsonException, the
            // literal null is turned into one, and an array or number makes AsObject throw
            // InvalidOperationException.
            o = JsonNode.Parse(json)?.AsObject() ?? throw new JsonException("null");
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            throw Bad("not a recording (its header is not a JSON object)");
        }
        try
        {
            // The format comes first, so that some other JSON file is called a foreign file and
            // not a recording of the wrong version. A missing field reads as null and is refused
            // as well.
            if ((string?)o["format"] != Format) throw Bad("not a recording of this game");
            if ((int?)o["formatVersion"] != FormatVersion) throw Bad($"recording format {OneLine.Clip(o["formatVersion"]?.ToJsonString())}, this game reads {FormatVersion}");
            var version = (string?)o["version"] ?? "";
            // The text must match exactly; there is no notion of a compatible version.
            if (version != GameVersion) throw Bad($"recorded by version {OneLine.Clip(version)}, this is {OneLine.Clip(GameVersion)}; replay it with that version");
            var hash = (string?)o["levelsHash"] ?? "";
            if (hash != levelsHash) throw Bad($"recorded on other level files (levels hash {OneLine.Clip(hash)}, these are {levelsHash})");
            // The ! only silences the compiler. A missing "settings" object throws
            // NullReferenceException, which the catch below turns into a message about the header.
            var s = o["settings"]!.AsObject();
            var camType = (string?)s["camType"] ?? "";
            if (!GameSettings.CamTypes.Contains(camType)) throw Bad($"unknown camera mode '{OneLine.Clip(camType)}'");
            int? startLevel = (int?)s["startLevel"];
            // Null passes, since neither comparison holds for it, and means no level was chosen;
            // -1 is refused. The upper bound is the general limit, not the number of files
            // present.
            if (startLevel is < 0 or >= LevelSet.MaxLevels) throw Bad("start level out of range");
            var store = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var (k, v) in o["store"]!.AsObject()) store[k] = (int)v!;
            // A missing firstLevelRound reads as false and a missing startLevel as null. The casts
            // marked with ! have no fallback, so a header without tuteRound or seed is refused.
            return new ReplayHeader
            {
                Version = version,
                Seed = (int)o["seed"]!,
                LevelsHash = hash,
                Settings = new GameSettings
                {
                    TuteRound = (bool)s["tuteRound"]!,
                    FirstLevelRound = (bool?)s["firstLevelRound"] ?? false,
                    OrigTute = (bool)s["origTute"]!,
                    ShowHand = (bool)s["showHand"]!,
                    GamesInSession = (int)s["gamesInSession"]!,
                    VibeConfig = (int)s["vibeConfig"]!,
                    CamType = camType,
                    BigHandVideo = (bool)s["bigHandVideo"]!,
                    StartLevel = startLevel,
                },
                Store = store,
            };
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or NullReferenceException or OverflowException)
        {
            // Casts of missing, mistyped or too large values end here, so the caller sees one kind
            // of exception for a bad header.
            throw Bad($"the recording's header is incomplete or of the wrong kinds ({ex.Message})");
        }
    }

    /// <summary>Reads a recording file and its header, checked against the level files of this run.</summary>
    public static (InputRecording Recording, ReplayHeader Header) Load(string path, IEnumerable<LevelFile> levels)
    {
        byte[] bytes;
        try
        {
            // The usage error is rethrown as RecordingFormatException, so a caller handles an
            // unreadable file and a bad recording alike.
            bytes = InputFiles.ReadRegular("--replay", path);
        }
        catch (UsageException ex)
        {
            throw new RecordingFormatException(ex.Message);
        }
        var recording = InputRecording.Parse(path, bytes);
        // The hash is computed from the levels passed in, so they must be the ones the replay will
        // be played on.
        return (recording, Parse(path, recording.Header, HashLevels(levels)));
    }
}
