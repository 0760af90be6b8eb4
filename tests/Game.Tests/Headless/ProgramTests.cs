/*
 * Runs the command line in process through Program.Run and checks its exit codes, error text and
 * JSON report. Run captures both output streams, Headless adds a script and a report path and
 * reads the report back, and Write puts scripts and level files into a temporary folder that
 * Dispose deletes. A headless run that succeeds exits with 0 and leaves a report; a bad script or
 * level file gives 2, a single error line and no report. One test leaves the program out and
 * parses script lines directly, to check line numbers and the conversion to canvas positions.
 */
using System.Text.Json.Nodes;
using CrowdDrop.App;
using CrowdDrop.Engine;

namespace CrowdDrop.Game.Tests.Headless;

public sealed class ProgramTests : IDisposable
{
    /// <summary>
    /// Fields are the time in seconds, the action, x and y; blank lines, comment lines and comments
    /// after the fields are passed over. The first touch ends at 1.0 s and the second starts at 1.5
    /// s, so the second one lands during the fall.
    /// </summary>
    private const string Script = """
        # steer right, drop, grow twice
        0.5 press 540 1500
        0.6 drag 700 1500
        0.7 drag 800 1500
        1.0 release 800 1500

        1.5 press 540 1000
        1.6 drag 600 1000   # past the small threshold of the fall
        1.7 drag 700 1000
        1.8 release 700 1000
        """;

    /// <summary>
    /// xUnit creates a new instance for each test and each theory row, so fixed names such as s.txt
    /// and r.json never collide between tests.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("crowddrop-run").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// The name may contain a subfolder, as in levels/level1.json, and File.WriteAllText does not
    /// create folders, so the parent is made first. An existing file is overwritten, which lets one
    /// test call Headless twice.
    /// </summary>
    private string Write(string name, string text)
    {
        var path = Path.Combine(_dir, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Program.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// The report of an earlier call is deleted first, so a non-null Report can only come from this
    /// run. File.Delete does nothing when the file is missing.
    /// </summary>
    private (int Code, string Err, JsonObject? Report) Headless(string script, params string[] more)
    {
        var report = Path.Combine(_dir, "r.json");
        File.Delete(report);
        var (code, _, err) = Run([.. new[] { "--headless", "--script", Write("s.txt", script), "--report", report }, .. more]);
        return (code, err, File.Exists(report) ? JsonNode.Parse(File.ReadAllText(report))!.AsObject() : null);
    }

    [Fact]
    public void A_headless_run_writes_the_report_of_what_happened()
    {
        var (code, err, report) = Headless(Script, "--seed", "7", "--max-seconds", "4");

        Assert.Equal((0, ""), (code, err));
        Assert.NotNull(report);
        Assert.Equal(7, (int)report["seed"]!);
        // Compared after rounding to two decimals, so a tiny floating-point residue in the
        // simulated time does not fail the test.
        Assert.Equal(4.0, (double)report["simulatedSeconds"]!, 2);
        var level = report["levels"]!.AsArray()[0]!.AsObject();
        Assert.Equal(0, (int)level["index"]!);
        // Pins the set of allowed results and not the outcome, which depends on how the crowd
        // falls.
        Assert.Contains((string)level["result"]!, new[] { "open", "won", "lost" });
        Assert.True(level.ContainsKey("decisionTime"));
        var store = report["store"]!.AsObject();
        // Pins the number of stored keys: adding or removing one means changing this line too.
        Assert.Equal(10, store.Count);
        Assert.Equal(1, (int)store["sfx"]!);
        Assert.Equal("level_start", (string)report["analytics"]!.AsArray()[0]!["event"]!);
        // The script releases twice, at 1.0 s and 1.8 s, but only one sound is expected because a
        // release during the fall does not drop again.
        Assert.Equal(1, (int)report["sounds"]!["PackBox"]!);
        Assert.Contains("Manager.instance.level 0", report["log"]!.AsArray().Select(n => (string)n!));
        Assert.Empty(report["errors"]!.AsArray());
    }

    [Fact]
    public void The_same_seed_and_script_replay_the_same_report()
    {
        // The whole JSON text is compared, so a wall-clock time or an unstable order anywhere in
        // the report would break this test.
        var first = Headless(Script, "--seed", "3", "--max-seconds", "3").Report!.ToJsonString();
        var second = Headless(Script, "--seed", "3", "--max-seconds", "3").Report!.ToJsonString();
        Assert.Equal(first, second);
    }

    [Fact]
    public void A_data_folder_keeps_the_store_analytics_and_log_and_a_chosen_level_stores_nothing()
    {
        var data = Path.Combine(_dir, "data");
        var (code, _, report) = Headless("0.5 press 540 900\n0.6 release 540 900\n", "--data-dir", data, "--level", "2", "--max-seconds", "2");
        Assert.Equal(0, code);
        Assert.Equal(2, (int)report!["levels"]!.AsArray()[0]!["index"]!);
        Assert.Equal(0, (int)report["store"]!["currentLevel"]!);
        // Matches raw text, so the space after the colon is part of what is checked. The stored
        // level stays 0 although level 2 was played.
        Assert.Contains("\"currentLevel\": 0", File.ReadAllText(Path.Combine(data, PlatformServices.StoreFileName)));
        Assert.Contains("level_start", File.ReadAllText(Path.Combine(data, PlatformServices.AnalyticsFileName)));
        Assert.Contains("Opening level 2 for this run", File.ReadAllText(Path.Combine(data, PlatformServices.LogFileName)));
    }

    /// <summary>
    /// The number is the one-based line in the file, with comment lines counted: in the second row
    /// the bad action follows a comment and a good line, so 3 is expected.
    /// </summary>
    [Theory]
    [InlineData("0.5 press 540\n", 1, "3 fields instead of 4")]
    [InlineData("# fine\n0.5 press 540 10\n1 hop 5 5\n", 3, "'hop' is not press, drag or release")]
    [InlineData("0.5 press 540 10\n0.4 release 540 10\n", 2, "time 0.4 comes before the previous event")]
    [InlineData("-1 press 540 10\n", 1, "'-1' is not a time")]
    [InlineData("0.5 press left 10\n", 1, "'left' is not an x")]
    [InlineData("0.5 press 5 NaN\n", 1, "'NaN' is not a y")]
    public void A_bad_script_line_is_one_error_with_its_line_and_exit_code_2(string script, int line, string expected)
    {
        var (code, err, report) = Headless(script);
        Assert.Equal(2, code);
        Assert.Null(report);
        // TrimEnd removes the final line break, which would otherwise leave an empty second
        // element after the split. Assert.Single then both proves there is one line and returns
        // it.
        var single = Assert.Single(err.TrimEnd().Split('\n'));
        Assert.Contains($"s.txt:{line}: {expected}", single);
    }

    [Fact]
    public void A_bad_script_for_the_window_is_refused_before_any_window_opens()
    {
        // Without --headless this takes the window path, so the script has to be checked before a
        // window is created.
        var (code, _, err) = Run("--script", Write("s.txt", "0.5 hop 5 5\n"), "--data-dir", Path.Combine(_dir, "data"));
        Assert.Equal(2, code);
        Assert.Contains("s.txt:1: 'hop' is not press, drag or release", Assert.Single(err.TrimEnd().Split('\n')));
    }

    [Fact]
    public void Script_positions_are_read_from_the_top_left_and_land_on_the_canvas_from_the_bottom_left()
    {
        // The empty line and the comment yield no events but still count as lines, hence 3, 4 and
        // 5 below.
        var events = PointerScript.Parse("s.txt", ["", "# nothing", "0 press 100 300", "0.25 drag 1080 0 # corner", "0.25 release 0 1920"]);
        Assert.Equal([PointerAction.Press, PointerAction.Drag, PointerAction.Release], events.Select(e => e.Action));
        Assert.Equal([3, 4, 5], events.Select(e => e.Line));
        // X is kept and y is mirrored in the canvas height: 1920 - 300 = 1620, while script y 0
        // becomes 1920 and 1920 becomes 0.
        Assert.Equal(new System.Numerics.Vector2(100, 1620), events[0].CanvasPoint(1920));
        Assert.Equal(new System.Numerics.Vector2(1080, 1920), events[1].CanvasPoint(1920));
        Assert.Equal(new System.Numerics.Vector2(0, 0), events[2].CanvasPoint(1920));
    }

    [Fact]
    public void A_bad_level_file_is_one_error_naming_file_piece_and_field_and_nothing_runs()
    {
        var levels = Path.Combine(_dir, "levels");
        // Levels 0 and 2 are valid, so the error can only come from level 1, whose people field
        // holds text where a number belongs.
        foreach (var i in new[] { 0, 2 }) Write($"levels/level{i}.json", GameWorld.BoxLevel());
        Write("levels/level1.json", """{ "pieces": [ { "id": "box", "type": "startBox", "people": "five" } ] }""");

        var (code, err, report) = Headless("0.5 press 1 1\n", "--levels", levels);

        Assert.Equal(2, code);
        Assert.Null(report);
        var single = Assert.Single(err.TrimEnd().Split('\n'));
        Assert.Equal(Path.Combine(levels, "level1.json") + ": piece 'box' (startBox), field 'people': expected a whole number", single);
    }

    [Fact]
    public void Help_lists_the_options_and_a_bad_option_is_refused()
    {
        var (code, output, _) = Run("--help");
        Assert.Equal(0, code);
        foreach (var option in new[] { "--headless", "--script", "--report", "--max-seconds", "--seed", "--data-dir", "--levels", "--level",
                     "--tute-round", "--orig-tute", "--show-hand", "--games-in-session", "--vibe-config", "--cam-type", "--big-hand",
                     "--size", "--fullscreen", "--screenshot", "--frames", "--record", "--replay" })
        {
            // The trailing space stops a longer option from standing in for a shorter one:
            // --levels would otherwise satisfy the check for --level.
            Assert.Contains(option + " ", output);
        }

        Assert.Equal(2, Run("--cam-type", "Sometimes").Code);
        Assert.Equal(2, Run("--level", "-1").Code);
        // Indexes run from 0 to the count minus one, so the count itself is the first level out of
        // range. Reading it from the level set keeps this true when levels are added.
        Assert.Equal(2, Run("--level", LevelSet.LoadAndValidate(LevelSet.DefaultDirectory).Count.ToString(System.Globalization.CultureInfo.InvariantCulture)).Code);
        Assert.Equal(2, Run("--size", "wide").Code);
        Assert.Equal(2, Run("--headless", "--script", "s.txt").Code);
        Assert.Equal(2, Run("--bogus").Code);
    }
}
