/*
 * Builds goal pieces from inline JSON with GoalPieces.BuildGoal and inspects the resulting cup or
 * the error. Building and linking are separate steps: the piece is built first, then RunLinks ties
 * it to the gate named in "appar", which must have been added to the level by then.
 */
using System.Text.Json;
using CrowdDrop.Engine;

namespace CrowdDrop.Game.Tests;

public sealed class GoalPieceTests : IDisposable
{
    private readonly GameWorld _w = GameWorld.Bare();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// No file is read: "level9.json" is just the name the error messages are expected to carry.
    /// </summary>
    private static PieceReader Piece(string json) => new("level9.json", JsonDocument.Parse(json).RootElement, 3);

    [Fact]
    public void Builds_a_cup_on_its_vehicle_showing_the_target_and_linking_the_last_gate()
    {
        var root = new GameObject(_w.Scene, "Level");
        var level = new LevelBuild(_w.Scene, "level9.json", root);
        var gatePiece = Piece("""{ "id": "lastGate", "type": "x" }""");
        // The gate is found by its id, so its "type" can be anything here.
        level.Add(gatePiece, _w.Gate(default, endAppar: true).GameObject);
        var piece = Piece("""{ "id": "goal", "type": "goal", "finishAmount": 12, "appar": "lastGate", "width": 5 }""");

        var vehicle = GoalPieces.BuildGoal(piece, level);
        level.RunLinks();
        // Comes last, once building and linking have had their chance to read the fields.
        piece.CheckAllUsed();

        var cup = vehicle.GetComponentInChildren<EndController>()!;
        Assert.Same(vehicle, cup.endVehicle);
        Assert.Same(vehicle.Transform, cup.Transform.Parent); // people taken in ride with the vehicle
        Assert.Equal(12, cup.finishAmount);
        Assert.Equal("0/12", cup.finishedText!.Text);
        Assert.True(cup.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.NotNull(cup.apparController);
        Assert.True(cup.apparController.endAppar);
    }

    [Theory]
    [InlineData("""{ "id": "goal", "type": "goal" }""", "finishAmount")]
    [InlineData("""{ "id": "goal", "type": "goal", "finishAmount": 0 }""", "finishAmount")]
    [InlineData("""{ "id": "goal", "type": "goal", "finishAmount": 3, "width": 1 }""", "width")]
    [InlineData("""{ "id": "goal", "type": "goal", "finishAmount": 3, "appar": "nowhere" }""", "appar")]
    public void A_bad_goal_names_the_file_the_piece_and_the_field(string json, string field)
    {
        var level = new LevelBuild(_w.Scene, "level9.json", new GameObject(_w.Scene, "Level"));
        // RunLinks is inside the lambda because a gate name that matches nothing, as in the
        // "nowhere" case, can come to light at linking.
        var ex = Assert.Throws<LevelFormatException>(() =>
        {
            GoalPieces.BuildGoal(Piece(json), level);
            level.RunLinks();
        });
        Assert.Contains("level9.json", ex.Message);
        Assert.Contains("'goal'", ex.Message);
        Assert.Contains($"'{field}'", ex.Message);
    }
}
