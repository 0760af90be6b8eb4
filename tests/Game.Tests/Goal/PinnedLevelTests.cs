using System.Globalization;
using System.Runtime.CompilerServices;
using CrowdDrop.App;
using CrowdDrop.Engine;
using CrowdDrop.Pinned;

namespace CrowdDrop.Game.Tests;

/// <summary>
/// Each shipped level, played with its winning script the way the headless run plays it, ends where
/// it is pinned: the same result and the same hash of every body at the decision, the decision time
/// and the goal's counts. A change that moves how a level plays out shows here even when it moves
/// every run alike.
/// </summary>
public sealed class PinnedLevelTests
{
    // The seed check-levels plays at.
    private const int Seed = 0;
    private const double Limit = 95;

    public static TheoryData<int> Levels => [.. PinnedOutcomes.Levels.Select(p => p.Level)];

    private static string SolutionPath(int level) => Path.Combine(LevelSet.DefaultDirectory, $"level{level}.solution.txt");

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_winning_script_reaches_the_pinned_outcome(int level)
    {
        var pinned = PinnedOutcomes.Levels.Single(p => p.Level == level);
        var (result, hash) = Play(level);
        Assert.True(result == pinned.Result && hash == pinned.Hash,
            PinnedOutcomes.Moved($"Level {level}'s outcome with its winning script (seed {Seed})",
                $"({pinned.Result}, {StateHash.Format(pinned.Hash)})", $"({result}, {StateHash.Format(hash)})"));
    }

    /// <summary>
    /// Plays the level as <see cref="HeadlessRun"/> does (clock steps of 1/60 s, events between frames)
    /// until the level closes, hashing the bodies on the frame it is decided.
    /// </summary>
    private static (string Result, ulong Hash) Play(int level)
    {
        var events = PointerScript.Load(SolutionPath(level));
        var levels = LevelSet.LoadAndValidate(LevelSet.DefaultDirectory);
        using var run = PlatformServices.InMemory();
        var clock = new ManualClock();
        using var scene = new Scene(run.Services, clock, Seed);
        scene.Events.DragSampleRate = HeadlessRun.DragSampleRate;
        var parts = MainScene.Build(scene, new GameSettings { StartLevel = level }, LevelSet.Prefabs(levels));
        var recorder = new GameObject(scene, "PlayRecorder").AddComponent<PlayRecorder>();
        float height = parts.Canvas.ReferenceResolution.Y;

        var hash = new StateHash();
        bool decided = false;
        int next = 0;
        long frames = 0;
        LevelRecord? record = null;
        while (frames * HeadlessRun.FrameSeconds < Limit)
        {
            clock.Advance(HeadlessRun.FrameSeconds);
            scene.Frame();
            frames++;
            record = recorder.Levels.FirstOrDefault();
            if (!decided && record?.DecisionTime != null)
            {
                decided = true;
                hash.AddBodies(scene);
            }
            if (record != null && record.Result != "open") break;
            double now = frames * HeadlessRun.FrameSeconds;
            while (next < events.Count && events[next].Time <= now + 1e-9) Deliver(scene, events[next++], height);
        }
        Assert.Empty(scene.Errors);
        Assert.NotNull(record);
        hash.Add(record.Result).Add(record.DecisionTime ?? -1).Add((int)frames);
        foreach (var key in new[] { "decidedBy", "finishAmount", "inCup", "peakInPlay" })
            hash.Add(record.Extra.TryGetValue(key, out var value) ? Convert.ToString(value, CultureInfo.InvariantCulture) : null);
        return (record.Result, hash.Value);
    }

    private static void Deliver(Scene scene, PointerEvent e, float height)
    {
        var p = e.CanvasPoint(height);
        if (e.Action == PointerAction.Press) scene.Events.PointerDown(p);
        else if (e.Action == PointerAction.Drag) scene.Events.PointerMove(p);
        else scene.Events.PointerUp(p);
    }
}
