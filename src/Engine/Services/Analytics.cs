using System.Text.Json;

namespace CrowdDrop.Engine;

/// <summary>One analytics report.</summary>
public sealed record AnalyticsEvent(string Event, int Level, int? Score);

/// <summary>Keeps every report in memory (tests, headless reports) and optionally forwards it.</summary>
public sealed class RecordingAnalytics(IAnalytics? forward = null) : IAnalytics
{
    public List<AnalyticsEvent> Events { get; } = [];

    public void LevelStart(int level)
    {
        Events.Add(new AnalyticsEvent("level_start", level, null));
        forward?.LevelStart(level);
    }

    public void LevelComplete(int level, int score)
    {
        Events.Add(new AnalyticsEvent("level_complete", level, score));
        forward?.LevelComplete(level, score);
    }
}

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
