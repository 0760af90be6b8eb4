/*
 * Checks how level files are read, refused and turned into scene objects. The refusal cases wrap
 * small pieces of JSON with Level and pass them through ErrorOf, which runs parsing and validation
 * together and returns the message, so a case need not care which stage objected. The other tests
 * build a parsed file and walk its object tree, load the game's own levels, and load a temporary
 * folder that gains files step by step.
 */
using CrowdDrop.Engine;

namespace CrowdDrop.Game.Tests.Content;

public class LevelFileTests
{
    private const string Box = """{ "id": "box", "type": "startBox", "at": [0, 10, 0], "people": 2 }""";

    private static string Level(params string[] pieces) => $$"""{ "pieces": [ {{string.Join(", ", pieces)}} ] }""";

    private static string ErrorOf(string json)
    {
        // Assert.Throws accepts only this exact exception type, so a stray parser or null error
        // fails the case instead of passing as a refusal. The line-break check then applies to
        // every case that comes through here.
        var ex = Assert.Throws<LevelFormatException>(() => LevelSet.Validate([LevelFile.Parse("levels/level1.json", json)]));
        Assert.DoesNotContain('\n', ex.Message);
        return ex.Message;
    }

    /// <summary>
    /// The cases go from the outside in: broken JSON, a root that is not an object, a missing
    /// field, an unknown field, and last a well-formed level that lacks a start box.
    /// </summary>
    [Theory]
    [InlineData("""{ "pieces": [ { "id": "box", "type": "startBox", } """, "not valid JSON at line 1")]
    [InlineData("""[ 1, 2 ]""", "one JSON object")]
    [InlineData("""{ "name": "x" }""", "field 'pieces'")]
    [InlineData("""{ "pieces": [], "colour": 3 }""", "field 'colour': unknown level field")]
    [InlineData("""{ "pieces": [] }""", "no piece of type 'startBox'")]
    public void A_file_that_is_not_a_level_names_the_file_and_what_is_wrong(string json, string expected)
    {
        var message = ErrorOf(json);
        Assert.StartsWith("levels/level1.json: ", message);
        Assert.Contains(expected, message);
    }

    /// <summary>
    /// Each piece follows Box in the list. That is why a second 'box' id or start box clashes, and
    /// why a piece without an id is called '#1', its position counted from zero. A parent must come
    /// earlier in the file, so one defined later is refused too.
    /// </summary>
    [Theory]
    [InlineData("""{ "id": "g", "type": "trampoline" }""", "piece 'g' (trampoline), field 'type': unknown piece type 'trampoline'")]
    [InlineData("""{ "id": "g", "type": "doublingGate", "at": [0, 1] }""", "piece 'g' (doublingGate), field 'at': expected [x, y, z]")]
    [InlineData("""{ "id": "g", "type": "doublingGate", "startScalable": "yes" }""", "piece 'g' (doublingGate), field 'startScalable': expected true or false")]
    [InlineData("""{ "id": "g", "type": "doublingGate", "startScalabel": true }""", "piece 'g' (doublingGate), field 'startScalabel': unknown field")]
    [InlineData("""{ "id": "g", "type": "goal", "finishAmount": 3, "appar": "nowhere" }""", "piece 'g' (goal), field 'appar': no piece with id 'nowhere'")]
    [InlineData("""{ "id": "g", "type": "goal", "finishAmount": 3, "parent": "later" }, { "id": "later", "type": "group" }""", "piece 'g' (goal), field 'parent': no earlier piece with id 'later'")]
    [InlineData("""{ "id": "box", "type": "group" }""", "piece 'box', field 'id': the id is used twice")]
    [InlineData("""{ "id": "box2", "type": "startBox" }""", "piece 'box2' (startBox), field 'type': a second start box")]
    [InlineData("""{ "type": "goal" }""", "piece '#1' (goal), field 'finishAmount'")]
    public void A_bad_piece_names_the_file_the_piece_and_the_field(string piece, string expected)
    {
        var message = ErrorOf(Level(Box, piece));
        // The file prefix "levels/level1.json: " is 20 characters long, so this compares the
        // prefix and the expected text and ignores what follows. Math.Min keeps a shorter message
        // from throwing, so the assertion can show it.
        Assert.Equal("levels/level1.json: " + expected, message[..Math.Min(message.Length, 20 + expected.Length)]);
    }

    [Fact]
    public void Targets_must_name_pieces()
    {
        var message = ErrorOf("""{ "targets": ["end"], "pieces": [ """ + Box + " ] }");
        Assert.Equal("levels/level1.json: field 'targets': no piece with id 'end'", message);
    }

    [Fact]
    public void Pieces_are_built_in_file_order_under_their_parents_with_the_placement_of_the_file()
    {
        var file = LevelFile.Parse("level0.json", """
            {
              "name": "Ordered",
              "targets": ["sign"],
              "pieces": [
                { "id": "holder", "type": "group", "at": [1, 2, 3], "rot": [0, 90, 0] },
                { "id": "box", "type": "startBox", "at": [0, 10, 0], "people": 4 },
                // A comment and a trailing comma are fine.
                { "id": "sign", "type": "label", "parent": "holder", "at": [0, 1, 0], "scale": 2, "text": "Hi", },
              ]
            }
            """);
        using var host = new HeadlessHost();
        var holder = host.Scene.Instantiate(new Prefab("holder", s =>
        {
            // The level hangs under a deactivated object, which is why the box controller is later
            // looked up with true, to include inactive objects.
            var h = new GameObject(s, "inactive");
            h.SetActive(false);
            file.Build(s).Transform.SetParent(h.Transform, false);
            return h;
        }));
        var root = holder.Transform.GetChild(0);
        Assert.Equal("Ordered", root.GameObject.Name);
        // Three pieces give only two children, because the sign belongs to the holder. The indexes
        // below rely on file order: holder first, then box.
        Assert.Equal(2, root.ChildCount);
        var group = root.GetChild(0);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), group.LocalPosition);
        var sign = group.GetChild(0);
        Assert.Equal("Hi", sign.GameObject.GetComponent<WorldText>()!.Text);
        // A single number in the file scales all three axes.
        Assert.Equal(new System.Numerics.Vector3(2), sign.LocalScale);
        var cont = root.GameObject.GetComponent<LevelCont>()!;
        Assert.Same(root.GetChild(1).GameObject.GetComponentInChildren<BoxController>(true), cont.boxController);
        Assert.Equal([sign.GameObject], cont.targets);
    }

    [Fact]
    public void The_game_levels_load_and_each_has_its_start_box()
    {
        var files = LevelSet.LoadAndValidate(LevelSet.DefaultDirectory);
        Assert.Equal(9, files.Count);
        using var h = GameWorld.Full(null, LevelSet.Prefabs(files), null);
        Assert.NotNull(h.Level.boxController);
        Assert.True(h.Crowd.Count >= 5);
        Assert.Empty(h.Scene.Errors);
    }

    [Fact]
    public void Any_number_of_levels_load_from_level0_up_and_a_gap_or_missing_folder_is_named()
    {
        var dir = Directory.CreateTempSubdirectory("crowddrop-levels").FullName;
        try
        {
            var ex = Assert.Throws<LevelFormatException>(() => LevelSet.LoadAndValidate(dir));
            Assert.Equal(Path.Combine(dir, "level0.json") + ": level file not found", ex.Message);

            // Level receives one string here and adds no comma inside it, so GoalPiece has to
            // bring its own leading comma. The later steps build on the files already written, so
            // their order matters.
            File.WriteAllText(Path.Combine(dir, "level0.json"), Level(Box + GameWorld.GoalPiece));
            File.WriteAllText(Path.Combine(dir, "level01.json"), "not a level: the name is not one of the list's");
            Assert.Single(LevelSet.LoadAndValidate(dir));

            // Level 2 without level 1 makes a gap. The loader must report it instead of stopping
            // quietly after level 0, and must also name the file found beyond it.
            File.WriteAllText(Path.Combine(dir, "level2.json"), Level(Box + GameWorld.GoalPiece));
            ex = Assert.Throws<LevelFormatException>(() => LevelSet.LoadAndValidate(dir));
            Assert.StartsWith(Path.Combine(dir, "level1.json") + ": level file not found", ex.Message);
            // The search skips the path of the missing file, so level2.json has to appear in the
            // explanation itself.
            Assert.Contains("level2.json", ex.Message[(Path.Combine(dir, "level1.json").Length)..]);

            File.WriteAllText(Path.Combine(dir, "level1.json"), Level(Box + GameWorld.GoalPiece));
            Assert.Equal(3, LevelSet.LoadAndValidate(dir).Count);

            ex = Assert.Throws<LevelFormatException>(() => LevelSet.LoadAndValidate(Path.Combine(dir, "nope")));
            Assert.EndsWith("nope: levels folder not found", ex.Message);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Validation_wakes_nothing_and_leaves_the_game_state_alone()
    {
        // Validation builds in a scene of its own: the game's scene gains no state and no objects.
        using var game = new HeadlessHost();
        var file = LevelFile.Parse("level0.json", Level(Box));
        // The game host stays alive during validation, so anything built in the wrong scene would
        // show up in it. Box alone has no goal, and Validate still accepts it.
        LevelSet.Validate([file, file, file]);
        Assert.Null(game.Scene.Singleton<Manager>());
        Assert.Empty(game.Scene.AllObjects);
    }
}
