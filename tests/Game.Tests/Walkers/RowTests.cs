/*
 * Exercises what a flip does to rows, side rows and the tiles in them. Each test builds pieces in
 * a bare walker-rules world and calls Flip directly, with no taps or camera. Tags, the flipped
 * flag and arrow materials are read right after Flip, while rotations are read only after RunFor
 * has let the turn play out. Several tests put one tile into both a row and a side row, because
 * either can turn it and change where it sends walkers.
 */
using System.Numerics;
using CrowdDrop.Engine;

namespace CrowdDrop.Game.Tests.Walkers;

public sealed class RowTests
{
    /// <summary>
    /// A quaternion and its negative are the same rotation, so the sign of the dot product is
    /// dropped. The tolerance lets through a difference of about half a degree.
    /// </summary>
    private static bool SameRotation(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 1f - 1e-5f;

    /// <summary>
    /// Rows rest turned over about z and side rows about x, so a test must compare against the one
    /// that fits its piece.
    /// </summary>
    private static readonly Quaternion TurnedZ = MathUtil.FromEuler(0f, 0f, 180f);
    private static readonly Quaternion TurnedX = MathUtil.FromEuler(180f, 0f, 0f);

    /// <summary>
    /// Read from the row's list by index, which keeps finding the same tile after a flip has moved
    /// it to the other end.
    /// </summary>
    private static GameObject Cell(RowController row, int i) => row.cells[i];

    [Fact]
    public void A_row_flipped_twice_turns_back_to_rest_with_its_tags_and_tells_its_arrows_1_then_0()
    {
        using var w = GameWorld.WalkerRules();
        var row = w.Row(". R . L", Vector3.Zero);
        var arrow = Cell(row, 1).GetComponent<ArrowController>()!;
        var places = row.cells.Select(c => c.Transform.Position).ToArray();
        Assert.Equal(4, row.cells.Count);
        Assert.Equal(WalkerTags.Tab, row.Transform.GetChild(0).GameObject.Tag);

        row.Flip();
        Assert.True(row.flipped);
        // dirNum adds up the reports an arrow has received: 1 after the first flip, and still 1
        // after the second, which reports 0. normRow holds only the latest report.
        Assert.Equal((1, 1), (arrow.normRow, arrow.dirNum));
        Assert.Same(arrow.mat1, arrow.baseMr!.Material);
        w.RunFor(0.35);
        Assert.True(SameRotation(TurnedZ, row.Transform.Rotation));
        // A half turn about z mirrors the row: the first tile now lies where the last was.
        Assert.Equal(places[3].X, Cell(row, 0).Transform.Position.X, 3);

        row.Flip();
        w.RunFor(0.35);
        Assert.False(row.flipped);
        Assert.True(SameRotation(Quaternion.Identity, row.Transform.Rotation));
        Assert.Equal((0, 1), (arrow.normRow, arrow.dirNum));
        Assert.Same(arrow.mat0, arrow.baseMr.Material);
        // Two flips must bring back the tags the tile string gave, not just the rotation.
        Assert.Equal([".", WalkerTags.ArrowRight, ".", WalkerTags.ArrowLeft], row.cells.Select(c => Short(GameWorld.TagOf(c))));
        for (int i = 0; i < 4; i++) Assert.True(Vector3.Distance(places[i], Cell(row, i).Transform.Position) < 1e-3f);
        Assert.Equal(2, w.Played("Flip"));
    }

    /// <summary>
    /// Turns the plain tile's tag back into a dot, so the expected list reads like the tile string.
    /// </summary>
    private static string Short(string tag) => tag == "Cell" ? "." : tag;

    [Fact]
    public void A_row_made_flipped_starts_turned_over()
    {
        using var w = GameWorld.WalkerRules();
        var row = w.Row(". R", Vector3.Zero, flipped: true);
        // One step is far too short for a turn to play, so the row has to be placed turned over
        // from the start.
        w.Step();
        Assert.True(SameRotation(TurnedZ, row.Transform.Rotation));
        Assert.Equal(2, row.cells.Count);
    }

    [Fact]
    public void A_side_row_flipped_twice_restores_every_arrow_tag_and_tells_its_arrows_3_then_2()
    {
        using var w = GameWorld.WalkerRules();
        var side = w.Side("U R . D L", Vector3.Zero);
        // The plain tile at index 2 has no ArrowController, which leaves a null here that the
        // later checks filter out.
        var arrows = side.cells.Select(c => c.GetComponent<ArrowController>()).ToArray();
        var before = side.cells.Select(GameWorld.TagOf).ToArray();

        side.Flip();
        // The tags swap at once, before the turn plays: U R . D L becomes D L . U R, and the plain
        // tile keeps its tag.
        Assert.Equal(
            [WalkerTags.ArrowDown, WalkerTags.ArrowLeft, "Cell", WalkerTags.ArrowUp, WalkerTags.ArrowRight],
            side.cells.Select(GameWorld.TagOf));
        Assert.All(arrows.Where(a => a != null), a => Assert.Equal((3, 3), (a!.sideRow, a.dirNum)));
        w.RunFor(0.35);
        Assert.True(SameRotation(TurnedX, side.Transform.Rotation));

        side.Flip();
        Assert.Equal(before, side.cells.Select(GameWorld.TagOf));
        // The second flip reports 2, so sideRow becomes 2 and dirNum is 3 + 2 = 5.
        Assert.All(arrows.Where(a => a != null), a => Assert.Equal((2, 5), (a!.sideRow, a.dirNum)));
        Assert.All(arrows.Where(a => a != null), a => Assert.Same(a!.mat0, a.baseMr!.Material));
        w.RunFor(0.35);
        Assert.True(SameRotation(Quaternion.Identity, side.Transform.Rotation));
    }

    // An arrow tile's shown material after a run of flip reports, by the kind of row it follows.
    [Theory]
    [InlineData(0, new[] { 3 }, "mat1")]
    [InlineData(0, new[] { 3, 2 }, "mat0")]
    [InlineData(2, new[] { 3 }, "mat1")]
    [InlineData(0, new[] { 1 }, "mat0")]
    [InlineData(1, new[] { 3 }, "mat0")]
    [InlineData(1, new[] { 1 }, "mat1")]
    [InlineData(3, new[] { 1, 3, 2 }, "mat1")]
    [InlineData(1, new[] { 1, 0 }, "mat0")]
    [InlineData(4, new[] { 1, 3 }, "initial")]
    [InlineData(-1, new[] { 3 }, "initial")]
    [InlineData(0, new[] { 5 }, "initial")]
    public void An_arrow_tile_shows_the_state_of_the_row_kind_it_follows(int checkDirType, int[] reports, string shown)
    {
        // Types 0 and 2 follow the side row reports 3 and 2, types 1 and 3 the row reports 1 and
        // 0. A report of the other kind still sets the material from the followed state, so type 1
        // given only a 3 shows mat0 rather than the initial one. Type 3 given 1, 3, 2 stays on
        // mat1. Types 4 and -1, and the report 5, leave the material alone.
        using var w = GameWorld.WalkerRules();
        var go = new GameObject(w.Scene, "Arrow");
        var initial = new Material("initial", Color.White);
        var arrow = go.AddComponent(new ArrowController
        {
            baseMr = go.AddComponent(new MeshRenderer { Material = initial }),
            mat0 = new Material("mat0", Color.White),
            mat1 = new Material("mat1", Color.Black),
            checkDirType = checkDirType,
        });
        foreach (var r in reports) arrow.CheckDirInter(r);
        Assert.Equal(shown, arrow.baseMr!.Material!.Name);
        // Reports that do not change the material are added to dirNum as well.
        Assert.Equal(reports.Sum(), arrow.dirNum);
    }

    [Fact]
    public void Resetting_cells_mends_weak_tiles_but_leaves_flipped_rows_and_swapped_tags_as_they_are()
    {
        using var w = GameWorld.WalkerRules();
        var row = w.Row("W R W", Vector3.Zero);
        var side = w.Side("", new Vector3(0f, 0f, 0f));
        // The row's arrow joins the side row by hand, so both flips below act on the same tile.
        side.cells.Add(Cell(row, 1));
        var weak = new[] { Cell(row, 0), Cell(row, 2) }.Select(c => c.GetComponent<CellController>()!).ToArray();
        foreach (var c in weak) c.FallFirst();
        Assert.Equal(2, w.Played("CellBreak"));
        side.Flip();
        row.Flip();
        w.RunFor(0.35);

        row.ResetCells();
        Assert.All(weak, c => Assert.Equal((0, true), (c.fallSeq, c.meshRenderer!.Visible)));
        Assert.True(row.flipped);
        Assert.True(SameRotation(TurnedZ, row.Transform.Rotation));
        // The arrow was built as R. Had the reset restored built tags, this would read ArrowRight.
        Assert.Equal(WalkerTags.ArrowLeft, GameWorld.TagOf(Cell(row, 1)));
    }

    [Fact]
    public void A_tile_in_a_row_and_a_side_row_belongs_to_whichever_flipped_last()
    {
        using var w = GameWorld.WalkerRules();
        var row = w.Row(". R .", Vector3.Zero);
        var tile = Cell(row, 2);
        var side = w.Side("", tile.Transform.Position);
        side.cells.Add(tile);

        // Being listed in a side row's cells does not move a tile; only a flip takes it over as a
        // child.
        Assert.Same(row.Transform, tile.Transform.Parent);
        side.Flip();
        Assert.Same(side.Transform, tile.Transform.Parent);
        // No time has passed since the side row's flip, so the row takes the tile in the middle of
        // the other's turn.
        row.Flip();
        Assert.Same(row.Transform, tile.Transform.Parent);
        w.RunFor(0.35);
        side.Flip();
        Assert.Same(side.Transform, tile.Transform.Parent);
    }

    // Whatever flips a tile has been through, the arrow drawn on its upper face points where its
    // trigger now sends walkers. "r" flips the row, "s" the side row the same tile also lies in.
    [Theory]
    [InlineData("R", "")]
    [InlineData("R", "r")]
    [InlineData("R", "s")]
    [InlineData("R", "rs")]
    [InlineData("R", "srs")]
    [InlineData("U", "r")]
    [InlineData("U", "s")]
    [InlineData("U", "sr")]
    [InlineData("U", "rsrs")]
    [InlineData("D", "rrs")]
    public void The_arrow_on_top_always_points_the_way_the_tile_sends_walkers(string arrow, string flips)
    {
        using var w = GameWorld.WalkerRules();
        var row = w.Row(". " + arrow + " .", Vector3.Zero);
        var tile = Cell(row, 1);
        // The side row sits on the row's middle tile, so both turning axes pass through the tile
        // and it stays in place whichever one flips.
        var side = w.Side("", tile.Transform.Position);
        side.cells.Add(tile);
        foreach (var f in flips)
        {
            if (f == 'r') row.Flip();
            else side.Flip();
            // Each turn finishes before the next flip; flips that interrupt a turn have their own
            // test below.
            w.RunFor(0.4);
        }

        var heading = WalkerPieces.HeadingOf(GameWorld.TagOf(tile));
        // A tile carries an arrow on both faces, and a half turn brings the other one up. The
        // upper one is found by its Forward pointing up, and its Up is then the direction drawn.
        // Single fails if both or neither face upwards.
        var top = new[] { "ArrowTop", "ArrowBottom" }
            .Select(n => tile.Transform.Find(n)!)
            .Single(m => Vector3.Dot(m.Forward, Vector3.UnitY) > 0.99f);
        Assert.True(Vector3.Distance(heading, top.Up) < 1e-3f, $"arrow on top points {top.Up}, the tile sends walkers {heading}");
    }

    [Theory]
    [InlineData(false, 2, false)]
    [InlineData(false, 3, true)]
    [InlineData(true, 2, false)]
    [InlineData(true, 3, true)]
    public void Taps_during_a_turn_leave_the_row_at_rest_the_way_the_last_tap_said(bool sideRow, int taps, bool turnedOver)
    {
        using var w = GameWorld.WalkerRules();
        var row = sideRow ? null : w.Row(". U .", Vector3.Zero);
        var side = sideRow ? w.Side(". U .", Vector3.Zero) : null;
        for (int i = 0; i < taps; i++)
        {
            if (side != null) side.Flip();
            else row!.Flip();
            // The taps come 0.12 apart, well within the 0.35 other tests allow for a turn, so a
            // flip lands on a row that is still moving.
            w.RunFor(0.12);
        }
        w.RunFor(1);

        var t = side != null ? side.Transform : row!.Transform;
        // Only the parity of the taps counts: two end at the identity, three end turned over.
        var rest = turnedOver ? (side != null ? TurnedX : TurnedZ) : Quaternion.Identity;
        Assert.True(SameRotation(rest, t.Rotation), $"rests at {t.EulerAngles}");
        var tile = side != null ? side.cells[1] : row!.cells[1];
        var top = new[] { "ArrowTop", "ArrowBottom" }.Select(n => tile.Transform.Find(n)!).Single(m => m.Forward.Y > 0.99f);
        Assert.True(Vector3.Distance(WalkerPieces.HeadingOf(GameWorld.TagOf(tile)), top.Up) < 1e-3f);
    }
}
