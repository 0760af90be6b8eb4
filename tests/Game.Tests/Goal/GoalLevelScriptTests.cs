/*
 * Plays levels 0 to 2 to a decision in two ways and checks what was recorded. Play sends a script
 * through Program.Run in this process and parses the JSON report; FirstLevel and DecidedInTime
 * then check what a win and a loss have in common before each test asserts its own outcome.
 * PlayUntilDecided steps a host itself and hands over pointer events between frames, so it can
 * stop at the first decision and needs no report. Reports go to a temporary folder that belongs to
 * one test instance and goes with it in Dispose.
 */
using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;
using CrowdDrop.App;

namespace CrowdDrop.Game.Tests;

/// <summary>
/// The first three shipped levels played through the headless command line: the level's own
/// solution script wins, a careless script beside these tests loses, and whatever the input every
/// level is decided within 90 s of game time.
/// </summary>
public sealed class GoalLevelScriptTests : IDisposable
{
    /// <summary>
    /// Seconds counted from the level's own start. Play lets the run last 5 s longer (95), so a
    /// decision slightly past 90 s is still recorded and fails the range check with its real time.
    /// </summary>
    private const double DecisionLimit = 90;
    private readonly string _dir = Directory.CreateTempSubdirectory("crowddrop-levels").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// The compiler fills in "here" with this source file's path, so callers leave it out. Scripts
    /// are thus read from the source tree, not from the build output, and the tree must still be
    /// where it was compiled.
    /// </summary>
    private static string ScriptPath(string name, [CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "..", "Scripts", name);

    /// <summary>
    /// Lets the win test work out which level follows: the index after the last one wraps to 0.
    /// </summary>
    private static readonly int LevelCount = LevelSet.LoadAndValidate(LevelSet.DefaultDirectory).Count;

    /// <summary>"good" is the level's own solution script, shipped beside the level; the others live beside these tests.</summary>
    private static string ScriptFor(int level, string script) =>
        script == "good" ? LevelChecker.SolutionPath(LevelSet.DefaultDirectory, level) : ScriptPath($"level{level}-{script}.txt");

    private JsonObject Play(int level, string script)
    {
        var report = Path.Combine(_dir, $"level{level}-{script}.json");
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Program.Run(
            ["--headless", "--script", ScriptFor(level, script), "--report", report,
             "--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", "0",
             "--max-seconds", (DecisionLimit + 5).ToString(System.Globalization.CultureInfo.InvariantCulture)],
            output, error);
        // A lost level must exit with Ok too, as the careless script also comes through here. Both
        // streams go into the message because the report may not exist when this fails.
        Assert.True(code == ExitCodes.Ok, $"exit {code}: {error}{output}");
        return JsonNode.Parse(File.ReadAllText(report))!.AsObject();
    }

    /// <summary>
    /// Takes the entry of the level the run started on; what was opened after it follows at index
    /// 1. The errors belong to the whole report, so one raised after the decision fails here too.
    /// </summary>
    private static JsonObject FirstLevel(JsonObject report, int level)
    {
        var entry = report["levels"]!.AsArray()[0]!.AsObject();
        Assert.Equal(level, (int)entry["index"]!);
        Assert.Empty(report["errors"]!.AsArray());
        return entry;
    }

    private static void DecidedInTime(JsonObject entry)
    {
        Assert.NotNull(entry["decisionTime"]);
        // Both times are on the run's clock, so the difference is time spent in this level. The
        // lower bound of 0 rejects a decision stamped before the start.
        double played = (double)entry["decisionTime"]! - (double)entry["startTime"]!;
        Assert.InRange(played, 0, DecisionLimit);
        foreach (var key in new[] { "finishAmount", "inCup", "peakInPlay", "decidedBy" }) Assert.True(entry.ContainsKey(key), key);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Played_well_the_level_is_won_and_the_next_one_stored(int level)
    {
        var report = Play(level, "good");
        var entry = FirstLevel(report, level);
        DecidedInTime(entry);
        Assert.Equal("won", (string)entry["result"]!);
        Assert.Equal("cup", (string)entry["decidedBy"]!);
        Assert.True((int)entry["inCup"]! >= (int)entry["finishAmount"]!);
        var stored = entry["stored"]!.AsObject();
        Assert.Equal((level + 1) % LevelCount, (int)stored["currentLevel"]!);
        // One win on a new store gives 1 whichever level was played, and a loss leaves 0, so this
        // number does not follow the level index.
        Assert.Equal(1, (int)stored["realLevel"]!);
        Assert.Equal((level + 1) % LevelCount, (int)report["store"]!["currentLevel"]!);
        Assert.Equal(1, (int)report["store"]!["realLevel"]!);
        // The next level is open and waiting in its box.
        var next = report["levels"]!.AsArray()[1]!.AsObject();
        Assert.Equal((level + 1) % LevelCount, (int)next["index"]!);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Never_swiping_the_level_is_lost_and_nothing_stored(int level)
    {
        var report = Play(level, "careless");
        var entry = FirstLevel(report, level);
        DecidedInTime(entry);
        Assert.Equal("lost", (string)entry["result"]!);
        Assert.True((int)entry["inCup"]! < (int)entry["finishAmount"]!);
        // After a loss the key is absent, not null, and the entry that follows is the same level
        // again.
        Assert.False(entry.ContainsKey("stored"));
        Assert.Equal(0, (int)report["store"]!["realLevel"]!);
        Assert.Equal(level, (int)report["levels"]!.AsArray()[1]!["index"]!);
    }

    /// <summary>
    /// Plays <paramref name="script"/> on level <paramref name="level"/> in this process, frame by frame as
    /// the headless run does, and stops at the level's first decision (or after the limit).
    /// </summary>
    private static LevelRecord PlayUntilDecided(int level, string script, double limit)
    {
        using var host = new CrowdDrop.Engine.HeadlessHost(0);
        var levels = LevelSet.LoadAndValidate(LevelSet.DefaultDirectory);
        var parts = MainScene.Build(host.Scene, new GameSettings { StartLevel = level }, LevelSet.Prefabs(levels));
        var recorder = new CrowdDrop.Engine.GameObject(host.Scene, "PlayRecorder").AddComponent<PlayRecorder>();
        var events = PointerScript.Load(ScriptFor(level, script));
        float height = parts.Canvas.ReferenceResolution.Y;
        int next = 0;
        long frames = 0;
        // The condition holds both before any level is recorded and while the first is undecided.
        // Time comes from the frame count, so no rounding error builds up over thousands of
        // frames.
        while (frames / 60.0 < limit && recorder.Levels.FirstOrDefault()?.DecisionTime == null)
        {
            host.Step(1);
            frames++;
            double now = frames / 60.0;
            // Events are handed over after the frame that reaches their time, several in one frame
            // if due, in script order. The 1e-9 keeps rounding from pushing an event at 0.5 s from
            // frame 30 to frame 31.
            while (next < events.Count && events[next].Time <= now + 1e-9)
            {
                var e = events[next++];
                var p = e.CanvasPoint(height);
                if (e.Action == PointerAction.Press) host.Press(p.X, p.Y);
                else if (e.Action == PointerAction.Drag) host.Move(p.X, p.Y);
                else host.Release(p.X, p.Y);
            }
        }
        recorder.Finish();
        Assert.Empty(host.Scene.Errors);
        return recorder.Levels[0];
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Swiping_at_random_still_ends_the_level_in_time(int level)
    {
        // The swipes come from a fixed file and the host's seed is 0. The limit here counts from
        // the first frame, so a level that starts later has less than 90 s of its own.
        var record = PlayUntilDecided(level, "frantic", DecisionLimit);
        Assert.Equal(level, record.Index);
        Assert.NotNull(record.DecisionTime);
        Assert.InRange(record.DecisionTime!.Value - record.StartTime, 0, DecisionLimit);
    }
}
