using System.Numerics;

namespace CrowdDrop.Game.Tests.Walkers;

/// <summary>A side row turned over while a walker stands on it: the walker is not carried and not turned again.</summary>
public sealed class TurnUnderWalkerTests
{
    private const float Feet = WalkerPieces.TileThickness / 2f;

    [Fact]
    public void A_walker_already_on_an_arrow_keeps_its_heading_and_the_next_walker_takes_the_reversed_arrow()
    {
        using var w = GameWorld.WalkerRules(tuteRound: false);
        var side = w.Side("U", new Vector3(2f, 0f, 0f));
        var group = w.Group(new Vector3(0f, Feet, 0f), 2);
        var (first, second) = (group.people[0], group.people[1]);
        group.StartPlayers([]);

        Assert.True(w.Host.RunUntil(() => first.currentDir == Vector3.UnitZ, 2));
        side.Flip();
        Assert.Equal(WalkerTags.ArrowDown, GameWorld.TagOf(side.cells[0]));
        w.RunFor(0.4);
        Assert.Equal(Vector3.UnitZ, first.currentDir);
        Assert.True(first.moveStarted);

        Assert.True(w.Host.RunUntil(() => second.currentDir != Vector3.UnitX, 2));
        Assert.Equal(-Vector3.UnitZ, second.currentDir);
        Assert.Equal(Vector3.UnitZ, first.currentDir);
        // Only the lead walker's turns are heard.
        Assert.Equal(1, w.Played("Arrow"));
    }
}
