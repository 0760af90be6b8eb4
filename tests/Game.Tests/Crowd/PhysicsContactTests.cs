/*
 * Drops people onto real level pieces under the engine's physics and checks what the contacts do
 * to them. World makes a rules-only game with weak gravity, Falling puts a non-kinematic person
 * into it, and w.Build places pieces from one-line JSON. A test then runs simulated time with
 * RunFor, or RunUntil with a limit in seconds, and reads positions, flags, sounds and log lines.
 * The order matters: pieces and people are in place before time runs. The last test calls Explode
 * directly instead of waiting for a contact.
 */
using System.Numerics;
using CrowdDrop.Engine;

namespace CrowdDrop.Game.Tests.Crowd;

/// <summary>The pieces under real physics: people fall, touch and bounce, and the rules follow from the contacts.</summary>
public class PhysicsContactTests
{
    private static GameWorld World()
    {
        var w = GameWorld.CrowdRules();
        w.Scene.Physics.Gravity = new Vector3(0f, -5f, 0f); // the falling gravity of a dropped crowd
        return w;
    }

    /// <summary>
    /// The with expression copies the given spec and overrides Kinematic, so the person falls
    /// whatever the caller set there. With no spec, the defaults of PersonSpec apply.
    /// </summary>
    private static GuideManager Falling(GameWorld w, Vector3 at, PersonSpec? personSpec = null) =>
        w.Person((personSpec ?? new PersonSpec()) with { Kinematic = false }, at);

    [Fact]
    public void A_falling_person_gets_one_twin_from_a_doubling_gate_and_the_twin_none()
    {
        using var w = World();
        w.Build(
            """{"id":"x2","type":"doublingGate","at":[0,0,0]}""",
            """{"id":"x2b","type":"doublingGate","at":[0,-5,0]}""",
            """{"id":"floor","type":"block","at":[0,-10,0],"size":[12,0.5,4]}""");
        var p = Falling(w, new Vector3(0f, 5f, 0f));
        w.Host.RunFor(5);
        // Two gates: the person doubles at each, its twins never do.
        Assert.Equal(3, w.Manager.allBalls.Count);
        // The person alone makes 1 + 1 + 1 = 3. If the first twin also doubled at the second gate,
        // there would be four people and three pops.
        Assert.Equal(3, w.Manager.pplOut);
        Assert.Equal(2, w.Played("Pop"));
        // Skip(1) relies on the dropped person being first in allBalls, with twins added behind
        // it.
        Assert.All(w.Manager.allBalls.Skip(1), t => Assert.True(t.instantStart));
        Assert.All(w.Manager.allBalls, t => Assert.InRange(t.Transform.Position.Y, -10f, -8f)); // all landed
    }

    [Theory]
    [InlineData(2f, 4f, 7f, true)] // normal size flies over the wall
    [InlineData(3.4f, 100f, 1f, false)] // big and heavy hardly leaves the pad
    public void A_bounce_pad_throws_a_normal_person_over_a_low_wall(float scale, float mass, float bouncer, bool clears)
    {
        using var w = World();
        w.Build(
            """{"id":"ramp","type":"ramp","at":[-4,2,0],"angle":-25,"length":6,"slippery":true}""",
            """{"id":"pad","type":"bouncePad","at":[0,0,0]}""",
            """{"id":"wall","type":"block","at":[3,1.2,0],"size":[0.5,2.4,3]}""",
            """{"id":"floor","type":"block","at":[7,-0.5,0],"size":[7,0.5,3]}""");
        // The drop height grows with the scale, 7 for scale 2 and 8.4 for 3.4, so the larger body
        // also starts above the ramp.
        var p = Falling(w, new Vector3(-6f, 5f + scale, 0f), new PersonSpec { Scale = scale, Mass = mass });
        p.bouncerAm = bouncer;
        w.Host.RunFor(6);
        // The log line and the sound prove that the pad was hit. Without them the heavy case could
        // pass just by missing the pad and never reaching the wall.
        Assert.True(w.Logged("BouncePad "));
        Assert.True(w.Played("BouncyBoing") >= 1);
        // The wall stands at x 3, so an x above 3.5 counts as having crossed it. The heavy person
        // must end at or before that mark.
        Assert.Equal(clears, p.Transform.Position.X > 3.5f);
    }

    /// <summary>
    /// The heavier person gets twice the time, since the check is that it leaves the tray, not that
    /// it leaves as fast.
    /// </summary>
    [Theory]
    [InlineData(2f, 4f, 3.0)]
    [InlineData(3f, 24f, 6.0)]
    public void A_push_carries_light_and_heavy_people_out_of_the_tray(float scale, float mass, double seconds)
    {
        using var w = World();
        w.Build("""{"id":"push","type":"exitPusher","at":[0,0,0]}""");
        var p = Falling(w, new Vector3(1f, 3f, 0f), new PersonSpec { Scale = scale, Mass = mass });
        w.Host.RunFor(seconds);
        Assert.True(p.constantForceLeft);
        Assert.Equal(GuideManager.ExitPushLayer, p.GameObject.Layer);
        // The start is at x 1, so passing -3.5 takes more than 4.5 units of leftward travel, which
        // a straight fall cannot give.
        Assert.True(p.Transform.Position.X < -3.5f, $"still in the tray at x {p.Transform.Position.X}");
    }

    [Fact]
    public void A_big_person_is_wide_enough_to_stick_in_a_gap_a_normal_one_falls_through()
    {
        // Both pairs of blocks have centres 4.6 apart and equal sizes, so the gaps match and only
        // the person differs. The pairs lie 20 units apart to keep the two falls separate.
        using var w = World();
        w.Build(
            """{"id":"l","type":"block","at":[-2.3,0,0],"size":[3,0.5,6]}""",
            """{"id":"r","type":"block","at":[2.3,0,0],"size":[3,0.5,6]}""",
            """{"id":"l2","type":"block","at":[17.7,0,0],"size":[3,0.5,6]}""",
            """{"id":"r2","type":"block","at":[22.3,0,0],"size":[3,0.5,6]}""");
        var normal = Falling(w, new Vector3(0f, 3f, 0f));
        var big = Falling(w, new Vector3(20f, 5f, 0f), new PersonSpec { Scale = 4.3f, Mass = 20f });
        w.Host.RunFor(3);
        Assert.True(normal.Transform.Position.Y < -3f);
        Assert.True(big.Transform.Position.Y > 0f);
    }

    [Fact]
    public void A_bounce_over_a_ring_starts_a_walk_that_a_wall_turns_back_and_unwalk_ends()
    {
        using var w = World();
        w.Build(
            """{"id":"bounce","type":"bounceTrigger","at":[-3,3,0]}""",
            """{"id":"ring","type":"ring","at":[0,0,0],"size":[10,0.4,3]}""",
            """{"id":"wall","type":"wallDirect","at":[4.5,1.7,0]}""",
            """{"id":"unwalk","type":"unwalk","at":[-4,1.3,0],"size":[0.6,1.5,3]}""");
        var p = Falling(w, new Vector3(-3.2f, 6f, 0.3f));
        // RunUntil gives back whether the condition came true within the limit, so a walk that
        // never starts fails here and not in a later check.
        Assert.True(w.Host.RunUntil(() => p.walking, 4));
        Assert.True(w.Logged("Bounce"));
        Assert.Equal("Right", p.directionIsString);
        // The three waits must keep this order: walking right, turned left by the wall at x 4.5,
        // then stopped by the unwalk piece at x -4, which lies on the way back.
        Assert.True(w.Host.RunUntil(() => p.directionIsString == "Left", 6));
        Assert.True(w.Logged("HitWallDirect name is wall"));
        Assert.True(w.Host.RunUntil(() => !p.walking, 8));
        Assert.Equal(GuideManager.ColumnLock, p.rb!.Constraints);
        float x = p.Transform.Position.X;
        // One more second with x unchanged to two decimals shows that the sideways motion has
        // really ended, not only the walking flag.
        w.Host.RunFor(1);
        Assert.Equal(x, p.Transform.Position.X, 2);
    }

    /// <summary>
    /// 21 is 3 × 7 for a person left as made, and 42 is 3 × 14, because the Small preset raises the
    /// bounce strength to 14.
    /// </summary>
    [Theory]
    [InlineData(null, 21f)]
    [InlineData("Small", 42f)]
    public void Blow_trigger_gives_a_sideways_speed_of_three_times_the_bounce_strength(string? preset, float speed)
    {
        using var w = World();
        w.Build("""{"id":"blow","type":"blowTrigger","at":[0,0,0]}""");
        var p = Falling(w, new Vector3(0f, 5f, 0f));
        if (preset != null) p.StartRoutine(p.ResizeRout(preset));
        // The fall is straight down, so an X speed above 1 marks the moment the trigger acted. The
        // next check compares the speed as a whole number.
        Assert.True(w.Host.RunUntil(() => p.rb!.Velocity.X > 1f, 3));
        Assert.Equal(speed, p.rb!.Velocity.X, 0);
        Assert.Equal(GuideManager.DepthLock, p.rb.Constraints);
    }

    [Fact]
    public void Explode_bursts_the_cells_within_reach_once_and_leaves_the_count_in_play()
    {
        using var w = World();
        GameObject Cell(Vector3 at, string tag = "Cell")
        {
            // A cell starts kinematic, so IsKinematic turning false is the sign that it was burst.
            var go = new GameObject(w.Scene, "Cell") { Tag = tag };
            go.Transform.Position = at;
            go.AddComponent(new Rigidbody { IsKinematic = true });
            go.AddComponent(new BoxCollider { Size = new Vector3(0.5f) });
            return go;
        }
        var near = Cell(new Vector3(0.9f, 0f, 0f));
        var far = Cell(new Vector3(3f, 0f, 0f));
        // This cell is as close as the near one, 0.9 away, but already carries the spent tag. It
        // must stay kinematic, which is the "once" of the test name.
        var spent = Cell(new Vector3(0f, -0.9f, 0f), "SpentCell");
        var p = w.Person(at: Vector3.Zero);
        w.Step();

        p.Explode();
        Assert.Equal("SpentCell", near.Tag);
        Assert.False(near.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.Equal("Cell", far.Tag);
        Assert.True(far.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.True(spent.GetComponent<Rigidbody>()!.IsKinematic);
        // The person leaves the list at once while pplOut stays at 1, so the two must not be
        // treated as the same number.
        Assert.Empty(w.Manager.allBalls);
        Assert.Equal(1, w.Manager.pplOut);
        w.Host.RunFor(0.5);
        Assert.False(p.IsAlive);
        // Half a second of free fall at gravity 5 is about 0.6 down, which would put the cell only
        // about 1.1 from the centre. More than 1.5 therefore needs a push.
        Assert.True(near.Transform.Position.Length() > 1.5f, "blown away");
    }
}
