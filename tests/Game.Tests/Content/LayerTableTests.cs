using System.Text.Json;
using CrowdDrop.Engine;

namespace CrowdDrop.Game.Tests.Content;

/// <summary>Every way pieces come into a scene leaves it with the same layer matrix, the one the game plays by.</summary>
public class LayerTableTests
{
    /// <summary>People pushed out pass through people and each other, band parts through each other, a cell's reach
    /// meets nothing, walkers meet only walkers; every other pair meets.</summary>
    private static bool Ignored(int a, int b)
    {
        if (a > b) (a, b) = (b, a);
        return (a, b) is (8, 9) or (9, 9) or (10, 10) || a == 11 || b == 11 || (b == 12 && a != 12) || (a == 12 && b != 12);
    }

    public static TheoryData<string> Paths => ["main scene", "level build", "lone cell"];

    [Theory]
    [MemberData(nameof(Paths))]
    public void Each_path_that_builds_pieces_sets_the_whole_table(string path)
    {
        using var host = new HeadlessHost();
        var scene = host.Scene;
        switch (path)
        {
            case "main scene":
                MainScene.Build(scene, new GameSettings(), []);
                break;
            case "level build":
                // A bare box: before the table, it alone set only the exit-push pairs.
                var level = new LevelBuild(scene, "test.json", new GameObject(scene, "Level"));
                using (var doc = JsonDocument.Parse("""{ "id": "box", "type": "startBox" }"""))
                {
                    Assert.True(PieceTypes.TryGet("startBox", out var build));
                    build(new PieceReader("test.json", doc.RootElement.Clone(), 0), level);
                }
                break;
            case "lone cell":
                scene.Instantiate(BreakablePieces.CellPrefab(Color.White));
                break;
        }
        for (int a = 0; a < 32; a++)
        {
            for (int b = 0; b < 32; b++)
                Assert.True(Ignored(a, b) == scene.Physics.GetIgnoreLayerCollision(a, b), $"{path}: layers {a} and {b}");
        }
    }
}
