/*
 * Checks which launches open the walker round, and plays a whole round from a script. Run starts
 * the program headless and reads its report back, and OpenedTheRound plays one short tap and looks
 * in the log for the round's start. A launch counts as the first one when its data folder is new,
 * so tests that reuse a folder depend on the order of their launches. The scripted round takes its
 * tap positions from a separately built world, because a script can only hold fixed positions.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using CrowdDrop.App;

namespace CrowdDrop.Game.Tests.Headless;

/// <summary>When the command line opens the walker round, and a whole round played from a script.</summary>
public sealed class WalkerRoundLaunchTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("crowddrop-round").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private string Folder(string name) => Path.Combine(_dir, name);

    /// <summary>
    /// Tests call this several times with the same paths, so the old report is deleted first and a
    /// null Report means that this run wrote none.
    /// </summary>
    private (int Code, string Err, JsonObject? Report) Run(string script, params string[] more)
    {
        var scriptPath = Path.Combine(_dir, "s.txt");
        File.WriteAllText(scriptPath, script);
        var report = Path.Combine(_dir, "r.json");
        File.Delete(report);
        var error = new StringWriter();
        int code = Program.Run([.. new[] { "--headless", "--script", scriptPath, "--report", report }, .. more], new StringWriter(), error);
        return (code, error.ToString(), File.Exists(report) ? JsonNode.Parse(File.ReadAllText(report))!.AsObject() : null);
    }

    /// <summary>
    /// Success is asserted before the log is read, so a refused command line cannot pass for a
    /// launch without a round. The log line is matched whole, including its trailing space.
    /// </summary>
    private bool OpenedTheRound(params string[] args)
    {
        var (code, err, report) = Run("0.5 press 540 200\n0.6 release 540 200\n", [.. args, "--max-seconds", "1"]);
        Assert.Equal((0, ""), (code, err));
        return report!["log"]!.AsArray().Any(l => (string)l! == "StartTuteRound ");
    }

    [Fact]
    public void The_first_launch_on_a_data_folder_opens_the_round_and_the_next_launch_goes_straight_to_the_box()
    {
        var data = Folder("player");
        // The order matters: the first launch uses up the folder's first-launch state, the second
        // finds it used, and the third shows that the option opens the round anyway.
        Assert.True(OpenedTheRound("--data-dir", data));
        Assert.False(OpenedTheRound("--data-dir", data));
        Assert.True(OpenedTheRound("--data-dir", data, "--tute-round"));
    }

    /// <summary>
    /// Each row gets a new folder, so the round would open if the options did not prevent it. Level
    /// 0 is listed too: naming even the first level turns the round off.
    /// </summary>
    [Theory]
    [InlineData("--no-tute-round")]
    [InlineData("--orig-tute", "false")]
    [InlineData("--level", "0")]
    [InlineData("--level", "1")]
    public void A_first_launch_asked_for_no_round_or_for_a_level_opens_none(params string[] args)
    {
        Assert.False(OpenedTheRound([.. args, "--data-dir", Folder("fresh")]));
    }

    [Fact]
    public void A_run_without_a_data_folder_is_no_first_launch_and_the_two_round_options_are_refused_together()
    {
        Assert.False(OpenedTheRound());
        Assert.True(OpenedTheRound("--tute-round"));

        var (code, err, report) = Run("", "--tute-round", "--no-tute-round");
        Assert.Equal(ExitCodes.BadInput, code);
        Assert.Contains("--tute-round and --no-tute-round", err);
        Assert.Null(report);
    }

    [Fact]
    public void A_first_launch_without_the_tutorial_prompts_has_no_round_to_leave_open()
    {
        // The settings go straight to the world here, past the command line. With the prompts off,
        // no round flag may stay set, and the box must accept input at once.
        using var h = GameWorld.Full(settings: new GameSettings { FirstLevelRound = true, OrigTute = false });
        Assert.False(h.Manager.tuteRound || h.Manager.beginReady);
        Assert.True(h.Manager.allowShot && h.Manager.firstDrop);
    }

    /// <summary>Where the standard board's first row, its side row and the start-action button show, in script pixels (y down).</summary>
    private static (Vector2 Row, Vector2 Side, Vector2 Button) Targets()
    {
        // This world exists only to measure positions and is disposed on return; the results are
        // plain vectors that outlive it.
        using var h = GameWorld.Full(settings: new GameSettings { TuteRound = true });
        static Vector2 Down(Vector2 p) => new(p.X, 1920f - p.Y);
        return (Down(h.OnScreen(h.BoardRow(0).Transform.Position)), Down(h.OnScreen(h.BoardSide.Transform.Position)), Down(GameWorld.StartButtonAt));
    }

    [Fact]
    public void A_scripted_first_round_is_heard_through_and_hands_the_same_level_over_unstored()
    {
        var (row, side, button) = Targets();
        // Invariant formatting keeps the decimal point whatever the machine's culture, and the
        // closing line break lets taps be joined into one script.
        string Tap(double t, Vector2 p) => string.Create(CultureInfo.InvariantCulture, $"{t} press {p.X:0} {p.Y:0}\n{t + 0.05} release {p.X:0} {p.Y:0}\n");
        // The demonstration breaks the weak tile and meets the spike; then the player turns the first
        // row and the side row over and sends the walkers, who reach the flag.
        var script = Tap(2.0, row) + Tap(2.3, side) + Tap(2.6, button);
        var (code, err, report) = Run(script, "--data-dir", Folder("new"), "--max-seconds", "8");

        Assert.Equal((0, ""), (code, err));
        var sounds = report!["sounds"]!.AsObject();
        foreach (var sound in new[] { "Click", "Walk", "Arrow", "Spike", "Flip", "CellBreak", "Win" })
            Assert.True(sounds[sound] is { } n && (int)n >= 1, $"'{sound}' was not heard: {sounds.ToJsonString()}");
        // One flip for each of the two rows tapped; the single click below belongs to the button.
        Assert.Equal(2, (int)sounds["Flip"]!);
        Assert.Equal(1, (int)sounds["Click"]!);

        var levels = report["levels"]!.AsArray();
        // The round and the level it hands over share one entry, still open at index 0, and
        // finishing the round does not advance the stored level.
        Assert.Single(levels);
        Assert.Equal((0, "open"), ((int)levels[0]!["index"]!, (string)levels[0]!["result"]!));
        Assert.Equal(0, (int)report["store"]!["currentLevel"]!);
        var log = report["log"]!.AsArray().Select(l => (string)l!).ToList();
        Assert.DoesNotContain("Begin gameManager", log);
        Assert.Empty(report["errors"]!.AsArray());
    }
}
