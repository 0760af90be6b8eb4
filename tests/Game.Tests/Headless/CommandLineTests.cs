/*
 * Gives Program.Run bad arguments in this process and checks how it refuses them. Run swaps {dir}
 * for the test's temporary folder, since attribute strings are constants and cannot hold that
 * path. AssertRefused puts a valid script in place, runs the arguments and checks the message, the
 * exit code and that no report appeared. In the large theory each bad option is added to an
 * otherwise complete command line, so the refusal comes from that option.
 */
using CrowdDrop.App;

namespace CrowdDrop.Game.Tests.Headless;

/// <summary>Every bad value of every option is one line and exit code 2, before anything plays or is written.</summary>
public sealed class CommandLineTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("crowddrop-cli").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private string P(string name) => Path.Combine(_dir, name);

    /// <summary>
    /// The placeholder is replaced inside each argument, after the list is split, so a temporary
    /// path with spaces stays one argument. Standard output is dropped; the refusal is expected on
    /// the error stream.
    /// </summary>
    private (int Code, string Err) Run(params string[] args)
    {
        var error = new StringWriter();
        int code = Program.Run(args.Select(a => a.Replace("{dir}", _dir, StringComparison.Ordinal)).ToArray(), new StringWriter(), error);
        return (code, error.ToString());
    }

    /// <summary>
    /// Writes s.txt anew on each call so that a script error cannot be mistaken for the refusal
    /// under test. The expected text is matched as given: a caller whose message holds the folder
    /// must put the real path in itself.
    /// </summary>
    private void AssertRefused(string expected, string[] args)
    {
        File.WriteAllText(P("s.txt"), "0.5 press 540 900\n0.6 release 540 900\n");
        var (code, err) = Run(args);
        // The trailing newline is cut first, as it would otherwise count as a second, empty line.
        var line = Assert.Single(err.TrimEnd('\n').Split('\n'));
        Assert.Equal(2, code);
        Assert.Contains(expected, line, StringComparison.Ordinal);
        // This is how a line of a .NET stack trace begins, so an unhandled exception printed as
        // text fails here.
        Assert.DoesNotContain("   at ", err, StringComparison.Ordinal);
        // Has force where the arguments name r.json as the report; in the window cases it holds
        // anyway.
        Assert.False(File.Exists(P("r.json")), "nothing was played or written");
    }

    private static readonly string[] Headless = ["--headless", "--script", "{dir}/s.txt", "--report", "{dir}/r.json"];

    /// <summary>
    /// Several values sit just past an edge: 2147483648 is one more than an int can hold, and 86401
    /// is one second over a day. "1,5" and "1e3" are number forms that a looser or
    /// culture-dependent parser would take.
    /// </summary>
    [Theory]
    [InlineData("--level abc", "--level takes a whole number from 0 to 999, not 'abc'")]
    [InlineData("--level 2.5", "--level takes a whole number from 0 to 999, not '2.5'")]
    [InlineData("--level 2147483648", "not '2147483648'")]
    [InlineData("--level -1", "not '-1'")]
    [InlineData("--max-seconds abc", "--max-seconds takes seconds above 0")]
    [InlineData("--max-seconds 1,5", "not '1,5'")]
    [InlineData("--max-seconds 86401", "at most 86400 (a day)")]
    [InlineData("--max-seconds NaN", "not 'NaN'")]
    [InlineData("--max-seconds 0", "not '0'")]
    [InlineData("--seed 1e3", "--seed takes a whole number, not '1e3'")]
    [InlineData("--games-in-session -1", "--games-in-session takes a whole number from 0")]
    [InlineData("--vibe-config 3", "--vibe-config takes a whole number from 0 to 2, not '3'")]
    [InlineData("--cam-type Sometimes", "Sometimes")]
    [InlineData("--orig-tute maybe", "maybe")]
    [InlineData("--tute-round --orig-tute false", "--tute-round needs the tutorial prompts")]
    [InlineData("--size 540x960", "--size is a window option; it does nothing with --headless")]
    [InlineData("--fullscreen", "--fullscreen is a window option")]
    [InlineData("--frames 10", "--frames is a window option")]
    [InlineData("--screenshot {dir}/x.png", "--screenshot is a window option")]
    [InlineData("--record {dir}/x.txt", "--record is a window option")]
    [InlineData("--data-dir {dir}/s.txt", "--data-dir " + "{dir}/s.txt: is a file, not a folder")]
    [InlineData("--data-dir {dir}/s.txt/sub", "the folder could not be made")]
    [InlineData("--levels {dir}/nowhere", "levels folder not found")]
    [InlineData("--replay {dir}/s.txt", "--script and --replay: play one or the other")]
    [InlineData("--bogus", "'--bogus'")]
    public void A_bad_option_for_a_headless_run_is_one_line_and_exit_code_2(string more, string expected)
    {
        // The row is split at spaces before {dir} is replaced, so a value in the table cannot
        // contain a space itself.
        AssertRefused(expected.Replace("{dir}", _dir, StringComparison.Ordinal), [.. Headless, .. more.Split(' ')]);
    }

    [Theory]
    [InlineData("", "--report needs a file name, not an empty value")]
    [InlineData("{dir}", "is a folder, not a file")]
    [InlineData("{dir}/s.txt", "is also the --script file; it would be overwritten")]
    [InlineData("{dir}/s.txt/r.json", "s.txt is a file, not a folder")]
    public void A_report_that_cannot_be_written_is_refused_before_the_run(string report, string expected)
    {
        // The report is passed as its own array element, not split from a string, which is how the
        // empty value reaches the program as an argument.
        AssertRefused(expected, ["--headless", "--script", "{dir}/s.txt", "--report", report]);
    }

    [Fact]
    public void An_output_never_lands_on_the_store_or_a_level_file()
    {
        AssertRefused("is also the data folder's store.json file", ["--headless", "--script", "{dir}/s.txt", "--data-dir", "{dir}/data", "--report", "{dir}/data/store.json"]);
        // This is a real shipped level file, and both output options point at it. Should the
        // refusal stop working, the runs below could write over it.
        var level = Path.Combine(LevelSet.DefaultDirectory, LevelSet.FileName(1));
        AssertRefused("is also the level file", ["--screenshot", level]);
        AssertRefused("is also the level file", ["--record", level]);
    }

    [Fact]
    public void Window_options_are_checked_as_strictly_before_any_window_opens()
    {
        AssertRefused("--frames takes a whole number from 1", ["--frames", "abc"]);
        AssertRefused("--size takes a size like 540x960", ["--size", "99999x5"]);
        // The same option is valid with --headless, so here it is refused for the mode and not for
        // its value.
        AssertRefused("--max-seconds is for --headless runs", ["--max-seconds", "3"]);
        AssertRefused("--screenshot " + _dir + ": is a folder", ["--screenshot", "{dir}"]);
        AssertRefused("--seed cannot be used with --replay", ["--replay", "{dir}/s.txt", "--seed", "4"]);
        AssertRefused("--headless needs --script FILE or --replay FILE", ["--headless", "--report", "{dir}/r.json"]);
    }

    [Fact]
    public void Scripts_that_are_not_text_or_not_files_are_refused_with_their_line_or_path()
    {
        // In C# the escape \0 ends at the zero, so the bytes are "rel", a NUL, then "ease". The
        // NUL is on the second line, which is the line number the message must give.
        File.WriteAllBytes(P("nul.txt"), "0.5 press 1 1\n0.6 rel\0ease 1 1\n"u8.ToArray());
        AssertRefused("nul.txt:2: a NUL byte", ["--headless", "--script", "{dir}/nul.txt", "--report", "{dir}/r.json"]);
        File.WriteAllText(P("late.txt"), "0.5 press 1 1\n90000 release 1 1\n");
        AssertRefused("late.txt:2: time 90000 is beyond a day of game time", ["--headless", "--script", "{dir}/late.txt", "--report", "{dir}/r.json"]);
        AssertRefused("--script " + _dir + ": is a folder", ["--headless", "--script", "{dir}", "--report", "{dir}/r.json"]);
        AssertRefused("--script " + P("none.txt") + ": file not found", ["--headless", "--script", "{dir}/none.txt", "--report", "{dir}/r.json"]);
        // The rest needs the mkfifo program, which Windows does not have.
        if (OperatingSystem.IsWindows()) return;
        // A FIFO would block a read for ever.
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", P("pipe"));
        // The pipe must exist before the run, or the refusal would be for a file not found.
        mkfifo.WaitForExit();
        AssertRefused("not a regular file", ["--headless", "--script", "{dir}/pipe", "--report", "{dir}/r.json"]);
    }
}
