/*
 * Checks the limits a level must keep to before it may be played, and the crowd limit that holds
 * during play. Most cases put one bad piece after a valid Box and Goal and read the message
 * through Refusal, so the fault can only lie in that piece. The others call the later stages
 * directly: CheckPlayable for the total number of people, Program.Run for the exit code and error
 * output, and a multiGate in a running world for the cut batch.
 */
using System.Numerics;
using System.Text;
using CrowdDrop.App;
using CrowdDrop.Engine;

namespace CrowdDrop.Game.Tests.Content;

/// <summary>What loads, plays: numbers out of any sane range, crowds too big to run, text that cannot be read and levels that cannot be won are refused with one line.</summary>
public sealed class LevelLimitTests
{
    private const string Box = """{ "id": "box", "type": "startBox", "at": [0, 10, 0] }""";
    private const string Goal = """{ "id": "goal", "type": "goal", "at": [0, -12, 0], "finishAmount": 3 }""";

    /// <summary>The one line a level file is refused with, or null when it loads.</summary>
    private static string? Refusal(string json)
    {
        try
        {
            var file = LevelFile.Parse("levels/level0.json", json);
            LevelSet.Validate([file]);
            return null;
        }
        catch (LevelFormatException ex)
        {
            // Only a LevelFormatException counts as a refusal; any other exception escapes and
            // fails the test, so a crash on odd input cannot pass for a proper message.
            return ex.Message;
        }
    }

    private static string Level(string piece) => $$"""{ "pieces": [ {{Box}}, {{Goal}}, {{piece}} ] }""";

    [Theory]
    [InlineData("""{ "id": "b", "type": "block", "scale": 1e39 }""", "piece 'b' (block), field 'scale'")]
    [InlineData("""{ "id": "b", "type": "block", "scale": 1e9 }""", "piece 'b' (block), field 'scale': 1e9 is out of range (0.01 to 100)")]
    [InlineData("""{ "id": "b", "type": "block", "scale": -2 }""", "field 'scale': -2 is out of range")]
    [InlineData("""{ "id": "b", "type": "block", "scale": [1, 0, 1] }""", "field 'scale': 0 is out of range")]
    [InlineData("""{ "id": "b", "type": "block", "size": [1e9, 1, 1] }""", "field 'size': 1e9 is out of range (0.01 to 1000)")]
    [InlineData("""{ "id": "b", "type": "block", "at": [1e20, 0, 0] }""", "piece 'b' (block), field 'at'")]
    [InlineData("""{ "id": "r", "type": "ramp", "angle": 1e6 }""", "field 'angle': 1e6 is out of range")]
    [InlineData("""{ "id": "m", "type": "multiGate", "amount": 5000 }""", "piece 'm' (multiGate), field 'amount': 5000 is out of range (0 to 100)")]
    [InlineData("""{ "id": "m", "type": "splitGate", "amountRight": 2147483647 }""", "field 'amountRight': 2147483647 is out of range")]
    [InlineData("""{ "id": "p", "type": "person", "personScale": 1e30 }""", "piece 'p' (person), field 'personScale'")]
    [InlineData("""{ "id": [1, 2], "type": "block" }""", "piece #2, field 'id': expected a string, not a list")]
    [InlineData("""{ "id": { "a": 1 }, "type": "block" }""", "piece #2, field 'id': expected a string, not an object")]
    [InlineData("""{ "id": "b", "type": "block", "parent": ["box"] }""", "piece 'b' (block), field 'parent': expected the id of an earlier piece")]
    [InlineData("""{ "id": "\uD800", "type": "block" }""", "piece #2, field 'id': not valid text (a lone UTF-16 surrogate)")]
    [InlineData("""{ "id": "b", "type": "label", "text": "a\uDC00b" }""", "piece 'b' (label), field 'text': not valid text")]
    [InlineData("""{ "id": "b", "type": "block", "b": 1, "b": 2 }""", "field 'b': given twice")]
    public void A_piece_out_of_range_or_unreadable_is_refused_naming_file_piece_and_field(string piece, string expected)
    {
        var message = Refusal(Level(piece));
        Assert.NotNull(message);
        Assert.StartsWith("levels/level0.json: ", message, StringComparison.Ordinal);
        Assert.Contains(expected, message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(100_000)]
    [InlineData(int.MaxValue)]
    public void A_start_box_of_a_crowd_too_big_to_play_is_refused(int people)
    {
        var message = Refusal($$"""{ "pieces": [ { "id": "box", "type": "startBox", "people": {{people}} }, {{Goal}} ] }""");
        Assert.Equal($"levels/level0.json: piece 'box' (startBox), field 'people': {people} is out of range (0 to {FieldRanges.MaxStartPeople})", message);
    }

    [Fact]
    public void A_level_that_starts_with_more_people_than_may_be_in_play_is_refused()
    {
        // The start box and the sleepers are each acceptable alone; only the sum, 1000 + 1500 =
        // 2500, is too much. Each sleeper brings its own leading comma, and the remainder by 20
        // spreads them over x 0 to 19.
        var sleepers = string.Concat(Enumerable.Range(0, 1500).Select(i => $$""", { "type": "person", "at": [{{i % 20}}, -5, 0] }"""));
        var file = LevelFile.Parse("levels/level0.json", $$"""{ "pieces": [ { "id": "box", "type": "startBox", "people": 1000 }, {{Goal}}{{sleepers}} ] }""");
        // Parse stands outside the assertion, so the test also shows that the file itself reads
        // well and that CheckPlayable is what refuses it.
        var ex = Assert.Throws<LevelFormatException>(() => LevelSet.CheckPlayable(file));
        Assert.Equal($"levels/level0.json: 2500 people in the start box and sleepers together, more than the {Manager.MaxPeopleInPlay} a level may have in play", ex.Message);
    }

    [Fact]
    public void A_file_of_too_many_pieces_is_refused_before_any_is_built()
    {
        var sb = new StringBuilder("""{ "pieces": [ """).Append(Box).Append(',').Append(Goal);
        for (int i = 0; i < 100_000; i++) sb.Append(""", { "type": "group" }""");
        sb.Append("] }");
        // The total is the 100,000 groups plus Box and Goal. The groups are valid pieces, so
        // nothing but their number can be at fault.
        Assert.Equal($"levels/level0.json: field 'pieces': 100002 pieces, more than the {FieldRanges.MaxPieces} a level may have", Refusal(sb.ToString()));
    }

    [Fact]
    public void Every_refusal_is_one_short_line_whatever_the_input_holds()
    {
        // The id has 10,001 characters with a line break in the middle. Serializing it escapes the
        // break, so the JSON stays valid and the reader gets a real newline back, which the
        // message must not repeat.
        var longId = new string('x', 5000) + "\n" + new string('y', 5000);
        var json = Level($$"""{ "id": {{System.Text.Json.JsonSerializer.Serialize(longId)}}, "type": "block", "{{new string('f', 3000)}}": 1 }""");
        var message = Refusal(json)!;
        Assert.DoesNotContain('\n', message);
        // The message may be one character longer than MaxMessage. Even when cut, it must still
        // start with the file and the beginning of the id.
        Assert.InRange(message.Length, 20, OneLine.MaxMessage + 1);
        Assert.StartsWith("levels/level0.json: piece 'xxx", message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_level_without_a_cup_does_not_load_and_the_runner_exits_2()
    {
        var dir = Directory.CreateTempSubdirectory("crowddrop-nogoal").FullName;
        try
        {
            // Only level 1 lacks the goal, so the error has to pick it out among levels that are
            // otherwise fine.
            for (int i = 0; i < Manager.DefaultLevelCount; i++)
                File.WriteAllText(Path.Combine(dir, LevelSet.FileName(i)), i == 1 ? GameWorld.BoxLevel() : GameWorld.BoxLevel(extraPieces: GameWorld.GoalPiece));
            File.WriteAllText(Path.Combine(dir, "s.txt"), "");
            var error = new StringWriter();
            int code = Program.Run(["--headless", "--levels", dir, "--script", Path.Combine(dir, "s.txt"), "--report", Path.Combine(dir, "r.json")], new StringWriter(), error);

            Assert.Equal(2, code);
            // TrimEnd removes the final line break, which would otherwise count as a second, empty
            // line. Single then proves that one line was written and no more.
            Assert.Equal(Path.Combine(dir, "level1.json") + ": no piece of type 'goal'; a level without the cup can never be won", Assert.Single(error.ToString().TrimEnd().Split('\n')));
            Assert.False(File.Exists(Path.Combine(dir, "r.json")));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_gate_batch_that_would_pass_the_crowd_limit_is_cut_and_logged()
    {
        using var w = GameWorld.CrowdRules();
        w.Build("""{"id":"multi","type":"multiGate","amount":100,"at":[0,-5,0]}""");
        var p = w.Person(new PersonSpec { Kinematic = false });
        // The counter is set by hand to leave room for seven, which saves creating a full crowd.
        // It comes after the person is created, so whatever that added to the count is
        // overwritten.
        w.Manager.pplOut = Manager.MaxPeopleInPlay - 7;
        int before = w.Manager.allBalls.Count;

        w.Get<BallDispenser>("multi").DispenseMulti("Full", p);
        w.Step(3);

        // Of the batch of 100 only seven join the list, which brings pplOut exactly to the limit
        // and sets up the doubling below.
        Assert.Equal(7, w.Manager.allBalls.Count - before);
        Assert.Equal(Manager.MaxPeopleInPlay, w.Manager.pplOut);
        Assert.Contains($"Crowd at its limit of {Manager.MaxPeopleInPlay} in play: a batch of 100 cut to 7", w.Host.Log.Lines);
        // At the limit a doubling adds nobody.
        Assert.Null(w.Get<BallDispenser>("multi").DispenseBall(true, false, true, p));
        Assert.Equal(Manager.MaxPeopleInPlay, w.Manager.pplOut);
    }
}
