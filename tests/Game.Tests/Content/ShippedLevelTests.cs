using System.Text.Json;

namespace CrowdDrop.Game.Tests.Content;

/// <summary>
/// The shipped campaign as a whole: between them the levels place every piece type the loader
/// knows (but the walker round's, which its board places), every goal frames the level's last gate,
/// and the pieces' variants that change a rule are all in play.
/// </summary>
public sealed class ShippedLevelTests
{
    /// <summary>The pieces of the walker round: its board places them, not the levels' play.</summary>
    private static readonly string[] WalkerRoundTypes =
        ["walkerGroup", "tileRow", "sideRow", "tile", "fallArea", "walkEnd", "walkTarget", "netLine", "walkerStrip", "walkerBoard"];

    private static readonly List<(int Level, JsonElement Piece)> Pieces = ReadPieces();

    private static List<(int, JsonElement)> ReadPieces()
    {
        int count = LevelSet.LoadAndValidate(LevelSet.DefaultDirectory).Count;
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        var all = new List<(int, JsonElement)>();
        for (int i = 0; i < count; i++)
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(LevelSet.DefaultDirectory, LevelSet.FileName(i))), options);
            foreach (var p in doc.RootElement.GetProperty("pieces").EnumerateArray()) all.Add((i, p.Clone()));
        }
        return all;
    }

    private static string Type(JsonElement p) => p.GetProperty("type").GetString()!;

    private static string? Text(JsonElement p, string field) =>
        p.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static bool Flag(JsonElement p, string field, bool fallback = false) =>
        p.TryGetProperty(field, out var v) ? v.ValueKind == JsonValueKind.True : fallback;

    private static IEnumerable<JsonElement> OfType(string type) => Pieces.Where(x => Type(x.Piece) == type).Select(x => x.Piece);

    [Fact]
    public void Every_piece_type_outside_the_walker_round_is_placed_in_some_level()
    {
        var registered = PieceTypes.Names;
        // The walker list names real types: a renamed one must not drop out of this test unnoticed.
        Assert.All(WalkerRoundTypes, t => Assert.Contains(t, registered));
        var placed = Pieces.Select(x => Type(x.Piece)).ToHashSet();
        var missing = registered.Except(WalkerRoundTypes).Where(t => !placed.Contains(t)).ToList();
        Assert.True(missing.Count == 0, "placed in no level: " + string.Join(", ", missing));
    }

    [Fact]
    public void Every_goal_frames_its_levels_last_gate()
    {
        var levels = Pieces.Select(x => x.Level).Distinct().ToList();
        foreach (int level in levels)
        {
            var pieces = Pieces.Where(x => x.Level == level).Select(x => x.Piece).ToList();
            var goals = pieces.Where(p => Type(p) == GoalPieces.GoalType).ToList();
            Assert.True(goals.Count == 1, $"level {level}: {goals.Count} goals");
            var appar = Text(goals[0], "appar");
            Assert.True(appar != null, $"level {level}: the goal names no gate");
            var gate = pieces.Single(p => Text(p, "id") == appar);
            Assert.Equal("apparatus", Type(gate));
            Assert.True(Flag(gate, "endAppar"), $"level {level}: the goal's gate '{appar}' is not the last one");
        }
    }

    [Fact]
    public void The_variants_that_change_a_rule_are_all_in_play()
    {
        Assert.Equal(["Biggest", "Normal", "Small"], OfType("sizeGate").Select(p => Text(p, "size")!).Distinct().Order(StringComparer.Ordinal));
        Assert.Equal(["Open", "PushLeft"], OfType("exitPusher").Select(p => Text(p, "kind") ?? "PushLeft").Distinct().Order(StringComparer.Ordinal));
        var boxSides = OfType("box").Select(p => Text(p, "boxPos") ?? "Center").ToHashSet();
        Assert.Superset(new HashSet<string> { "Left", "Right" }, boxSides);
        Assert.Contains(OfType("apparatus"), p => Flag(p, "centeredAppar"));
        Assert.Contains(OfType("apparatus"), p => Flag(p, "toBox"));
        // A figure gate: a multiplying gate that shows its figure (the default).
        Assert.Contains(OfType("multiGate").Concat(OfType("multiLeftGate")).Concat(OfType("multiRightGate")), p => Flag(p, "figure", fallback: true));
        // An exit pusher that names a gate names one that centres the camera.
        var centring = Pieces.Where(x => Type(x.Piece) == "exitPusher" && Text(x.Piece, "appar") != null).ToList();
        Assert.NotEmpty(centring);
        foreach (var (level, pusher) in centring)
        {
            var gate = Pieces.Single(x => x.Level == level && Text(x.Piece, "id") == Text(pusher, "appar")).Piece;
            Assert.True(Flag(gate, "centeredAppar"), $"level {level}: {Text(pusher, "id")} names a gate that does not centre the camera");
        }
    }
}
