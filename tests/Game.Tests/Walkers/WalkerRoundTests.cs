using System.Numerics;
using CrowdDrop.Engine;

namespace CrowdDrop.Game.Tests.Walkers;

/// <summary>The walker round in the main scene, on the standard board the game places above the start box.</summary>
public sealed class WalkerRoundTests
{
    private static GameWorld Round() => GameWorld.Full(settings: new GameSettings { TuteRound = true });

    private static CellController WeakTile(GameWorld h) => h.BoardRow(1).cells[1].GetComponent<CellController>()!;

    [Fact]
    public void Left_alone_the_walkers_fail_on_the_spike_and_set_off_again_and_again_quietly_and_without_touching_progress()
    {
        using var h = Round();
        var first = h.Walkers[0];
        var weak = WeakTile(h);
        Assert.True(first.moveStarted);
        Assert.True(h.Manager.beginReady);

        Assert.True(h.Host.RunUntil(() => first.hasHit, 3));
        Assert.Equal(1, h.Played("Spike"));
        Assert.Equal(1, weak.fallSeq);
        Assert.All(h.Walkers, p => Assert.False(p.moveStarted));

        // Stopped, put back, tiles mended, off again.
        Assert.True(h.Host.RunUntil(() => first.moveStarted, 3));
        Assert.Equal(0, weak.fallSeq);
        Assert.False(first.hasHit);
        h.RunFor(8);
        Assert.True(h.Lines("StartTuteRound ") >= 4, "the demonstration keeps repeating");
        Assert.True(h.Played("Spike") >= 3);
        // The demonstration runs by itself: its steps and turns are not heard.
        Assert.Equal((0, 0, 0), (h.Played("Win"), h.Played("Walk"), h.Played("Arrow")));
        Assert.Empty(h.GameManager.outcomes);
        Assert.Equal(0, h.Manager.level);
        Assert.Equal(0, h.Store.GetInt("currentLevel"));
        Assert.True(h.Manager.tuteRound && h.Manager.beginReady);
        Assert.Empty(h.Scene.Errors);
    }

    [Fact]
    public void The_standard_board_holds_every_piece_of_the_round()
    {
        using var h = Round();
        var root = h.Board.GameObject;
        var rows = new List<RowController>();
        var sides = new List<SideRow>();
        var lines = new List<NetLine>();
        root.GetComponentsInChildren(rows);
        root.GetComponentsInChildren(sides);
        root.GetComponentsInChildren(lines);
        Assert.Equal(3, rows.Count);
        Assert.Single(sides);
        Assert.Single(lines);
        Assert.True(lines[0].lineStarted && lines[0].go1 != null && lines[0].go2 != null);
        var tags = rows.SelectMany(r => r.cells).Concat(sides[0].cells).Select(GameWorld.TagOf).ToHashSet();
        string[] kinds = [WalkerTags.ArrowRight, WalkerTags.ArrowLeft, WalkerTags.ArrowUp, WalkerTags.ArrowDown, WalkerTags.WeakTile, WalkerTags.Spike];
        Assert.All(kinds, k => Assert.Contains(k, tags));
        Assert.Equal(WalkerTags.End, GameWorld.TagOf(h.BoardTile("End")));
        Assert.Equal(3, h.Walkers.Count);
    }

    [Fact]
    public void A_tap_on_a_row_flips_it_and_counts_so_the_first_flip_shows_the_button_and_a_tap_beside_the_rows_does_nothing()
    {
        using var h = Round();
        var button = h.Parts.StartActionButton.GameObject;
        Assert.False(button.ActiveSelf);

        // The start pad and the flag are on the board but in no row.
        h.TapOn(h.BoardTile("StartPad"));
        h.TapOn(h.BoardTile("End"));
        Assert.Equal((0, 0, 0), (h.Manager.flips, h.Played("Flip"), h.Played("Begin")));
        Assert.False(button.ActiveSelf);

        h.TapOn(h.BoardRow(0));
        Assert.True(h.BoardRow(0).flipped);
        Assert.False(h.BoardRow(1).flipped || h.BoardRow(2).flipped || h.BoardSide.flipped);
        Assert.Equal(1, h.Manager.flips);
        Assert.True(button.ActiveSelf);
        Assert.True(h.Parts.StartActionButton.Interactable);

        h.TapOn(h.BoardSide);
        h.TapOn(h.BoardRow(2));
        Assert.True(h.BoardSide.flipped && h.BoardRow(2).flipped);
        Assert.False(h.BoardRow(1).flipped);
        Assert.Equal((3, 3), (h.Manager.flips, h.Played("Flip")));
        Assert.True(button.ActiveSelf);
        Assert.Equal(0, h.Played("Begin"));
        Assert.True(h.Manager.tuteRound && h.Manager.beginReady);
        Assert.Empty(h.Scene.Errors);
    }

    [Fact]
    public void The_button_sends_the_walkers_from_the_start_over_the_rows_as_turned_and_a_failed_run_sets_them_off_again()
    {
        using var h = Round();
        var first = h.Walkers[0];
        h.RunFor(0.8);
        Assert.NotEqual(first.origLocalPosition, first.Transform.LocalPosition);
        h.TapOn(h.BoardRow(0));

        h.TapAt(GameWorld.StartButtonAt);
        Assert.Equal(1, h.Played("Click"));
        Assert.False(h.Parts.StartActionButton.Interactable);
        // Back at the start and off again, heard from now on.
        Assert.True(first.moveStarted);
        Assert.Equal(Vector3.UnitX, first.currentDir);
        Assert.True(Vector3.Distance(first.origLocalPosition, first.Transform.LocalPosition) < 0.01f);
        Assert.False(h.Walkers[1].moveStarted);
        Assert.True(h.Audio.IsPlaying("Walk"));
        int starts = h.Lines("StartTuteRound ");

        // The turned row's arrow sends them up a column later, onto the right arrow and into the side
        // row, whose down arrow walks them off the board.
        Assert.True(h.Host.RunUntil(() => first.currentDir == -Vector3.UnitZ, 4));
        Assert.True(h.Played("Arrow") >= 3);
        Assert.Equal(0, WeakTile(h).fallSeq);
        Assert.True(h.Host.RunUntil(() => first.failedPerson, 3));
        Assert.Equal(1, h.Lines("Hit Fall Area"));
        Assert.Equal(0, h.Played("Spike"));
        Assert.True(h.Host.RunUntil(() => h.Lines("StartTuteRound ") > starts, 3), "the walkers set off again");
        Assert.True(h.Audio.IsPlaying("Walk"));
        Assert.True(h.Manager.tuteRound && h.Manager.beginReady);
        Assert.Empty(h.GameManager.outcomes);
        Assert.Empty(h.Scene.Errors);
    }

    [Fact]
    public void Walkers_at_the_flag_celebrate_at_the_board_and_hand_over_to_the_drop_of_the_same_level_storing_nothing()
    {
        using var h = Round();
        var level = h.Level;
        var board = h.Board;
        h.SolveBoard();
        h.TapAt(GameWorld.StartButtonAt);

        Assert.True(h.Host.RunUntil(() => h.Walkers[0].hasHit, 6));
        Assert.False(h.Walkers[0].failedPerson);
        Assert.True(board.confetti!.IsPlaying);
        Assert.Equal(1, h.Played("Win"));
        Assert.False(h.GameManager.confettiController!.confettiPs!.IsPlaying, "the level's own celebration is the cup's");
        Assert.All(h.Walkers, p => Assert.False(p.moveStarted));
        Assert.False(h.Audio.IsPlaying("Walk"));
        Assert.False(h.Parts.StartActionButton.GameObject.ActiveSelf);
        Assert.False(h.Manager.beginReady || h.Manager.allowShot);

        // A tap during the celebration changes nothing.
        h.TapAt(new Vector2(540f, 900f));
        Assert.Equal(0, h.Played("Begin"));

        Assert.True(h.Host.RunUntil(() => !h.Manager.tuteRound, 2));
        h.RunFor(0.3);
        Assert.Same(level, h.Level);
        Assert.False(board.Shown);
        Assert.Equal(1, h.Played("Win"));
        Assert.Empty(h.GameManager.outcomes);
        Assert.Equal((0, 0, 0), (h.Manager.level, h.Store.GetInt("currentLevel"), h.Store.GetInt("realLevel")));
        Assert.True(h.Manager.allowShot && h.Manager.firstDrop && !h.Manager.beginReady && !h.GameManager.hasFinished);
        Assert.Equal(HandController.SwipeAndRelease, h.Parts.Hand.tapAndDragText!.Text);
        Assert.Equal(1f, h.Parts.Hand.tapAndDragText.Alpha);
        Assert.Equal(0f, h.Parts.Hand.anywhereText!.Alpha);
        Assert.All(h.Walkers, p => Assert.Equal(p.origLocalPosition, p.Transform.LocalPosition));

        // The crowd is the player's to drop.
        h.TapAt(new Vector2(540f, 900f));
        Assert.False(h.Manager.firstDrop);
        Assert.True(h.Manager.followPerson);
        Assert.Empty(h.Scene.Errors);
    }

    public enum WayOut { TapOffTheBoard, WalkersAtTheFlag }

    [Theory]
    [InlineData(WayOut.TapOffTheBoard)]
    [InlineData(WayOut.WalkersAtTheFlag)]
    public void After_the_round_the_camera_glides_back_to_the_box_and_follows_the_lead_down(WayOut way)
    {
        using var h = Round();
        var rig = h.Parts.CameraRig.Transform;
        // A failed demonstration run decides, and every decision stops the lead chooser.
        Assert.True(h.Host.RunUntil(() => h.Walkers[0].hasHit, 3));
        if (way == WayOut.TapOffTheBoard)
        {
            h.TapAt(new Vector2(540f, 900f));
        }
        else
        {
            h.SolveBoard();
            h.TapAt(GameWorld.StartButtonAt);
            Assert.True(h.Host.RunUntil(() => h.Parts.StartActionButton.GameObject.ActiveSelf == false, 6));
        }
        Assert.True(h.Host.RunUntil(() => !h.Manager.tuteRound && h.Manager.allowShot, 2));

        // From the board to the box view, without a jump.
        var boxView = h.Box.Transform.Position + MainScene.CameraOffset;
        var last = rig.Position;
        float biggest = 0f;
        for (int i = 0; i < 90; i++)
        {
            h.Step();
            biggest = MathF.Max(biggest, Vector3.Distance(last, rig.Position));
            last = rig.Position;
        }
        Assert.True(biggest < 0.6f, $"the camera jumped {biggest} in one frame");
        Assert.True(Vector3.Distance(boxView, rig.Position) < 0.2f, $"the camera is at {rig.Position}, not the box view {boxView}");

        h.TapAt(new Vector2(540f, 900f));
        float before = rig.Position.Y;
        h.RunFor(1.5);
        Assert.NotNull(h.Manager.leadBall);
        Assert.True(rig.Position.Y < before - 1f, "the camera follows the crowd down");
        Assert.Empty(h.Scene.Errors);
    }

    [Fact]
    public void The_board_is_framed_with_walkers_a_player_can_follow_above_the_prompts_and_the_button()
    {
        using var h = Round();
        Assert.Equal(h.Board.ViewPosition!.Value, h.Parts.CameraRig.Transform.Position);
        h.RunFor(0.5);
        foreach (var p in h.Walkers)
        {
            var feet = h.OnScreen(p.Transform.Position);
            var head = h.OnScreen(p.Transform.TransformPoint(new Vector3(0f, WalkerPieces.BoardWalkerHeight, 0f)));
            // 60 pixels of a 960-pixel-high window, on the 1920-pixel canvas.
            Assert.True(Vector2.Distance(feet, head) >= 120f, $"a walker is {Vector2.Distance(feet, head) / 2f} px tall at 540×960");
        }
        var tiles = h.Level.rowConts.SelectMany(r => r.cells).Concat(h.BoardSide.cells)
            .Append(h.BoardTile("StartPad")).Append(h.BoardTile("End"));
        float buttonTop = GameWorld.StartButtonAt.Y + 75f;
        float promptTop = 900f + 60f;
        foreach (var tile in tiles)
        {
            var s = h.OnScreen(tile.Transform.Position);
            Assert.InRange(s.X, 40f, 1040f);
            Assert.InRange(s.Y, MathF.Max(buttonTop, promptTop) + 60f, 1880f);
        }
        // Tiles read: a tile of the nearest row is a good thumb wide.
        var row = h.BoardRow(0).cells;
        Assert.True(h.OnScreen(row[1].Transform.Position).X - h.OnScreen(row[0].Transform.Position).X > 130f);
    }

    [Fact]
    public void A_row_turned_with_walkers_on_it_sends_them_on_over_the_tiles_the_turn_brings()
    {
        using var h = Round();
        var first = h.Walkers[0];
        var row = h.BoardRow(0);
        // The first walker is on the first row, past its first tile, heading for the arrow.
        Assert.True(h.Host.RunUntil(() => row.Transform.InverseTransformPoint(first.Transform.Position).X > -1.2f, 2));
        h.TapOn(row);
        Assert.True(first.moveStarted);
        // The arrow turned over from column 1 to column 2; the walker walks on and takes it there.
        Assert.True(h.Host.RunUntil(() => first.currentDir == Vector3.UnitZ, 2));
        // Once on the arrow's lane, it walks up column 2.
        h.Step(6);
        float column = h.Board.Transform.Find("Board")!.InverseTransformPoint(first.Transform.Position).X;
        Assert.InRange(column, 1.9f, 2.1f);
        Assert.Equal(0, WeakTile(h).fallSeq);
        Assert.Empty(h.Scene.Errors);
    }
}
