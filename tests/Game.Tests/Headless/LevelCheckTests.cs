/*
 * Tests LevelChecker at three sizes: the event lists it derives from a solution, the check-levels
 * command on a one-level temporary folder, and CheckAll over the shipped levels. CupLevel and
 * DropSwipeTap supply a level and a script small enough to predict the result by hand. Check runs
 * the command in this process and returns its exit code and both streams. The last test plays
 * every shipped level in all variants, so it takes by far the most work.
 */
using System.Globalization;
using CrowdDrop.App;
using Xunit.Abstractions;

namespace CrowdDrop.Game.Tests.Headless;

/// <summary>
/// The level checker: how it derives its variants from a solution script, what its command line
/// answers for a folder of levels, and the shipped campaign proven by it.
/// </summary>
public sealed class LevelCheckTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("crowddrop-check").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>Three scalable people over a cup that wants all three: any drop wins it.</summary>
    private static string CupLevel(int finishAmount = 3) => GameWorld.BoxLevel("Cup", people: 3, extraPieces: $$"""
        ,
        { "id": "last", "type": "apparatus", "at": [0, 3, 0], "size": [8, 0.8, 4], "endAppar": true },
        { "id": "goal", "type": "goal", "at": [0, -2, 0], "finishAmount": {{finishAmount}}, "appar": "last", "width": 8 }
        """);

    /// <summary>
    /// Three strokes, each with a part to play: the first steers 120 to the right and drops on
    /// release at 1.30, the second is a swipe of 60 made while the crowd falls, the third has no
    /// drag at all. Moving the second before 1.30 would break the count of strokes left out.
    /// </summary>
    private const string DropSwipeTap = """
        # steer one step right and drop
        1.00 press 540 900
        1.05 drag 570 900
        1.10 drag 600 900
        1.15 drag 630 900
        1.20 drag 660 900
        1.30 release 660 900
        # a scaling swipe, then a tap
        1.60 press 100 1500
        1.70 drag 130 1500
        1.75 drag 160 1500
        1.80 release 160 1500
        2.00 press 540 960
        2.10 release 540 960
        """;

    private static List<PointerEvent> Script(string text) => PointerScript.Parse("test", text.Split('\n'));

    [Fact]
    public void The_variants_move_the_script_drop_its_swipes_or_replace_it_with_careless_play()
    {
        var solution = Script(DropSwipeTap);
        // The times are compared exactly, so the checker has to get them by the same arithmetic:
        // the press at 1.00 moves to 0.9 here and to 1.1 for the late variant.
        Assert.Equal(solution.Select(e => e.Time - 0.1), LevelChecker.ScriptFor(CheckVariant.Early, solution).Select(e => e.Time));
        Assert.Equal(solution.Select(e => e.Time + 0.1), LevelChecker.ScriptFor(CheckVariant.Late, solution).Select(e => e.Time));
        // A shift of -5 would put even the last event, at 2.10, at -2.90, so times must be held at
        // 0 or above.
        Assert.All(LevelChecker.Shift(solution, -5), e => Assert.True(e.Time >= 0));

        var careless = LevelChecker.CarelessScript();
        Assert.Equal((PointerAction.Press, LevelChecker.CarelessDrop), (careless[0].Action, careless[0].Time));
        Assert.Equal((LevelChecker.CarelessX, LevelChecker.CarelessY), (careless[0].X, careless[0].Y));
        // Presses and releases at one x, with no drags: careless play neither steers nor swipes.
        Assert.True(careless.All(e => e.Action != PointerAction.Drag && e.X == LevelChecker.CarelessX));
        var presses = careless.Where(e => e.Action == PointerAction.Press).Select(e => e.Time).ToList();
        // Pairs each press with the next and compares the gap to six decimals, since repeated
        // addition may leave rounding in the last digits.
        Assert.All(presses.Zip(presses.Skip(1)), p => Assert.Equal(LevelChecker.CarelessTapEvery, p.Second - p.First, 6));
        Assert.True(presses[^1] < LevelChecker.DecisionLimit);
    }

    [Fact]
    public void Without_scaling_only_the_swipes_made_while_the_crowd_falls_are_left_out()
    {
        var levels = new[] { LevelFile.Parse("level0.json", CupLevel()) };
        var solution = Script(DropSwipeTap);

        // The same script played whole is the control: nothing is left out of it, so the stroke
        // missing below is due to the variant.
        var plain = LevelChecker.Play(levels, 0, solution, CheckVariant.Solution);
        var stripped = LevelChecker.Play(levels, 0, solution, CheckVariant.NoScaling);

        Assert.Equal(0, plain.StrokesLeftOut);
        // The steering stroke stays (the crowd still drops), the tap stays, the swipe goes.
        Assert.Equal(1, stripped.StrokesLeftOut);
        // The cup wants three and three people drop, so the level is won even without the swipe.
        Assert.True(stripped.Won, $"{stripped.Result} {stripped.InCup}/{stripped.FinishAmount}");
        Assert.Empty(stripped.Errors);
    }

    /// <summary>
    /// Puts the subcommand in front, so tests pass just the folder and its options.
    /// </summary>
    private (int Code, string Out, string Err) Check(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Program.Run(["check-levels", .. args], o, e);
        return (code, o.ToString(), e.ToString());
    }

    [Fact]
    public void The_command_line_prints_a_line_a_level_and_fails_on_a_missing_solution_or_a_broken_file()
    {
        File.WriteAllText(Path.Combine(_dir, "level0.json"), CupLevel());
        // Press and release without a drag is enough, as any drop wins this level.
        File.WriteAllText(Path.Combine(_dir, LevelChecker.SolutionFileName(0)), "1.00 press 540 900\n1.20 release 540 900\n");

        var (code, text, err) = Check(_dir, "--jobs", "1");
        Assert.True(code == ExitCodes.Ok, text + err);
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // One line for the level and one for the summary.
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("level 0  ok    won 3/3", lines[0]);
        // Leaving swipes out gives the same 3/3, which is why the line says scaling does not
        // matter.
        Assert.Contains("no scaling: won 3/3 (scaling does not matter)", lines[0]);
        Assert.StartsWith("1 levels: all pass", lines[1]);

        // A level the solution cannot win fails the check.
        File.WriteAllText(Path.Combine(_dir, "level0.json"), CupLevel(finishAmount: 5));
        (code, text, _) = Check(_dir, "--jobs", "1", "--variant", "solution");
        // The cup now wants five, but there are three people and the script has no swipes, so it
        // ends at 3/5.
        Assert.Equal(ExitCodes.GameErrors, code);
        Assert.StartsWith("level 0  FAIL  lost 3/5", text);

        File.Delete(Path.Combine(_dir, LevelChecker.SolutionFileName(0)));
        (code, text, _) = Check(_dir, "--jobs", "1");
        Assert.Equal(ExitCodes.GameErrors, code);
        // A missing solution is reported as that level's FAIL line on standard output with the
        // GameErrors code, like a lost level; it is not treated as bad input.
        Assert.StartsWith("level 0  FAIL  --script " + Path.Combine(_dir, LevelChecker.SolutionFileName(0)), text);

        // "people" is text where a number belongs. A level file that does not load ends the
        // command with BadInput before any level line is printed, hence the empty output below.
        File.WriteAllText(Path.Combine(_dir, "level0.json"), """{ "pieces": [ { "type": "startBox", "people": "many" } ] }""");
        (code, text, err) = Check(_dir);
        Assert.Equal(ExitCodes.BadInput, code);
        Assert.Equal("", text);
        Assert.Contains("field 'people'", err);
    }

    /// <summary>
    /// Every shipped level, all five plays, in worker processes side by side: each solution wins in all
    /// three timings, in 20 to 90 s; scaling decides most levels; careless play loses all but the
    /// first; the crowds of the last levels run into the hundreds.
    /// </summary>
    [Fact]
    public void The_shipped_levels_pass_the_check_and_skill_decides_them()
    {
        var levels = LevelSet.LoadAndValidate(LevelSet.DefaultDirectory);
        // Half the machine: the window tests run beside this one and must not starve.
        var checks = LevelChecker.CheckAll(LevelSet.DefaultDirectory, levels, Math.Max(1, Environment.ProcessorCount / 2));
        // Printed before the assertions, so a failure still shows the figures of every level and
        // not just the first bad one.
        foreach (var c in checks) output.WriteLine(LevelChecker.FormatLine(c));
        output.WriteLine(LevelChecker.FormatSummary(checks));

        Assert.Equal(levels.Count, checks.Count);
        Assert.All(checks, c => Assert.False(c.Fails, LevelChecker.FormatLine(c)));
        // Measured on the unshifted solution; the lower bound also fails a level that is over too
        // soon.
        Assert.All(checks, c => Assert.InRange(c.Run(CheckVariant.Solution)!.DecisionSeconds!.Value, 20, 90));
        Assert.True(checks.Count(c => c.ScalingMatters) >= 6, LevelChecker.FormatSummary(checks));
        // The first level is exempt: careless play may win it.
        Assert.All(checks.Skip(1), c => Assert.True(c.CarelessLoses, LevelChecker.FormatLine(c)));
        // Taken from the end of the list, so a level added there comes under the 150 to 300 range
        // and pushes an earlier one out of it.
        var lastPeaks = checks.TakeLast(3).Select(c => c.Run(CheckVariant.Solution)!.PeakInPlay).ToList();
        Assert.All(lastPeaks, p => Assert.InRange(p, 150, 300));
        output.WriteLine("peaks of the last levels: " + string.Join(", ", lastPeaks.Select(p => p.ToString(CultureInfo.InvariantCulture))));
    }
}
