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
