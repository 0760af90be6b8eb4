/*
 * Gathers what a finished run left in the recorder, the platform services and the scene into one
 * JSON object, and leaves writing it to the caller. WindowRun calls it from its closing step,
 * after PlayRecorder.Finish and while the scene still exists, since the frame count, sounds and
 * errors are read from the live scene. Times pass through one rounding helper, and keyed tables
 * are sorted so that equal runs list them in the same order.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using CrowdDrop.Engine;
using CrowdDrop.Game;

namespace CrowdDrop.App;

/// <summary>
/// The headless report. Each level entry carries the fields of its <see cref="LevelRecord"/> and then
/// whatever other code put in <see cref="LevelRecord.Extra"/>, so new facts need no change here.
/// </summary>
public static class Report
{
    public static JsonObject Build(int seed, double seconds, PlayRecorder recorder, PlatformServices run, Scene scene)
    {
        // Both captures are checked before anything is built, so a run opened without them throws
        // instead of giving a partial report.
        var capturedLog = run.CapturedLog ?? throw new ArgumentException("The report needs the run's log lines kept in memory.", nameof(run));
        var recordedAnalytics = run.RecordedAnalytics ?? throw new ArgumentException("The report needs the run's analytics kept in memory.", nameof(run));
        var levels = new JsonArray();
        foreach (var l in recorder.Levels)
        {
            var entry = new JsonObject
            {
                ["index"] = l.Index,
                ["result"] = l.Result,
                ["startTime"] = Round(l.StartTime),
                ["decisionTime"] = l.DecisionTime is { } d ? Round(d) : null,
            };
            // The indexer replaces an existing key instead of throwing, so an extra named "result"
            // would override the field set above.
            foreach (var (key, value) in l.Extra) entry[key] = JsonSerializer.SerializeToNode(value);
            levels.Add(entry);
        }
        var store = new JsonObject();
        foreach (var (key, value) in run.Store.Snapshot().OrderBy(p => p.Key, StringComparer.Ordinal)) store[key] = value;
        var analytics = new JsonArray();
        foreach (var e in recordedAnalytics.Events)
        {
            var o = new JsonObject { ["event"] = e.Event, ["level"] = e.Level };
            // An event without a score has no "score" key at all, unlike decisionTime, which stays
            // present as null.
            if (e.Score is { } score) o["score"] = score;
            analytics.Add(o);
        }
        var sounds = new JsonObject();
        foreach (var (name, count) in scene.Audio.PlayCounts.OrderBy(p => p.Key, StringComparer.Ordinal)) sounds[name] = count;
        var log = new JsonArray();
        foreach (var line in capturedLog.Lines) log.Add(line);
        var errors = new JsonArray();
        foreach (var ex in scene.Errors) errors.Add($"{ex.GetType().Name}: {ex.Message}");
        var hashes = new JsonArray();
        foreach (var c in recorder.Checks) hashes.Add(new JsonObject { ["frame"] = c.Frame, ["what"] = c.What, ["hash"] = c.Hash });
        return new JsonObject
        {
            ["seed"] = seed,
            ["simulatedSeconds"] = Round(seconds),
            ["frames"] = scene.Time.FrameCount,
            ["levels"] = levels,
            ["stateHashes"] = hashes,
            ["saveErrors"] = run.SaveErrors,
            ["store"] = store,
            ["analytics"] = analytics,
            ["sounds"] = sounds,
            ["log"] = log,
            ["errors"] = errors,
        };
    }

    /// <summary>
    /// Keeps milliseconds: 12.34567 becomes 12.346.
    /// </summary>
    private static double Round(double seconds) => Math.Round(seconds, 3);
}
