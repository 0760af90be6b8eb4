/*
 * Feeds seeded random damage to the level loader and to the command line, and checks that each
 * input either works or is refused in one short line. The level test mutates a shipped file, tries
 * to load it and plays some of the survivors through FuzzPlay. The command-line test joins options
 * and values at random and calls Program.Run in-process. Both put the work under WithinTime to
 * catch hangs and use AssertOneLine on refusals, and both finish by checking that refusals really
 * occurred.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using CrowdDrop.App;
using CrowdDrop.Engine;
using Xunit.Abstractions;

namespace CrowdDrop.Game.Tests.Qa;

/// <summary>
/// Seeded fuzz of what a player or a designer types: mutations of the shipped level files, and
/// command lines of every option with good, bad and odd values. Whatever the input: no exception
/// escapes but the one-line refusal, nothing hangs, and every refusal is a single short line.
/// </summary>
public sealed partial class InputFuzzTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case has its own
    /// folder, which Dispose deletes with its contents.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("crowddrop-input-fuzz").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>Values a mutation puts where a value was: extremes, wrong kinds, broken text.</summary>
    private static readonly string[] Values =
    [
        "1e39", "-1e39", "1e9", "-1", "0", "-0", "2147483648", "-2147483649", "100000", "2147483647", "1.5", "1e-45",
        "\"\\uD800\"", "\"\\uDC00x\"", "\"\"", "\"Right\"", "\"#GGGGGG\"", "[]", "[1, 2]", "[1e39, 0, 0]", "{}", "{ \"a\": 1 }",
        "null", "true", "false", "[[[[[[1]]]]]]", "\"" + new string('x', 2000) + "\"", "\"a\\nb\"",
    ];

    /// <summary>
    /// The lookbehind wants a colon, bracket or comma before the token, so property names after a
    /// comma match as well as values. In {"id":"box","at":[0,20]} it finds "box", "at", 0 and 20,
    /// but not "id". Strings containing a backslash are left out.
    /// </summary>
    [GeneratedRegex(@"(?<=[:\[,]\s*)(-?\d+(\.\d+)?([eE][-+]?\d+)?|""[^""\\]*""|true|false|null)")]
    private static partial Regex Token();

    private const string Inserts = "{}[],:\"0x\\";

    private static string Mutate(string text, Random rng)
    {
        var tokens = Token().Matches(text);
        // Kinds 0 to 2 replace a token, which makes that half of the draws; 3 deletes a character,
        // 4 inserts one and 5 cuts off the rest. Text without any token falls through to the cut
        // for kinds 0 to 2.
        int kind = rng.Next(6);
        if (kind <= 2 && tokens.Count > 0)
        {
            // Replace one value (a number, a string, a switch) with one from the table.
            var t = tokens[rng.Next(tokens.Count)];
            return text[..t.Index] + Values[rng.Next(Values.Length)] + text[(t.Index + t.Length)..];
        }
        int at = rng.Next(text.Length);
        return kind switch
        {
            3 => text.Remove(at, 1),
            4 => text.Insert(at, Inserts[rng.Next(Inserts.Length)].ToString()),
            _ => text[..at],
        };
    }

    /// <summary>The one line of a refusal, or null when the level loads; anything else fails the test.</summary>
    private static string? LoadOrRefuse(string name, string text)
    {
        // Parsing, validation and the playability check share one try because a refusal may come
        // from any of them. Only LevelFormatException counts as a refusal.
        try
        {
            var file = LevelFile.Parse(name, text);
            LevelSet.Validate([file]);
            LevelSet.CheckPlayable(file);
            return null;
        }
        catch (LevelFormatException ex)
        {
            return ex.Message;
        }
    }

    private static void AssertOneLine(string message, string what)
    {
        Assert.False(message.Contains('\n') || message.Contains('\r'), $"{what}: more than one line: {message}");
        Assert.True(message.Length <= OneLine.MaxMessage + 1, $"{what}: {message.Length} characters");
        // This is how .NET indents the frames of a stack trace.
        Assert.DoesNotContain("   at ", message, StringComparison.Ordinal);
    }

    private static T WithinTime<T>(Func<T> work, string what)
    {
        // An exception in the work resurfaces from Wait and fails the test. After a timeout the
        // task is not cancelled; it keeps running in the background.
        var task = Task.Run(work);
        Assert.True(task.Wait(TimeSpan.FromSeconds(20)), $"{what}: no answer within 20 s (a hang)");
        return task.Result;
    }

    [Theory]
    [InlineData(0, 101)]
    [InlineData(1, 202)]
    [InlineData(2, 303)]
    public void Mutated_level_files_load_and_play_or_are_refused_with_one_line(int level, int seed)
    {
        var original = File.ReadAllText(Path.Combine(LevelSet.DefaultDirectory, LevelSet.FileName(level)));
        var rng = new Random(seed);
        int refused = 0, loaded = 0;
        for (int i = 0; i < 80; i++)
        {
            var text = original;
            int edits = 1 + rng.Next(3);
            // Edits stack on one another, one to three per round, but each round starts again from
            // the original file.
            for (int e = 0; e < edits; e++) text = Mutate(text, rng);
            string what = $"level {level} seed {seed} mutation {i}";
            var message = WithinTime(() => LoadOrRefuse("level.json", text), what);
            if (message != null)
            {
                refused++;
                if (refused % 8 == 0) output.WriteLine(message);
                AssertOneLine(message, what);
                Assert.StartsWith("level.json", message, StringComparison.Ordinal);
                continue;
            }
            loaded++;
            // What loads, plays: a few seconds of it with a drop, without an error.
            if (loaded <= 6) WithinTime(() => PlayBriefly(text, what), what);
        }
        output.WriteLine($"level {level}: {refused} refused, {loaded} loaded");
        // Without both outcomes one half of the loop would have checked nothing and the test would
        // pass emptily.
        Assert.True(refused > 0 && loaded > 0, $"{refused} refused, {loaded} loaded: the mutations should do both");
    }

    private static bool PlayBriefly(string text, string what)
    {
        // The same mutated text fills every level slot, so whichever level the game opens is the
        // one under test.
        var files = Enumerable.Range(0, Manager.DefaultLevelCount).Select(i => LevelFile.Parse($"level{i}.json", text)).ToList();
        // The seed is fixed, so the player's input stays the same and only the level text varies.
        // The limit is four seconds of game time; reaching it is reported as an "open after"
        // fault, which is filtered out below.
        var r = FuzzPlay.Run(7, new FuzzOptions { Decisions = 1, DecisionLimit = 4 }, files);
        // A level that stays open for the few seconds is fine here; errors are not.
        var faults = r.Faults.Where(f => !f.Contains("open after", StringComparison.Ordinal)).ToList();
        Assert.True(faults.Count == 0, $"{what}: {string.Join(" | ", faults)}");
        return true;
    }

    /// <summary>Option names with the values each is tried with: good ones, bad ones and odd ones.</summary>
    private string[][] OptionValues()
    {
        string script = Path.Combine(_dir, "s.txt");
        File.WriteAllText(script, "0.2 press 540 900\n0.3 drag 600 900\n0.4 release 600 900\n");
        string badScript = Path.Combine(_dir, "bad.txt");
        // Written as raw bytes to put a NUL character inside a number.
        File.WriteAllBytes(badScript, "0.2 press 1\0 2\n"u8.ToArray());
        string[] numbers = ["0", "1", "2", "-1", "abc", "2.5", "1,5", "1e3", "2147483648", "", " ", "NaN", "Infinity", "٣", "0x10", "+1", "86401"];
        string[] paths = [script, badScript, _dir, Path.Combine(_dir, "nowhere", "x"), script + "/x", "", "\u0001", Path.Combine(_dir, "out.json")];
        return
        [
            ["--script", .. paths], ["--report", .. paths], ["--replay", .. paths], ["--data-dir", .. paths], ["--levels", .. paths],
            ["--max-seconds", "0.5", "1", .. numbers], ["--seed", .. numbers], ["--level", .. numbers], ["--games-in-session", .. numbers],
            ["--vibe-config", .. numbers], ["--cam-type", "Update", "FixedUpdate", "update", ""], ["--size", "540x960", "1x1", "wide", ""],
            ["--frames", .. numbers], ["--screenshot", .. paths], ["--record", .. paths],
            ["--tute-round"], ["--orig-tute", "true", "false", "maybe", ""], ["--show-hand"], ["--big-hand", "false", "0"], ["--fullscreen"],
            ["--help"], ["--bogus"], ["extra"],
        ];
    }

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    public void Random_command_lines_never_show_a_stack_trace_or_hang_and_every_refusal_is_one_line(int seed)
    {
        var options = OptionValues();
        // The seed and the index in the failure text are enough to find a failing command line
        // again.
        var rng = new Random(seed);
        var codes = new Dictionary<int, int>();
        for (int i = 0; i < 60; i++)
        {
            // Always headless with a short run: a command line that passes every check plays a moment, never opens a window.
            var args = new List<string> { "--headless", "--script", Path.Combine(_dir, "s.txt"), "--report", Path.Combine(_dir, "r.json") };
            int n = rng.Next(1, 4);
            for (int k = 0; k < n; k++)
            {
                var o = options[rng.Next(options.Length)];
                args.Add(o[0]);
                // Index 0 holds the option's name, so the draw covers 1 to Length - 1. Rows with a
                // name alone are added as bare switches.
                if (o.Length > 1) args.Add(o[1 + rng.Next(o.Length - 1)]);
            }
            // In two of three rounds one to four of the five leading arguments go. Removing two
            // leaves the script path without its option, while removing three leaves a clean
            // --report pair.
            if (rng.Next(3) > 0) args.RemoveRange(0, rng.Next(1, 5));
            if (!args.Contains("--headless")) args.Insert(0, "--headless");
            string what = $"seed {seed} #{i}: {string.Join(' ', args.Select(a => $"[{a}]"))}";
            var (code, err) = WithinTime(() =>
            {
                var error = new StringWriter();
                int c = Program.Run([.. args], new StringWriter(), error);
                return (c, error.ToString());
            }, what);
            codes[code] = codes.GetValueOrDefault(code) + 1;
            Assert.True(code is 0 or 1 or 2, $"{what}: exit code {code}");
            Assert.DoesNotContain("   at ", err, StringComparison.Ordinal);
            Assert.DoesNotContain("Unhandled", err, StringComparison.Ordinal);
            if (code == 2)
            {
                // The final newline is trimmed first, since splitting would otherwise count an
                // empty second line.
                var lines = err.TrimEnd('\n').Split('\n');
                Assert.True(lines.Length == 1, $"{what}: {lines.Length} lines: {err}");
                AssertOneLine(lines[0], what);
            }
        }
        output.WriteLine(string.Join(", ", codes.OrderBy(c => c.Key).Select(c => $"exit {c.Key.ToString(CultureInfo.InvariantCulture)}: {c.Value}")));
        Assert.True(codes.GetValueOrDefault(2) > 0);
    }
}
