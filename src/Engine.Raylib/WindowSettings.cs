using System.Text.Json;
using System.Text.Json.Serialization;

namespace CrowdDrop.Engine.Raylib;

/// <summary>
/// Where the window was and how big, and whether it filled the screen: remembered in a small JSON
/// file beside the store, so the next launch opens it the same way. A file that does not parse is
/// moved aside to a ".corrupt" name with a note in the log, and the window opens as by default.
/// </summary>
public sealed record WindowSettings
{
    public const string FileName = "window.json";

    public int Width { get; init; }
    public int Height { get; init; }

    /// <summary>The window's top-left corner on the desktop; null when never placed.</summary>
    public int? X { get; init; }
    public int? Y { get; init; }

    public bool Fullscreen { get; init; }

    private static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    /// <summary>True when the size is one a window can have (the same bounds as --size).</summary>
    [JsonIgnore]
    public bool IsUsable => Width >= 90 && Height >= 160 && Width <= 16384 && Height <= 16384;

    /// <summary>The remembered settings, or null when there are none (no file, or one set aside).</summary>
    public static WindowSettings? Load(string path, ILog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        string text;
        try
        {
            if (!File.Exists(path)) return null;
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Write($"Window settings {path} could not be read ({ex.Message}); opening the window as by default");
            return null;
        }
        try
        {
            var s = Parse(text);
            if (!s.IsUsable) throw new JsonException($"the size {s.Width}x{s.Height} is out of range");
            return s;
        }
        catch (JsonException ex)
        {
            MoveAside(path, ex.Message, log);
            return null;
        }
    }

    /// <summary>
    /// Reads the file field by field, as the serializer would (names as written, unknown fields
    /// skipped, a wrong kind of value refused): its reflection would compile dozens of methods on
    /// the way to the window, at every launch.
    /// </summary>
    internal static WindowSettings Parse(string text)
    {
        using var doc = JsonDocument.Parse(text);
        var root = doc.RootElement;
        if (root.ValueKind == JsonValueKind.Null) throw new JsonException("the file holds null");
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException($"expected an object, not {root.ValueKind}");
        var s = new WindowSettings();
        foreach (var p in root.EnumerateObject())
        {
            s = p.Name switch
            {
                "width" => s with { Width = Int(p) },
                "height" => s with { Height = Int(p) },
                "x" => s with { X = p.Value.ValueKind == JsonValueKind.Null ? null : Int(p) },
                "y" => s with { Y = p.Value.ValueKind == JsonValueKind.Null ? null : Int(p) },
                "fullscreen" => s with
                {
                    Fullscreen = p.Value.ValueKind switch
                    {
                        JsonValueKind.True => true,
                        JsonValueKind.False => false,
                        _ => throw new JsonException($"'{p.Name}': expected true or false"),
                    },
                },
                _ => s,
            };
        }
        return s;
    }

    private static int Int(JsonProperty p) =>
        p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int v) ? v : throw new JsonException($"'{p.Name}': expected a whole number");

    private static void MoveAside(string path, string why, ILog log)
    {
        var aside = path + ".corrupt";
        try
        {
            File.Move(path, aside, overwrite: true);
            log.Write($"Window settings {path} could not be read ({why}); moved aside to {aside}, opening the window as by default");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Write($"Window settings {path} could not be read ({why}) nor moved aside ({ex.Message}); opening the window as by default");
        }
    }

    /// <summary>Writes the file whole (temp file, then rename); a failure is logged, never thrown.</summary>
    public void Save(string path, ILog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        var temp = path + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllText(temp, JsonSerializer.Serialize(this, Json) + "\n");
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Write($"Window settings {path} could not be written ({ex.Message})");
        }
    }
}
