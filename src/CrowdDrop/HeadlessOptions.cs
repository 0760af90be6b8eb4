using CrowdDrop.Game;

namespace CrowdDrop.App;

/// <summary>What a headless run needs.</summary>
public sealed record HeadlessOptions
{
    /// <summary>The pointer script to play; or else <see cref="ReplayPath"/>.</summary>
    public string? ScriptPath { get; init; }
    /// <summary>A recording to play back frame for frame, with its own seed, settings and store.</summary>
    public string? ReplayPath { get; init; }
    public required string ReportPath { get; init; }
    public int Seed { get; init; }
    /// <summary>Keeps the store, analytics and log in this folder; without it they live in memory.</summary>
    public string? DataDirectory { get; init; }
    /// <summary>Game seconds to run; by default 30 s past the last event.</summary>
    public double? MaxSeconds { get; init; }
    public required string LevelsDirectory { get; init; }
    public GameSettings Settings { get; init; } = new();
}
