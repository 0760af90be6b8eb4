/*
 * Checks which trigger and collision callbacks reach components, how often, in what order and with
 * what contact data. A test attaches ContactLog components to the objects that should hear
 * something, runs the scene through PhysicsFixture and inspects the recorded entries. Where a test
 * has to act from inside a callback, it does so through the log's OnTrigger delegate. Exceptions
 * thrown by handlers are expected in Scene.Errors rather than in the test itself.
 */
using System.Numerics;

namespace CrowdDrop.Engine.Tests.Physics;

public class ContactEventTests
{
    [Fact]
    public void A_body_falling_through_a_trigger_enters_it_once_and_both_sides_hear_it()
    {
        using var f = new PhysicsFixture();
        var zone = f.StaticBox("zone", new Vector3(0, 5, 0), new Vector3(4, 2, 4), trigger: true);
        var zoneLog = zone.AddComponent<ContactLog>();
        var ball = f.Ball("ball", new Vector3(0, 9, 0));
        var ballLog = ball.GameObject.AddComponent<ContactLog>();
        f.Steps(100);
        Assert.True(ball.Transform.Position.Y < 0, "it went through");
        // The ball touches the zone while its centre is between 6.5 and 3.5, which lasts several
        // steps, yet a single line is expected. Comparing whole lists also rules out a collision
        // entry.
        Assert.Equal(["trigger ball"], zoneLog.Lines);
        Assert.Equal(["trigger zone"], ballLog.Lines);
        Assert.Same(ball.GetComponent<SphereCollider>(), zoneLog.Triggers[0]);
        Assert.Same(zone.GetComponent<BoxCollider>(), ballLog.Triggers[0]);
    }

    /// <summary>
    /// None of the three objects has a Rigidbody, so their permanent overlap must stay silent,
    /// whether the other collider is solid or a trigger.
    /// </summary>
    [Fact]
    public void A_static_collider_inside_a_trigger_reports_nothing()
    {
        using var f = new PhysicsFixture();
        var zone = f.StaticBox("zone", new Vector3(0, 5, 0), new Vector3(4, 4, 4), trigger: true);
        var log = zone.AddComponent<ContactLog>();
        f.StaticBox("wall", new Vector3(0, 5, 0), new Vector3(1, 1, 1));
        f.StaticBox("other zone", new Vector3(0, 5, 0), new Vector3(1, 1, 1), trigger: true);
        f.Steps(20);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_kinematic_body_moved_into_a_trigger_enters_it_once()
    {
        using var f = new PhysicsFixture();
        var zone = f.StaticBox("zone", new Vector3(5, 0, 0), new Vector3(2, 2, 2), trigger: true);
        var log = zone.AddComponent<ContactLog>();
        var mover = f.Ball("mover", Vector3.Zero, kinematic: true);
        f.Steps(5);
        for (int i = 0; i < 40; i++)
        {
            // The zone starts at x = 4 and the ball's radius is 0.5, so contact begins near x =
            // 3.5, around the 28th move. The remaining moves take place inside and must not report
            // again.
            mover.Transform.Position = new Vector3(0.125f * (i + 1), 0, 0);
            f.Steps(1);
        }
        // It now rests inside the trigger long enough to fall asleep; nothing more is reported.
        f.Steps(150);
        Assert.True(mover.IsSleeping);
        Assert.Equal(["trigger mover"], log.Lines);
    }

    /// <summary>
    /// Sleeping, waking and leaving are separate cases: only leaving the zone may allow another
    /// enter event. If sleep ended the stored overlap, the push that wakes the crate would add a
    /// second line.
    /// </summary>
    [Fact]
    public void A_body_asleep_inside_a_trigger_never_gets_a_second_enter_and_re_entering_does()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var zone = f.StaticBox("zone", new Vector3(0, 1, 0), new Vector3(6, 2, 6), trigger: true);
        var log = zone.AddComponent<ContactLog>();
        var crate = f.BoxBody("crate", new Vector3(0, 3, 0), Vector3.One);
        f.Steps(300);
        Assert.True(crate.IsSleeping, "the crate fell asleep inside");
        Assert.Single(log.Lines);

        // Woken by a touch it is still inside: nothing new.
        crate.AddForce(new Vector3(0.5f, 0, 0), ForceMode.Impulse);
        // At 0.5 m/s the crate can slide at most 0.3 m in these 0.6 s, so it stays well inside a
        // zone that reaches 3 m to either side.
        f.Steps(30);
        Assert.Single(log.Lines);

        // Carried out and dropped back in: a real second entry.
        crate.Transform.Position = new Vector3(0, 10, 0);
        // The crate's underside falls from 9.5 to the zone's top at 2, which takes about 1.24 s or
        // 62 steps, so 80 steps are enough for the new entry.
        f.Steps(80);
        Assert.Equal(2, log.Lines.Count);
    }

    [Fact]
    public void Landing_starts_one_collision_heard_by_both_with_contacts_and_impact_speed()
    {
        using var f = new PhysicsFixture();
        var ground = f.Ground();
        var groundLog = ground.AddComponent<ContactLog>();
        var ball = f.Ball("ball", new Vector3(0, 5.5f, 0));
        var ballLog = ball.GameObject.AddComponent<ContactLog>();
        f.Steps(120);
        // The ball lands after about one second and then stays on the ground for the rest of the
        // run, so a single entry also shows that lasting contact is not reported again.
        var landing = Assert.Single(ballLog.Collisions);
        Assert.Same(ground.GetComponent<BoxCollider>(), landing.Other);
        Assert.NotEmpty(landing.Contacts);
        foreach (var c in landing.Contacts)
        {
            Assert.True(c.Normal.Y > 0.99f, $"normal points from the ground to the ball: {c.Normal}");
            Assert.InRange(c.Point.Y, -0.25f, 0.05f);
        }
        // Dropped 5 m: about 9.9 m/s at impact.
        Assert.InRange(landing.RelativeVelocity.Y, -10.3f, -9.3f);

        var heard = Assert.Single(groundLog.Collisions);
        Assert.Same(ball.GetComponent<SphereCollider>(), heard.Other);
        // Both sides describe the same impact from their own view, so the velocity and the normal
        // are reversed for the ground.
        Assert.Equal(-landing.RelativeVelocity, heard.RelativeVelocity);
        Assert.True(heard.Contacts[0].Normal.Y < -0.99f);
    }

    [Fact]
    public void Events_of_one_step_arrive_in_a_stable_order_after_the_step()
    {
        using var f = new PhysicsFixture();
        var order = new List<string>();
        var zone = f.StaticBox("zone", new Vector3(0, 0, 0), new Vector3(30, 2, 2), trigger: true);
        zone.AddComponent<ContactLog>().OnTrigger = other => order.Add(other.GameObject.Name);
        // Created in a scrambled order, all entering in the same step.
        foreach (int i in new[] { 3, 0, 4, 1, 2 }) f.Ball("b" + i, new Vector3(i * 3 - 6, 1.6f, 0));
        f.Steps(10);
        Assert.Equal(["b3", "b0", "b4", "b1", "b2"], order);
    }

    /// <summary>
    /// A handler runs while other events of the same step may still be waiting, so changing or
    /// destroying its own object must not disturb them. The four balls enter the zone together, and
    /// each makes a different change.
    /// </summary>
    [Fact]
    public void Handlers_may_destroy_relayer_freeze_or_drop_colliders_without_breaking_the_step()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var zone = f.StaticBox("zone", new Vector3(0, 3, 0), new Vector3(40, 1, 4), trigger: true);
        var doomed = f.Ball("doomed", new Vector3(-6, 5, 0));
        var frozen = f.Ball("frozen", new Vector3(-2, 5, 0));
        var shed = f.Ball("shed", new Vector3(2, 5, 0));
        var relayered = f.Ball("relayered", new Vector3(6, 5, 0));
        // Set before the run, but it matters only once a ball changes to layer 9, because the
        // ground and the zone are on layer 0.
        f.World.IgnoreLayerCollision(9, 0);
        doomed.GameObject.AddComponent<ContactLog>().OnTrigger = _ => doomed.GameObject.Destroy();
        frozen.GameObject.AddComponent<ContactLog>().OnTrigger = _ => frozen.IsKinematic = true;
        shed.GameObject.AddComponent<ContactLog>().OnTrigger = _ => shed.GetComponent<SphereCollider>()!.Enabled = false;
        relayered.GameObject.AddComponent<ContactLog>().OnTrigger = _ => relayered.GameObject.Layer = 9;
        var zoneLog = zone.AddComponent<ContactLog>();
        f.Steps(100);

        Assert.Empty(f.Scene.Errors);
        Assert.False(doomed.GameObject.IsAlive);
        // The zone must hear all four entries, including that of the ball destroyed by its own
        // handler.
        Assert.Equal(4, zoneLog.Lines.Count);
        Assert.InRange(frozen.Transform.Position.Y, 2f, 4f);
        Assert.True(shed.Transform.Position.Y < -5f, "without a collider it falls through the ground");
        Assert.True(relayered.Transform.Position.Y < -5f, "layer 9 ignores the ground");
    }

    [Fact]
    public void A_throwing_handler_is_reported_and_the_other_handlers_still_run()
    {
        using var f = new PhysicsFixture();
        var zone = f.StaticBox("zone", new Vector3(0, 0, 0), new Vector3(4, 2, 4), trigger: true);
        // ContactLog records a line before it calls the delegate, so the throw happens after its
        // own entry. The second log is added later to show that the exception does not stop
        // delivery.
        zone.AddComponent<ContactLog>().OnTrigger = _ => throw new InvalidOperationException("boom");
        var after = zone.AddComponent<ContactLog>();
        f.Ball("ball", new Vector3(0, 2, 0));
        f.Steps(20);
        Assert.Single(f.Scene.Errors);
        Assert.Single(after.Lines);
    }

    [Theory]
    [InlineData(0f, 0.2f)]
    [InlineData(1f, 3.0f)]
    public void Bounciness_comes_from_the_collider_material_and_can_be_swapped(float bounciness, float minPeak)
    {
        using var f = new PhysicsFixture();
        var ground = f.Ground();
        // The floor and the ball get the same bounciness, so the outcome at 0 or 1 does not hinge
        // on how the two values are combined.
        ground.GetComponent<BoxCollider>()!.Material = new PhysicsMaterial("floor") { Bounciness = bounciness };
        var ball = f.Ball("ball", new Vector3(0, 5.5f, 0));
        var sphere = ball.GetComponent<SphereCollider>()!;
        // Replaced on the next line before any step runs, so the simulation has to use the latest
        // material.
        sphere.Material = new PhysicsMaterial("dead");
        sphere.Material = new PhysicsMaterial("ball") { Bounciness = bounciness };
        float peak = 0f;
        bool landed = false;
        for (int i = 0; i < 150; i++)
        {
            f.Steps(1);
            float y = ball.Transform.Position.Y;
            // A resting ball has its centre near 0.5, so dropping below 0.6 counts as landed. Only
            // heights of 0.6 or more are recorded afterwards, so in the case without bounce any
            // such rise breaks the 0.2 limit.
            if (y < 0.6f) landed = true;
            else if (landed) peak = MathF.Max(peak, y);
        }
        Assert.True(landed);
        if (bounciness == 0f) Assert.True(peak < minPeak, $"peak {peak}");
        else Assert.True(peak > minPeak, $"peak {peak}");
    }
}
