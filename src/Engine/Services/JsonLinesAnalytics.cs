using System.Text.Json;

namespace CrowdDrop.Engine;

/// <summary>Appends each report as one JSON line to a file beside the store.</summary>
public sealed class JsonLinesAnalytics(string path, ILog log) : IAnalytics
{
    public string FilePath { get; } = path;

    // The timestamp is for whoever reads the file later; nothing in play reads it back.
#pragma warning disable RS0030
    public void LevelStart(int level) => Append("level_start", level, null, DateTimeOffset.UtcNow);

    public void LevelComplete(int level, int score) => Append("level_complete", level, score, DateTimeOffset.UtcNow);
#pragma warning restore RS0030

    /// <summary>
    /// One line, written field by field: the serializer's reflection would compile about a hundred
    /// methods at the first level start, a pause right as the first picture is made.
    /// </summary>
    internal static string Line(string name, int level, int? score, DateTimeOffset time)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(128);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("event", name);
            w.WriteNumber("level", level);
            if (score is { } s) w.WriteNumber("score", s);
            w.WriteString("time", time);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private void Append(string name, int level, int? score, DateTimeOffset time)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(FilePath));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.AppendAllText(FilePath, Line(name, level, score, time) + "\n");
        }
        catch (IOException ex)
        {
            log.Write("Analytics could not be written: " + ex.Message);
        }
        catch (UnauthorizedAccessException ex)
        {
            log.Write("Analytics could not be written: " + ex.Message);
        }
    }
}
