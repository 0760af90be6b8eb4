/*
 * Tests the breakable cell wall at two levels. The first tests build a wall, or lone cells from
 * the prefab, in a small world and check the layout and what a person's Explode does to cells
 * nearby. The later ones run the full game: DropIntoWall loads a level and drops the crowd, people
 * touching cells become primed, and a tap or the fuse sets them off. A cell's tag, "Cell" or
 * "SpentCell", marks whether it can still burst, and AssertWhole and AssertBurst check the
 * components that go with each state.
 */
using System.Numerics;
using CrowdDrop.Engine;
using CrowdDrop.Game.Tests.Crowd;

namespace CrowdDrop.Game.Tests.Breakables;

/// <summary>The cell wall: how it is built, how its cells burst, and how the player sets it off.</summary>
public class CellWallTests
{
    private static readonly Color Pink = Color.FromHex("#FF5DA2");

    /// <summary>
    /// Puts the wall away from the origin, so mixing up local and world positions would show. Extra
    /// fields are pasted in as JSON text and need a leading comma. One frame runs before the wall
    /// is returned.
    /// </summary>
    private static SmashArea BuildWall(GameWorld w, string fields = "")
    {
        w.Build($$"""{"id":"wall","type":"cellWall","at":[4,-2,1]{{fields}}}""");
        w.Step();
        return w.Get<SmashArea>("wall");
    }

    private static Cell CellAt(GameWorld w, Vector3 at)
    {
        var go = w.Scene.Instantiate(BreakablePieces.CellPrefab(Pink));
        go.Transform.Position = at;
        return go.GetComponent<Cell>()!;
    }

    /// <summary>
    /// A whole cell is solid, visible and fixed in place, with its reach collider on and its
    /// particles idle.
    /// </summary>
    private static void AssertWhole(Cell c)
    {
        Assert.Equal("Cell", c.GameObject.Tag);
        Assert.True(c.rb!.IsKinematic);
        Assert.True(c.bc!.Enabled);
        Assert.False(c.bc.IsTrigger);
        Assert.True(c.reach!.Enabled);
        Assert.True(c.mr!.Enabled);
        Assert.False(c.ps!.IsPlaying);
    }

    /// <summary>
    /// A burst cell still exists so that its particles can play. Its body is freed, while its
    /// colliders and mesh are off, so it neither holds anyone up nor is seen.
    /// </summary>
    private static void AssertBurst(Cell c)
    {
        Assert.Equal("SpentCell", c.GameObject.Tag);
        Assert.False(c.rb!.IsKinematic);
        Assert.False(c.bc!.Enabled);
        Assert.False(c.bc.IsTrigger);
        Assert.False(c.reach!.Enabled);
        Assert.False(c.mr!.Enabled);
        Assert.True(c.ps!.IsPlaying);
    }

    /// <summary>
    /// The wall narrows inward from the top down: the gap in the middle is five columns wide at y
    /// 0, then three, then one, and the bottom layer closes it. Over five rows that makes 10 + 20 +
    /// 30 + 35 = 95 cells.
    /// </summary>
    [Theory]
    [InlineData(0f, new[] { -3, 3 })]
    [InlineData(-1f, new[] { -3, -2, 2, 3 })]
    [InlineData(-2f, new[] { -3, -2, -1, 1, 2, 3 })]
    [InlineData(-3f, new[] { -3, -2, -1, 0, 1, 2, 3 })]
    public void Each_layer_repeats_its_pattern_over_five_rows(float y, int[] columns)
    {
        using var w = GameWorld.CrowdRules();
        var wall = BuildWall(w);
        var placed = wall.cells.Select(c => c.Transform.LocalPosition).Where(p => p.Y == y)
            .Select(p => ((int)p.X, (int)p.Z)).Order().ToList();
        var expected = columns.SelectMany(x => new[] { 2, 1, 0, -1, -2 }.Select(z => (x, z))).Order().ToList();
        Assert.Equal(expected, placed);
    }

    [Fact]
    public void A_fresh_wall_has_95_whole_cells_built_layer_by_layer_row_by_row()
    {
        using var w = GameWorld.CrowdRules();
        var wall = BuildWall(w);
        Assert.Equal(95, wall.cells.Count);
        // The prompt is a child of the wall too when there is one, so it is taken off the count.
        Assert.Equal(95, wall.Transform.ChildCount - (wall.prompt != null ? 1 : 0));
        // 10 cells in layer 0 and 20 in layer 1 come first; then row 0 of layer 2 has columns 0, 1, 2, 4.
        Assert.Equal(new Vector3(1f, -2f, 2f), wall.cells[33].Transform.LocalPosition);
        Assert.Equal(wall.Transform.TransformPoint(new Vector3(1f, -2f, 2f)), wall.cells[33].Transform.Position);
        Assert.All(wall.cells, c => Assert.Same(wall.Transform, c.Transform.Parent));
        Assert.All(wall.cells, AssertWhole);
    }

    /// <summary>
    /// The gap runs from the person's centre to the cell's top face. At 1.05 the face is out of
    /// range but the reach collider is not; at 1.2 both are.
    /// </summary>
    [Theory]
    [InlineData(0.3f, "Cell", true)]
    [InlineData(0.95f, "Cell", true)]
    [InlineData(1.05f, "Cell", true)] // the cell's reach comes within the unit
    [InlineData(1.2f, "Cell", false)]
    [InlineData(0.3f, "SpentCell", false)]
    public void Explode_bursts_the_cells_within_one_unit_that_are_still_whole(float gap, string tag, bool bursts)
    {
        using var w = GameWorld.CrowdRules();
        var person = w.Person(at: new Vector3(0f, 5f, 0f));
        // The cell's top face is `gap` below the person's centre.
        var cell = CellAt(w, new Vector3(0f, 5f - gap - 0.5f, 0f));
        // In the spent case the cell is otherwise whole, so the tag alone must protect it from the
        // burst.
        cell.GameObject.Tag = tag;
        int inPlay = w.Manager.pplOut;

        person.Explode();

        Assert.DoesNotContain(person, w.Manager.allBalls);
        // Exploding takes the person out of allBalls at once but leaves pplOut as it was.
        Assert.Equal(inPlay, w.Manager.pplOut);
        if (bursts) AssertBurst(cell);
        else
        {
            Assert.Equal(tag, cell.GameObject.Tag);
            // Puts the tag back because AssertWhole checks it as well; the rest of the cell must
            // be untouched.
            cell.GameObject.Tag = "Cell";
            AssertWhole(cell);
        }
        float y0 = cell.Transform.Position.Y;
        w.Host.RunFor(2.0);
        Assert.False(person.IsAlive);
        // A burst cell's hidden body is thrown and drops out of the level; a whole one stays in the wall.
        if (bursts) Assert.True(cell.Transform.Position.Y < y0 - 1f);
        else Assert.Equal(y0, cell.Transform.Position.Y);
    }

    [Fact]
    public void A_burst_cell_is_not_burst_again_and_primes_nobody()
    {
        using var w = GameWorld.CrowdRules();
        var spent = CellAt(w, new Vector3(0f, 0f, 0f));
        var whole = CellAt(w, new Vector3(3f, 0f, 0f));
        // The cell's top is at 0.5, so a centre at 1.4 leaves a gap of 0.9, within range. The
        // other cell, three units to the side, is not.
        w.Person(at: new Vector3(0f, 1.4f, 0f)).Explode();
        int particles = spent.ps!.ParticleCount;
        Assert.True(particles > 0);

        // A second burst right where the first one was finds nothing to set off.
        w.Person(at: new Vector3(0f, 1.4f, 0f)).Explode();
        Assert.Equal(particles, spent.ps.ParticleCount);

        // Both people can fall and start 2.5 above a cell. One drops through the spent cell and
        // stays unprimed; the other lands on the whole one and is the only entry in readyBombs.
        var overSpent = w.Person(new PersonSpec { Kinematic = false }, new Vector3(0f, 2.5f, 0f));
        var overWhole = w.Person(new PersonSpec { Kinematic = false }, new Vector3(3f, 2.5f, 0f));
        w.Host.RunFor(1.0);
        Assert.False(overSpent.isReady);
        Assert.True(overSpent.Transform.Position.Y < -1f);
        Assert.True(overWhole.isReady);
        Assert.Equal([overWhole], w.Manager.readyBombs);
        AssertWhole(whole);
    }

    // ---- in the main scene: the crowd drops into the wall, and the player (or the fuse) sets it off ----

    private static GameWorld DropIntoWall(int people, float fuse)
    {
        var wall = $$""", { "id": "wall", "type": "cellWall", "at": [0, 0, 0], "fuse": {{fuse}} }""";
        var h = GameWorld.Full(levels: [GameWorld.BoxLevel(people: people, extraPieces: wall)]);
        h.Host.Tap(540f, 900f); // the release drops the crowd
        return h;
    }

    [Fact]
    public void A_tap_sets_off_the_people_primed_in_the_wall_and_opens_it()
    {
        using var h = DropIntoWall(people: 10, fuse: 0f);
        var wall = h.Scene.FindComponent<SmashArea>()!;
        // Waits until someone is primed and the crowd is nearly at rest, so that the split into
        // primed and others no longer shifts. The copies are needed because the blast changes the
        // live lists.
        Assert.True(h.Host.RunUntil(() => h.Manager.readyBombs.Count > 0 && h.Crowd.All(p => p.rb!.Velocity.Length() < 0.05f), 5));
        var primed = h.Manager.readyBombs.ToList();
        var others = h.Crowd.Except(primed).ToList();
        Assert.NotEmpty(others); // people resting on people touch no cell
        Assert.Equal(primed.Count, wall.HeldCount());
        Assert.True(wall.prompt!.Enabled);
        Assert.Equal("Tap to blast!", wall.prompt.Text);

        // A swipe scales the crowd and sets nothing off.
        h.Swipe(900f, 300f, 400f, 500f);
        h.Step();
        Assert.Equal(primed, h.Manager.readyBombs);

        // Picked before the blast: the middle column of the bottom layer, which should open, and
        // the outermost columns, which should stay whole.
        var floor = wall.cells.Where(c => c.Transform.LocalPosition is { X: 0f, Y: -3f }).ToList();
        var sides = wall.cells.Where(c => MathF.Abs(c.Transform.LocalPosition.X) == 3f).ToList();
        h.Host.Tap(540f, 900f);
        Assert.Contains("ExplodeReadys ", h.Log.Lines);
        Assert.Equal(others, h.Crowd);
        h.Step();
        Assert.All(primed, p => Assert.False(p.IsAlive));
        // Checks only that the old entries are gone. The list need not be empty, as the others may
        // fall onto cells and become primed in turn.
        Assert.DoesNotContain(h.Manager.readyBombs, primed.Contains);
        // The people in the bottom slot burst the floor under them: the wall is open in the middle.
        Assert.Contains(floor, c => c.GameObject.CompareTag("SpentCell"));
        Assert.All(sides, AssertWhole);
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(0f)]
    public void Without_a_tap_the_fuse_sets_the_wall_off_once_its_catch_has_settled(float fuse)
    {
        using var h = DropIntoWall(people: 3, fuse: fuse);
        var wall = h.Scene.FindComponent<SmashArea>()!;
        Assert.True(h.Host.RunUntil(() => wall.HeldCount() == 3, 5));
        h.Step();
        // A fuse of 0 means no timer: after 8 s the three are still held and the prompt shows no
        // number.
        if (fuse == 0f)
        {
            h.RunFor(8);
            Assert.Equal(3, wall.HeldCount());
            Assert.Equal("Tap to blast!", wall.prompt!.Text);
            return;
        }
        Assert.Equal("Tap to blast! 2", wall.prompt!.Text);
        h.RunFor(fuse - 0.4);
        Assert.Equal(3, wall.HeldCount());
        // The countdown rounds up: 1.6 s into a 2 s fuse, about 0.4 s is left and the prompt shows
        // 1. The next 0.5 s takes it past the end, to about 2.1 s.
        Assert.Equal("Tap to blast! 1", wall.prompt.Text);
        h.RunFor(0.5);
        Assert.Contains("Fuse blast ", h.Log.Lines);
        Assert.Contains("ExplodeReadys ", h.Log.Lines);
        Assert.Empty(h.Crowd);
        // With nobody left to set off, the prompt must go away.
        Assert.False(wall.prompt.Enabled);
    }
}
