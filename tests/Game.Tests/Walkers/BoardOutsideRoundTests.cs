using CrowdDrop.Engine;

namespace CrowdDrop.Game.Tests.Walkers;

/// <summary>Outside the walker round its board is not there for the player: not drawn, not walking, no target for a tap.</summary>
public sealed class BoardOutsideRoundTests
{
    /// <summary>A level bringing its own board, just above its box: in view in normal play.</summary>
    private static readonly string OwnBoard = GameWorld.BoxLevel("L0", extraPieces: """, { "id": "board", "type": "walkerBoard", "at": [-1.5, 11, -7] }""");

    private static bool OnTheBoard(Component c) => c.GameObject.Layer == Layers.Walkers && c.GameObject.ActiveInHierarchy;

    [Fact]
    public void A_level_played_without_the_round_shows_no_board_and_a_tap_where_its_rows_would_be_drops_the_crowd()
    {
        using var h = GameWorld.Full(levels: [OwnBoard]);
        var board = h.Board;
        Assert.False(board.Shown);
        h.RunFor(3);

        var s = h.Scene.Render;
        Assert.DoesNotContain(s.MeshRenderers.ToArray(), OnTheBoard);
        Assert.DoesNotContain(s.WorldTexts.ToArray(), OnTheBoard);
        Assert.DoesNotContain(s.LineRenderers.ToArray(), OnTheBoard);
        Assert.All(h.Walkers, p => Assert.False(p.moveStarted));
        Assert.DoesNotContain("StartTuteRound ", h.Log.Lines);

        // Where the first row would show: an ordinary press, whose release drops the crowd.
        var row = h.BoardRow(0);
        var at = h.OnScreen(row.Transform.Position);
        Assert.InRange(at.Y, 100f, 1820f);
        h.TapAt(at);
        Assert.False(row.flipped);
        Assert.Equal((0, 0), (h.Manager.flips, h.Played("Flip")));
        Assert.False(h.Parts.StartActionButton.GameObject.ActiveSelf);
        Assert.False(h.Manager.firstDrop);
        Assert.Empty(h.Scene.Errors);
    }

    [Fact]
    public void A_level_gets_the_standard_board_only_when_a_round_runs_on_it_without_walkers_of_its_own()
    {
        using (var plain = GameWorld.Full())
        {
            Assert.Null(plain.Level.board);
            Assert.Empty(plain.Level.pplConts);
        }

        // Loose walkers of the level's own: its round plays on them, and no board is placed.
        var loose = GameWorld.BoxLevel("L0", extraPieces: """, { "id": "w", "type": "walkerGroup", "at": [0, 12, -6] }""");
        using (var own = GameWorld.Full(levels: [loose], settings: new GameSettings { TuteRound = true }))
        {
            Assert.Null(own.Level.board);
            Assert.Single(own.Level.pplConts);
            Assert.True(own.Walkers[0].moveStarted);
        }

        using var h = GameWorld.Full(levels: [OwnBoard], settings: new GameSettings { TuteRound = true });
        Assert.True(h.Board.Shown);
        var boards = new List<WalkerBoard>();
        h.Level.GameObject.GetComponentsInChildren(boards, includeInactive: true);
        Assert.Single(boards);
        Assert.Equal(-1.5f, h.Board.Transform.LocalPosition.X);
        Assert.Equal(h.Board.ViewPosition!.Value, h.Parts.CameraRig.Transform.Position);
        Assert.Empty(h.Scene.Errors);
    }
}
