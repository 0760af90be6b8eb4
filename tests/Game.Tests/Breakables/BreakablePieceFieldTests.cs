/*
 * Feeds small level files, written as JSON text, through LevelFile.Parse and LevelSet.Validate to
 * check the fields of cell walls and rubber bands. Accepted pieces pass by not throwing; rejected
 * ones must raise a LevelFormatException whose message starts with the file path, the piece and
 * the field.
 */
namespace CrowdDrop.Game.Tests.Breakables;

/// <summary>The breakables' fields in a level file: good values build, bad ones name the piece and the field.</summary>
public class BreakablePieceFieldTests
{
    /// <summary>
    /// Goes in front of the tested piece in each level. It has to be valid itself, or the error
    /// would name 'box' instead of the piece under test.
    /// </summary>
    private const string Box = """{ "id": "box", "type": "startBox", "at": [0, 10, 0], "people": 2 }""";

    /// <summary>
    /// In this raw string the double braces insert values and the single ones are plain JSON. The
    /// path given to Parse is the one that heads the error message.
    /// </summary>
    private static void Validate(string piece) =>
        LevelSet.Validate([LevelFile.Parse("levels/level2.json", $$"""{ "pieces": [ {{Box}}, {{piece}} ] }""")]);

    /// <summary>
    /// Fuse 0 and damper 0 are the lowest values allowed, so this also guards the lower bounds.
    /// </summary>
    [Fact]
    public void Walls_and_bands_with_every_field_set_build()
    {
        Validate("""{ "id": "w", "type": "cellWall", "color": "#22AAFF", "fuse": 0, "prompt": false }""");
        Validate("""{ "id": "b", "type": "rubberBand", "span": 8, "pieces": 12, "thickness": 0.4, "depth": 2.5, "spring": 900, "damper": 0, "breakForce": 1500, "pieceMass": 1, "color": "#AA3377" }""");
    }

    /// <summary>
    /// The bounds differ by field: damper may be 0 but not negative, while breakForce must be above
    /// 0. An unknown field is an error, so a misspelt name is not silently ignored.
    /// </summary>
    [Theory]
    [InlineData("""{ "id": "w", "type": "cellWall", "fuse": -1 }""", "piece 'w' (cellWall), field 'fuse': must be between 0 and 60")]
    [InlineData("""{ "id": "w", "type": "cellWall", "color": "pink" }""", "piece 'w' (cellWall), field 'color': 'pink' is not a #RRGGBB colour")]
    [InlineData("""{ "id": "w", "type": "cellWall", "cells": 20 }""", "piece 'w' (cellWall), field 'cells': unknown field")]
    [InlineData("""{ "id": "b", "type": "rubberBand", "pieces": 1 }""", "piece 'b' (rubberBand), field 'pieces': must be between 2 and 40")]
    [InlineData("""{ "id": "b", "type": "rubberBand", "breakForce": 0 }""", "piece 'b' (rubberBand), field 'breakForce': must be above 0")]
    [InlineData("""{ "id": "b", "type": "rubberBand", "damper": -2 }""", "piece 'b' (rubberBand), field 'damper': must not be negative")]
    public void A_bad_field_names_the_piece_and_the_field(string piece, string expected)
    {
        var ex = Assert.Throws<LevelFormatException>(() => Validate(piece));
        Assert.StartsWith("levels/level2.json: " + expected, ex.Message);
    }
}
