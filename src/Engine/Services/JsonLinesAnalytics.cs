using System.Text.Json;

namespace CrowdDrop.Engine;

/// <summary>Appends each report as one JSON line to a file beside the store.</summary>
public sealed class JsonLinesAnalytics(string path, ILog log) : IAnalytics
{
    public string FilePath { get; } = path;

    // The timestamp is for whoever reads the file later; nothing in play reads it back.
#pragma warning disable RS0030
    public void LevelStart(int level) => Append(new { @event = "level_start", level, time = DateTimeOffset.UtcNow });

    public void LevelComplete(int level, int score) => Append(new { @event = "level_complete", level, score, time = DateTimeOffset.UtcNow });
#pragma warning restore RS0030

    private void Append(object record)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(FilePath));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.AppendAllText(FilePath, JsonSerializer.Serialize(record) + "\n");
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
