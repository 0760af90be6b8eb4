/*
 * Checks that an unknown trigger tag is caught while a level is being validated, before any play.
 * The theory parses a small level in memory and passes it to the validator directly. The other
 * test writes a whole set of levels to disk and goes through the headless program, looking at its
 * exit code, its error output and the absence of a report.
 */
using CrowdDrop.App;

namespace CrowdDrop.Game.Tests.Content;

/// <summary>A "trigger" piece is refused at load unless one of the crowd's trigger rules knows its tag.</summary>
public sealed class TriggerTagTests : IDisposable
{
    private const string Box = """{ "id": "box", "type": "startBox", "at": [0, 10, 0], "people": 2 }""";

    /// <summary>
    /// xUnit creates a new instance for each test case, so each case gets its own directory, and
    /// Dispose removes it with its contents.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("crowddrop-tags").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// With the $$ prefix single braces are plain JSON and only double braces insert a value. The
    /// tag is the one thing that varies between levels.
    /// </summary>
    private static string Level(string tag) =>
        $$"""{ "pieces": [ {{Box}}, { "id": "zone", "type": "trigger", "at": [0, -4, 0], "tag": "{{tag}}" } ] }""";

    [Theory]
    [InlineData("Delete", true)]
    [InlineData("x2", true)]
    [InlineData("Delet", false)]
    [InlineData("delete", false)] // the rules match tags exactly
    [InlineData("Goal", false)] // the cup's own tag: no trigger rule reads it
    [InlineData("FallArea", false)] // a walker's tag: walkers never meet a level's triggers
    public void A_trigger_loads_only_with_a_tag_a_rule_knows(string tag, bool loads)
    {
        var file = LevelFile.Parse("levels/level1.json", Level(tag));
        if (loads)
        {
            LevelSet.Validate([file]);
            return;
        }
        var ex = Assert.Throws<LevelFormatException>(() => LevelSet.Validate([file]));
        // The prefix stops where the list of known tags begins, so adding a tag does not break
        // this check.
        Assert.StartsWith($"levels/level1.json: piece 'zone' (trigger), field 'tag': no rule knows the tag '{tag}' (known: ", ex.Message);
        Assert.Contains("Delete", ex.Message);
        Assert.DoesNotContain('\n', ex.Message);
    }

    [Fact]
    public void The_headless_runner_refuses_a_level_with_an_unknown_trigger_tag_with_one_line_and_exit_code_2()
    {
        var levels = Path.Combine(_dir, "levels");
        Directory.CreateDirectory(levels);
        // Only index 1 gets the bad tag, so the error has to name level1.json among otherwise
        // identical files.
        for (int i = 0; i < Manager.DefaultLevelCount; i++)
            File.WriteAllText(Path.Combine(levels, LevelSet.FileName(i)), Level(i == 1 ? "Delet" : "Delete"));
        var script = Path.Combine(_dir, "s.txt");
        File.WriteAllText(script, "0.5 press 1 1\n");
        var report = Path.Combine(_dir, "r.json");
        var error = new StringWriter();

        int code = Program.Run(["--headless", "--script", script, "--report", report, "--levels", levels], new StringWriter(), error);

        Assert.Equal(2, code);
        Assert.False(File.Exists(report));
        // A stack trace or a second message would split into more than one element and fail here.
        var line = Assert.Single(error.ToString().TrimEnd().Split('\n'));
        Assert.StartsWith(Path.Combine(levels, "level1.json") + ": piece 'zone' (trigger), field 'tag': no rule knows the tag 'Delet'", line);
    }
}
