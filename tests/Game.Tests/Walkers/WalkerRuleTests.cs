/*
 * Checks how walkers react to arrow, weak, spike, end and fall-area triggers, and how a group
 * starts, stops and resets them. Tests build a small world, place tiles in a walker's path, start
 * the walker or its group, then step the simulation until a flag flips or a set time passes.
 * Asserts read the flags, heading, position and animation state left on the walker, plus world
 * counts of sounds, log lines and completions. Those counts accumulate within a test, so a later
 * assert includes earlier events.
 */
using System.Numerics;
using CrowdDrop.Engine;
using static CrowdDrop.Game.WalkerPieces.TileKind;

namespace CrowdDrop.Game.Tests.Walkers;

public sealed class WalkerRuleTests
{
    /// <summary>
    /// Half a tile's thickness, so a walker placed at this height has its feet on the top face of a
    /// tile centred at y = 0.
    /// </summary>
    private const float Feet = WalkerPieces.TileThickness / 2f;

    private static bool Near(Vector3 a, Vector3 b, float tol = 1e-3f) => Vector3.Distance(a, b) < tol;

    /// <summary>
    /// The three cases show that the arrow sound needs both a first walker and a round without
    /// tuteRound. The turn, particles and speed-up are expected in all three.
    /// </summary>
    [Theory]
    [InlineData(false, true, 1)]
    [InlineData(false, false, 0)]
    [InlineData(true, true, 0)]
    public void An_arrow_turns_the_walker_speeds_it_up_for_a_moment_and_puts_it_on_the_tile_lane(bool tuteRound, bool first, int arrowSounds)
    {
        using var w = GameWorld.WalkerRules(tuteRound);
        w.Tile(Up, new Vector3(2f, 0f, 0f));
        var p = w.Walker(new Vector3(0f, Feet, 0f), first: first);
        p.StartPlayer([]);
        Assert.True(w.Host.RunUntil(() => p.currentDir == Vector3.UnitZ, 2));

        Assert.True(p.shortSpeed);
        Assert.True(p.arrowPs!.IsPlaying);
        Assert.True(Near(p.stickman!.Transform.Forward, Vector3.UnitZ), "the figure faces forward");
        Assert.Equal(arrowSounds, w.Played("Arrow"));
        // Measured in the frame of the turn, so the distance below is the speed-up alone: 0.3 s at
        // 5 units a second gives about 1.5.
        float zAtTurn = p.Transform.Position.Z;
        w.RunFor(0.3);
        Assert.False(p.shortSpeed);
        // The speed-up covers 5 units a second (the first frames also ease it onto the lane).
        Assert.InRange(p.Transform.Position.Z - zAtTurn, 1.3f, 1.55f);
        // The walker came in along x and turned somewhere near the tile; x must now equal the
        // tile's centre, 2, to three decimals.
        Assert.Equal(2f, p.Transform.Position.X, 3);
        // With shortSpeed off, one second must cover 3 units, the normal pace.
        float z = p.Transform.Position.Z;
        w.RunFor(1);
        Assert.Equal(3f, p.Transform.Position.Z - z, 1);
    }

    /// <summary>
    /// The walker meets one end trigger by walking, then is carried through the four kinds. The end
    /// tag picks the expected values, and the counts must stay as the first end left them.
    /// </summary>
    [Theory]
    [InlineData(WalkerTags.FallArea)]
    [InlineData(WalkerTags.Spike)]
    [InlineData(WalkerTags.End)]
    public void A_walker_ends_once_and_later_end_triggers_leave_it_alone_but_arrows_still_turn_it(string endTag)
    {
        using var w = GameWorld.WalkerRules(tuteRound: true);
        switch (endTag)
        {
            case WalkerTags.FallArea: w.Fall(new Vector3(2f, 0.3f, 0f), new Vector3(1f, 1.2f, 1f)); break;
            case WalkerTags.Spike: w.Tile(Spike, new Vector3(2f, 0f, 0f)); break;
            default: w.Tile(End, new Vector3(2f, 0f, 0f)); break;
        }
        var p = w.Walker(new Vector3(0f, Feet, 0f));
        p.StartPlayer([]);
        Assert.True(w.Host.RunUntil(() => p.hasHit, 2));

        Assert.False(p.moveStarted);
        // Reaching the end tile is the one ending here that is not a failure. The fall area is the
        // one that leaves the body non-kinematic, so that it can drop, and only the spike changes
        // the animation.
        Assert.Equal(endTag != WalkerTags.End, p.failedPerson);
        Assert.Equal(endTag != WalkerTags.FallArea, p.rb!.IsKinematic);
        Assert.Equal(endTag == WalkerTags.Spike ? "FallingCrowd" : "Running", p.charAnimator!.State);
        Assert.Equal(endTag == WalkerTags.Spike ? 1 : 0, w.Played("Spike"));
        Assert.Equal(endTag == WalkerTags.FallArea ? 1 : 0, w.Lines("Hit Fall Area"));
        Assert.Equal(endTag == WalkerTags.End ? 1 : 0, w.Played("Win"));
        Assert.Equal(1, w.Completions);

        // Carried through every other kind of end: nothing more happens.
        var weak = w.Tile(Weak, new Vector3(10f, 0f, 0f));
        // The tiles stand 3 units apart along x, so each carry below lands on one trigger at a
        // time.
        w.Fall(new Vector3(13f, 0.3f, 0f), new Vector3(1f, 1.2f, 1f));
        w.Tile(Spike, new Vector3(16f, 0f, 0f));
        w.Tile(End, new Vector3(19f, 0f, 0f));
        w.Tile(Left, new Vector3(22f, 0f, 0f));
        foreach (var x in new[] { 10f, 13f, 16f, 19f })
        {
            Teleport(w, p, new Vector3(x, Feet, 0f));
            Assert.False(p.moveStarted);
        }
        Assert.Equal(1, w.Completions);
        // A fallSeq of 0 means the weak tile never began to break, although the walker was put on
        // it.
        Assert.Equal(0, weak.GetComponent<CellController>()!.fallSeq);
        Assert.Equal(endTag == WalkerTags.Spike ? 1 : 0, w.Played("Spike"));
        Assert.Equal(endTag == WalkerTags.FallArea ? 1 : 0, w.Lines("Hit Fall Area"));

        // Heading is still updated after an end, but moveStarted stays false, so the turn does not
        // set the walker going again.
        Teleport(w, p, new Vector3(22f, Feet, 0f));
        Assert.Equal(-Vector3.UnitX, p.currentDir);
        Assert.True(Near(p.stickman!.Transform.Forward, -Vector3.UnitX));
        Assert.False(p.moveStarted);
    }

    /// <summary>
    /// Puts a walker on a spot and runs two steps before returning, so callers can assert on what
    /// the triggers there did. It handles both body states that an ending can leave.
    /// </summary>
    private static void Teleport(GameWorld w, People p, Vector3 at)
    {
        if (p.rb!.IsKinematic) p.Transform.Position = at;
        else
        {
            // A falling walker is carried, not dropped past: hold it still there for the step.
            p.rb.Velocity = Vector3.Zero;
            p.Transform.Position = at;
        }
        w.Step(2);
    }

    /// <summary>
    /// The shared tile holds the state: the first walker moves fallSeq from 0 to 1 and walks on,
    /// and the second then finds it broken and fails.
    /// </summary>
    [Fact]
    public void The_first_walker_breaks_a_weak_tile_and_the_next_falls_through_it_and_may_still_meet_a_fall_area()
    {
        using var w = GameWorld.WalkerRules(tuteRound: true);
        var tile = w.Tile(Weak, new Vector3(2f, 0f, 0f));
        var cell = tile.GetComponent<CellController>()!;
        w.Fall(new Vector3(2f, -3f, 0f), new Vector3(6f, 1f, 6f));
        var group = w.Group(new Vector3(0f, Feet, 0f), 2);
        var (first, second) = (group.people[0], group.people[1]);
        group.StartPlayers([]);

        Assert.True(w.Host.RunUntil(() => cell.fallSeq == 1, 2));
        Assert.False(cell.meshRenderer!.Visible);
        Assert.True(cell.breakPs!.IsPlaying);
        Assert.Equal(1, w.Played("CellBreak"));
        Assert.True(first.moveStarted);
        Assert.Equal(0, w.Completions);

        Assert.True(w.Host.RunUntil(() => second.failedPerson, 2));
        Assert.True(first.moveStarted, "the first walks on");
        Assert.False(second.moveStarted);
        Assert.False(second.rb!.IsKinematic);
        // Falling through the tile sets failedPerson but not hasHit. That is why the fall area can
        // still act on this walker and report a second completion.
        Assert.False(second.hasHit);
        Assert.Equal(1, w.Completions);
        Assert.Equal(1, w.Played("CellBreak"));

        // It drops into the fall area below: that rule still meets it.
        Assert.True(w.Host.RunUntil(() => second.hasHit, 3));
        Assert.Equal(1, w.Lines("Hit Fall Area"));
        Assert.Equal(2, w.Completions);
        Assert.Equal(0, w.Played("Win"));
    }

    /// <summary>
    /// With the middle of three walkers inactive, the third must start after 0.3 s. A wait spent on
    /// the inactive one would make it 0.6 s.
    /// </summary>
    [Fact]
    public void A_group_starts_its_active_walkers_0_3_s_apart_and_skips_inactive_ones_without_a_wait()
    {
        using var w = GameWorld.WalkerRules();
        var group = w.Group(Vector3.Zero, 3);
        var (a, b, c) = (group.people[0], group.people[1], group.people[2]);
        b.GameObject.SetActive(false);
        // Read before the call because the first walker starts inside StartPlayers itself, with no
        // frame run.
        double t0 = w.Scene.Time.TimeAsDouble;
        group.StartPlayers([]);
        Assert.True(a.moveStarted);
        Assert.False(c.moveStarted);
        Assert.True(w.Host.RunUntil(() => c.moveStarted, 1));
        Assert.Equal(0.3, w.Scene.Time.TimeAsDouble - t0, 0.02);
        Assert.False(b.moveStarted);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void Stopping_a_group_during_its_start_leaves_the_rest_unstarted_and_stops_the_walk_loop(bool tuteRound, int walkLoops)
    {
        using var w = GameWorld.WalkerRules(tuteRound);
        var group = w.Group(Vector3.Zero, 3);
        var starts = group.people.Select(p => p.Transform.Position).ToArray();
        group.StartPlayers([]);
        Assert.Equal(walkLoops, w.Played("Walk"));
        Assert.Equal(tuteRound ? false : true, w.Scene.Singleton<AudioManager>()!.IsPlaying("Walk"));
        // At 0.1 s the first walker is under way and the second, due at 0.3 s, is not. The full
        // second after the stop passes both remaining start times, so a start still pending would
        // show.
        w.RunFor(0.1);
        group.StopPlayers();
        Assert.False(w.Scene.Singleton<AudioManager>()!.IsPlaying("Walk"));
        w.RunFor(1);

        Assert.All(group.people, p => Assert.False(p.moveStarted));
        Assert.Equal("IdleStance", group.people[0].charAnimator!.State);
        // The first walker did move before the stop, which shows that the unchanged positions of
        // the other two mean they never started.
        Assert.NotEqual(starts[0], group.people[0].Transform.Position);
        Assert.Equal(starts[1], group.people[1].Transform.Position);
        Assert.Equal(starts[2], group.people[2].Transform.Position);
    }

    [Fact]
    public void After_a_stop_and_a_reset_the_walkers_stand_where_they_were_made_and_set_off_in_their_start_heading()
    {
        using var w = GameWorld.WalkerRules();
        // The arrow sends walkers from +X to +Z, and the spike two units further on ends the first
        // while the second is still behind it.
        w.Tile(Up, new Vector3(1f, 0f, 0f));
        w.Tile(Spike, new Vector3(1f, 0f, 2f));
        var group = w.Group(new Vector3(0f, Feet, 0f), 2);
        var starts = group.people.Select(p => p.Transform.LocalPosition).ToArray();
        group.StartPlayers([]);
        var first = group.people[0];
        Assert.True(w.Host.RunUntil(() => first.hasHit, 3));
        w.RunFor(0.1); // the second has turned and speeds up
        var second = group.people[1];
        Assert.True(second.shortSpeed);

        group.StopPlayers();
        // Stopping also cancels a speed-up in progress. A walker that has hit a spike keeps its
        // falling animation, while the other returns to idle.
        Assert.False(second.shortSpeed);
        Assert.Equal("FallingCrowd", first.charAnimator!.State);
        Assert.Equal("IdleStance", second.charAnimator!.State);

        group.ResetPlayers();
        // Frames run between the reset and the asserts, so the restored state has to last and not
        // merely be set.
        w.Step(2);
        for (int i = 0; i < 2; i++)
        {
            var p = group.people[i];
            Assert.Equal(starts[i], p.Transform.LocalPosition);
            Assert.True(Near(p.stickman!.Transform.LocalEulerAngles, new Vector3(0f, 90f, 0f)));
            Assert.False(p.hasHit);
            Assert.True(p.rb!.IsKinematic);
            Assert.Equal("IdleStance", p.charAnimator!.State);
            // A reset turns the figure back to 90 degrees but leaves currentDir at the last
            // heading, +Z. The next start is what sets it to +X.
            Assert.Equal(Vector3.UnitZ, p.currentDir);
        }
        Assert.True(first.failedPerson, "nothing clears a failure");

        // The first walker restarts with failedPerson still true, so that flag must not block a
        // start.
        group.StartPlayers([]);
        Assert.Equal(Vector3.UnitX, first.currentDir);
        w.RunFor(0.2);
        Assert.True(first.Transform.LocalPosition.X > starts[0].X);
    }

    /// <summary>
    /// "None" appears with two prior headings: z = 1 must carry the walker along +Z, while a zero
    /// heading leaves it in place even though it counts as started and plays "Running".
    /// </summary>
    [Theory]
    [InlineData("Right", 0f, 1f)]
    [InlineData("Left", 0f, -1f)]
    [InlineData("None", 0f, 0f)]
    [InlineData("None", 1f, 0f)]
    public void A_start_heads_right_or_left_and_any_other_start_keeps_the_heading_it_had(string startDir, float priorZ, float expectedX)
    {
        using var w = GameWorld.WalkerRules();
        var p = w.Walker(Vector3.Zero, startDir);
        p.currentDir = new Vector3(0f, 0f, priorZ);
        var target = new GameObject(w.Scene, "Target");
        p.StartPlayer([target]);
        Assert.Same(target, p.target);
        var expected = expectedX != 0f ? new Vector3(expectedX, 0f, 0f) : new Vector3(0f, 0f, priorZ);
        Assert.Equal(expected, p.currentDir);
        Assert.Equal("Running", p.charAnimator!.State);
        w.RunFor(1);
        Assert.True(p.moveStarted);
        // One second at 3 units a second from the origin, so "Left" should end near (-3, 0, 0).
        // The tolerance of 0.06 is 0.02 s of walking.
        Assert.Equal(expected * 3f, p.Transform.Position, new Vec3Tolerance(0.06f));
    }

    private sealed class Vec3Tolerance(float tol) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tol;
        /// <summary>
        /// Values within the tolerance count as equal and so must share a hash; a constant is the
        /// simple way to guarantee that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
