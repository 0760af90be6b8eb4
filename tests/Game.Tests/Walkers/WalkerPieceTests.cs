/*
 * Checks how walker pieces written in a level file become scene objects, and how bad ones are
 * refused. Both tests wrap their pieces in the same small level text with one start box. The first
 * loads it into a full scene and inspects what the level container gathered, how ids were resolved
 * and which layer the colliders sit on. The second stops at validation and reads only the error
 * message.
 */
using CrowdDrop.Engine;

namespace CrowdDrop.Game.Tests.Walkers;

/// <summary>The walker pieces of a level file and what the level container makes of them.</summary>
public sealed class WalkerPieceTests
{
    /// <summary>
    /// Its id also serves the bad cases below, as a piece that exists but is not a tile.
    /// </summary>
    private const string Box = """{ "id": "box", "type": "startBox", "at": [0, 10, 0], "people": 2 }""";

    /// <summary>
    /// With two dollar signs only double braces are filled in, so single ones stay plain JSON. The
    /// targets text goes in front of the pieces field and must bring its own trailing comma.
    /// </summary>
    private static string Level(string pieces, string targets = "") => $$"""
        { "name": "W", {{targets}} "pieces": [ {{Box}}, {{pieces}} ] }
        """;

    [Fact]
    public void Every_walker_piece_builds_and_the_container_gathers_groups_rows_and_targets()
    {
        // The extra tile is a child of the row and is also named in the side row's cells, so it
        // has to turn up in both lists.
        var pieces = """
            { "id": "board", "type": "group", "rot": [-45, 0, 0], "at": [0, 14, -6] },
            { "id": "walkers", "type": "walkerGroup", "parent": "board", "count": 2, "startDir": "Left", "at": [3, 0.08, 0], "speed": 2 },
            { "id": "row", "type": "tileRow", "parent": "board", "tiles": ". R weak S E" },
            { "id": "extra", "type": "tile", "parent": "row", "kind": "U", "at": [3, 0, 0] },
            { "id": "side", "type": "sideRow", "parent": "board", "tiles": "D", "cells": ["extra"], "at": [3, 0, 1] },
            { "id": "fall", "type": "fallArea", "parent": "board", "size": [2, 1, 2], "at": [5, 0, 0] },
            { "id": "end", "type": "walkEnd", "parent": "board", "at": [-3, 0, 0] },
            { "id": "aim", "type": "walkTarget" },
            { "id": "net", "type": "netLine", "go1": "end", "go2": "aim" },
            { "id": "strip", "type": "walkerStrip", "at": [0, 22, -6], "walkers": 2, "tilt": 30 }
            """;
        using var h = GameWorld.Full(levels: [Level(pieces, "\"targets\": [\"aim\", \"end\"],")]);
        var cont = h.Level;

        // One group comes from the walkerGroup piece and one from the strip, in the order of the
        // pieces.
        Assert.Equal(2, cont.pplConts.Count);
        var group = cont.pplConts[0];
        Assert.Equal(2, group.people.Count);
        Assert.All(group.people, p => Assert.Equal(("Left", 2f), (p.startDir, p.speed)));
        // Only the head of a group is marked as first person.
        Assert.Equal([true, false], group.people.Select(p => p.firstPerson));
        // The tileRow piece gives one row and the strip brings three more.
        Assert.Equal(4, cont.rowConts.Count);
        var row = cont.rowConts[0];
        Assert.Equal(WalkerTags.Tab, row.Transform.GetChild(0).GameObject.Tag);
        // Five tags come from the tiles string. The sixth is the extra tile, gathered because its
        // parent is the row.
        Assert.Equal(
            ["Cell", WalkerTags.ArrowRight, WalkerTags.WeakTile, WalkerTags.Spike, WalkerTags.End, WalkerTags.ArrowUp],
            row.cells.Select(GameWorld.TagOf));
        Assert.NotNull(row.cells[1].GetComponent<ArrowController>());
        Assert.NotNull(row.cells[2].GetComponent<CellController>());
        // The order is that of the targets field, aim before end, although the pieces list end
        // first. Objects carry their built names, so they are mapped back to ids here.
        Assert.Equal(["aim", "end"], cont.targets.Select(t => t.Name == "WalkTarget" ? "aim" : "end"));

        var side = cont.GetComponentInChildren<SideRow>()!;
        Assert.Equal(WalkerTags.SideTab, side.tab!.Tag);
        // The side row's own tiles come first, then those it names by id.
        Assert.Equal([WalkerTags.ArrowDown, WalkerTags.ArrowUp], side.cells.Select(GameWorld.TagOf));
        // The side row's own tile follows side row flips (0), while the shared tile keeps
        // following row flips (1), since it was built as a single tile.
        Assert.Equal(0, side.cells[0].GetComponent<ArrowController>()!.checkDirType);
        Assert.Equal(1, side.cells[1].GetComponent<ArrowController>()!.checkDirType);

        var net = cont.GetComponentInChildren<NetLine>()!;
        // The piece gives an id, and the line must hold the object built for it.
        Assert.Equal("End", net.go1!.Name);
        Assert.True(net.lineStarted);

        // Nothing of the walker round meets the crowd or the level's geometry.
        var colliders = new List<Collider>();
        cont.GameObject.GetComponentsInChildren(colliders, includeInactive: true);
        // Leaves out what hangs under the crowd's guide or the start box. Every collider that
        // remains must be on the walker layer.
        var walkerSide = colliders.Where(c => c.GetComponentInParent<GuideManager>() == null && c.GetComponentInParent<BoxController>() == null).ToList();
        Assert.NotEmpty(walkerSide);
        Assert.All(walkerSide, c => Assert.Equal(WalkerPieces.WalkerLayer, c.GameObject.Layer));
        // The walker layer must ignore every layer but itself, or walkers would no longer meet
        // their own tiles and triggers.
        for (int layer = 0; layer < 32; layer++)
            Assert.Equal(layer != WalkerPieces.WalkerLayer, h.Scene.Physics.GetIgnoreLayerCollision(WalkerPieces.WalkerLayer, layer));
        // The other pieces' layers keep their own rules.
        Assert.False(h.Scene.Physics.GetIgnoreLayerCollision(CrowdPieces.CrowdLayer, 0));
        Assert.Empty(h.Scene.Errors);
    }

    /// <summary>
    /// Each case is well-formed JSON with one fault, and the expected text names the field, tile or
    /// id at fault. A misspelt field such as walker must be refused too, not passed over.
    /// </summary>
    [Theory]
    [InlineData("""{ "id": "r", "type": "tileRow" }""", "field 'tiles': required")]
    [InlineData("""{ "id": "r", "type": "tileRow", "tiles": ". X" }""", "'X' is not a tile")]
    [InlineData("""{ "id": "r", "type": "tileRow", "tiles": "  " }""", "field 'tiles'")]
    [InlineData("""{ "id": "g", "type": "walkerGroup", "count": 0 }""", "field 'count'")]
    [InlineData("""{ "id": "g", "type": "walkerGroup", "startDir": "Up" }""", "field 'startDir'")]
    [InlineData("""{ "id": "g", "type": "walkerGroup", "spacing": 0.1 }""", "field 'spacing'")]
    [InlineData("""{ "id": "g", "type": "walkerGroup", "speed": -1 }""", "field 'speed'")]
    [InlineData("""{ "id": "s", "type": "sideRow" }""", "field 'tiles'")]
    [InlineData("""{ "id": "s", "type": "sideRow", "cells": ["box"] }""", "piece 'box' is not a tile")]
    [InlineData("""{ "id": "s", "type": "sideRow", "cells": ["nowhere"] }""", "no piece with id 'nowhere'")]
    [InlineData("""{ "id": "t", "type": "tile", "kind": "Q" }""", "field 'kind'")]
    [InlineData("""{ "id": "t", "type": "tile", "size": 0 }""", "field 'size'")]
    [InlineData("""{ "id": "f", "type": "fallArea", "size": [1, 0, 1] }""", "field 'size'")]
    [InlineData("""{ "id": "n", "type": "netLine", "go1": "box" }""", "field 'go2'")]
    [InlineData("""{ "id": "w", "type": "walkerStrip", "tilt": 90 }""", "field 'tilt'")]
    [InlineData("""{ "id": "w", "type": "walkerStrip", "walker": 2 }""", "field 'walker': unknown field")]
    public void A_bad_walker_piece_field_is_named_with_its_file_and_piece(string piece, string expected)
    {
        // Parsing stays outside the Throws, so the fault has to be reported by Validate and not by
        // the parser.
        var file = LevelFile.Parse("bad.json", Level(piece));
        var ex = Assert.Throws<LevelFormatException>(() => LevelSet.Validate([file]));
        Assert.Contains("bad.json", ex.Message);
        Assert.Contains(expected, ex.Message);
    }
}
