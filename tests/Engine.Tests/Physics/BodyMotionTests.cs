/*
 * Checks how rigid bodies move under gravity, forces, constraints, teleports and kinematic
 * switching, by running a headless scene and comparing positions and velocities with hand-worked
 * physics. A test builds its own PhysicsFixture, places bodies through its builders, advances time
 * with Steps and then reads Transform and Velocity. One step is 0.02 s, so 50 steps make one
 * second, and the expected numbers rest on that. The `using` declaration disposes the scene when
 * the test ends, so no state passes between tests.
 */
using System.Numerics;

namespace CrowdDrop.Engine.Tests.Physics;

public class BodyMotionTests
{
    /// <summary>
    /// Leaves only vertical movement free. The stacking test uses it too, so that neither capsule
    /// can topple or slide off the other.
    /// </summary>
    private const RigidbodyConstraints ColumnLock = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation;
    private const RigidbodyConstraints PlaneLock = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation;
    private const RigidbodyConstraints DepthLock = RigidbodyConstraints.FreezePositionZ;

    /// <summary>
    /// The 1 % band is tight enough to judge the integration. Updating the speed and then moving by
    /// it once per 0.02 s step would drop 9.8 * 0.0004 * 1275 = 4.998 m, which is 2 % over the
    /// expected 4.9 m and outside the band.
    /// </summary>
    [Fact]
    public void A_free_body_falls_as_half_g_t_squared()
    {
        using var f = new PhysicsFixture();
        var rb = f.Ball("ball", new Vector3(0, 100, 0));
        f.Steps(50);
        const float t = 1f;
        float expectedDrop = 0.5f * 9.8f * t * t;
        Assert.InRange(100f - rb.Transform.Position.Y, expectedDrop * 0.99f, expectedDrop * 1.01f);
        Assert.InRange(-rb.Velocity.Y, 9.8f * t * 0.99f, 9.8f * t * 1.01f);
        Assert.Equal(0f, rb.Transform.Position.X);
    }

    [Theory]
    [InlineData(ColumnLock, true, true, true)]
    [InlineData(PlaneLock, false, true, true)]
    [InlineData(DepthLock, false, true, false)]
    [InlineData(RigidbodyConstraints.None, false, false, false)]
    public void Frozen_axes_stay_put_through_a_fall_onto_a_ramp(RigidbodyConstraints constraints, bool xFixed, bool zFixed, bool rotationFixed)
    {
        using var f = new PhysicsFixture();
        // A ramp tilted about z and x: a free box landing on it slides sideways and tips over.
        var ramp = f.StaticBox("ramp", new Vector3(0, 0, 0), new Vector3(20, 1, 20));
        // The tilt is about both x and z so that the landing pushes the box along x and z and
        // turns it. On a flat floor the free rows would have less reason to move.
        ramp.Transform.EulerAngles = new Vector3(15, 0, 25);
        var rb = f.BoxBody("box", new Vector3(0, 4, 0), Vector3.One);
        rb.Constraints = constraints;
        // Speed and spin are set after the constraints and act on the frozen axes too, so a lock
        // has to hold against existing motion as well as against contact forces.
        rb.Velocity = new Vector3(1, 0, 1);
        rb.AngularVelocity = new Vector3(1, 2, 3);
        var start = rb.Transform.Position;
        var startRotation = rb.Transform.Rotation;
        f.Steps(75);
        var p = rb.Transform.Position;
        Assert.True(p.Y < start.Y - 1f, "it fell");
        // Comparing booleans tests both directions: a frozen axis must stay within 0.0001 m, and
        // an axis marked false must really have moved. A row therefore also fails when a
        // constraint locks too much.
        Assert.Equal(xFixed, MathF.Abs(p.X - start.X) < 1e-4f);
        Assert.Equal(zFixed, MathF.Abs(p.Z - start.Z) < 1e-4f);
        // A quaternion and its negation describe the same rotation, so the absolute dot product is
        // compared. It is 1 for equal orientations and drops as they part.
        Assert.Equal(rotationFixed, MathF.Abs(Quaternion.Dot(rb.Transform.Rotation, startRotation)) > 1f - 1e-6f);
    }

    [Fact]
    public void A_body_switches_between_kinematic_and_dynamic_at_run_time()
    {
        using var f = new PhysicsFixture();
        var rb = f.Ball("ball", new Vector3(0, 10, 0), kinematic: true);
        f.Steps(25);
        Assert.Equal(10f, rb.Transform.Position.Y);

        rb.IsKinematic = false;
        f.Steps(25);
        float afterFall = rb.Transform.Position.Y;
        // 25 steps are 0.5 s, so t squared is 0.25 and the expected drop is 1.225 m. The fall has
        // to start from rest at the switch, as the earlier 25 kinematic steps must leave no stored
        // speed.
        Assert.InRange(10f - afterFall, 0.5f * 9.8f * 0.25f * 0.98f, 0.5f * 9.8f * 0.25f * 1.03f);

        rb.IsKinematic = true;
        f.Steps(10);
        Assert.Equal(afterFall, rb.Transform.Position.Y, 4);
        // Turning kinematic in mid-fall has to discard the falling speed, which was about 4.9 m/s
        // here.
        Assert.Equal(Vector3.Zero, rb.Velocity);

        // Kinematic again: it follows its transform.
        rb.Transform.Position = new Vector3(3, 2, 0);
        f.Steps(2);
        Assert.Equal(new Vector3(3, 2, 0), rb.Transform.Position);
    }

    [Fact]
    public void A_kinematic_body_moved_by_its_parent_pushes_a_dynamic_one()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var carrier = new GameObject(f.Scene, "carrier");
        var pusher = f.BoxBody("pusher", new Vector3(-2, 0.5f, 0), new Vector3(1, 1, 1), kinematic: true);
        pusher.Transform.SetParent(carrier.Transform);
        var crate = f.BoxBody("crate", new Vector3(0, 0.5f, 0), new Vector3(1, 1, 1));
        // Lets the crate settle on the ground before the pusher arrives.
        f.Steps(10);
        for (int i = 0; i < 50; i++)
        {
            // Only the parent is moved, so the pusher's body must pick up its new world position
            // through the hierarchy. 50 moves of 0.05 m take it from -2 to 0.5.
            carrier.Transform.Position += new Vector3(0.05f, 0, 0);
            f.Steps(1);
        }
        Assert.Equal(0.5f, pusher.Transform.Position.X, 3);
        // The pusher's front face ends at x = 1, so a crate with a half width of 0.5 should sit
        // near 1.5. The limit of 1.2 allows up to 0.3 m of overlap.
        Assert.True(crate.Transform.Position.X > 1.2f, $"crate pushed to {crate.Transform.Position.X}");
    }

    [Fact]
    public void Moving_a_dynamic_transform_by_code_teleports_its_body()
    {
        using var f = new PhysicsFixture();
        var rb = f.Ball("ball", new Vector3(0, 50, 0));
        f.Steps(10);
        var v = rb.Velocity;
        rb.Transform.Position = new Vector3(7, 20, 3);
        f.Steps(1);
        var p = rb.Transform.Position;
        Assert.Equal(7f, p.X, 4);
        Assert.Equal(3f, p.Z, 4);
        // After 10 steps the ball falls at about 1.96 m/s, so one more step moves it roughly 0.04
        // m below the new height of 20. The range shows that the step continued from the new
        // position.
        Assert.InRange(p.Y, 19.7f, 20f);
        Assert.True(rb.Velocity.Y < v.Y, "it keeps its speed and keeps falling");
    }

    [Fact]
    public void Constant_force_gravity_switch_and_drag_shape_the_motion()
    {
        using var f = new PhysicsFixture();
        var hover = f.Ball("hover", new Vector3(0, 10, 0), mass: 2f);
        hover.GameObject.AddComponent<ConstantForce>().Force = new Vector3(4f, 2f * 9.8f, 0);
        var floating = f.Ball("floating", new Vector3(5, 10, 0));
        // With gravity off and no force acting, the height has to stay exactly 10, hence the
        // comparison without a tolerance further down.
        floating.UseGravity = false;
        var dragged = f.Ball("dragged", new Vector3(10, 500, 0));
        dragged.Drag = 5f;
        f.Steps(50);
        // Weight cancelled; 4 N sideways on 2 kg is 2 m/s² for one second.
        Assert.Equal(10f, hover.Transform.Position.Y, 2);
        Assert.InRange(hover.Velocity.X, 1.95f, 2.05f);
        Assert.Equal(10f, floating.Transform.Position.Y);
        // Drag 5/s: each step keeps 90 % of the speed, so it settles near 0.9 g dt / 0.1 ≈ 1.76 m/s.
        Assert.InRange(-dragged.Velocity.Y, 1.7f, 1.8f);

    }

    /// <summary>
    /// The force component must look up the body anew rather than keep the first one it found. If
    /// it held on to the destroyed body, the second would stay at rest and miss its range.
    /// </summary>
    [Fact]
    public void A_constant_force_pushes_whichever_body_its_object_has_now()
    {
        using var f = new PhysicsFixture();
        f.World.Gravity = Vector3.Zero;
        var go = new GameObject(f.Scene, "pushed");
        go.AddComponent<ConstantForce>().Force = new Vector3(2f, 0f, 0f);
        go.AddComponent<SphereCollider>();
        f.Steps(10); // no body yet: a static collider is not pushed
        Assert.Equal(0f, go.Transform.Position.X);

        var first = go.AddComponent<Rigidbody>();
        f.Steps(50);
        Assert.InRange(first.Velocity.X, 1.95f, 2.05f);

        f.Scene.Destroy(first);
        f.Steps(1);
        var second = go.AddComponent<Rigidbody>();
        second.Mass = 2f;
        f.Steps(50);
        // The same 2 N now acts on 2 kg for one second, which gives 1 m/s, half the speed of the
        // first body.
        Assert.InRange(second.Velocity.X, 0.95f, 1.05f);
    }

    [Fact]
    public void Gravity_changed_mid_fall_takes_effect_in_the_next_step()
    {
        using var f = new PhysicsFixture();
        // Pins the default gravity, which the 9.8 in the other tests relies on.
        Assert.Equal(new Vector3(0, -9.8f, 0), f.World.Gravity);
        var rb = f.Ball("ball", new Vector3(0, 100, 0));
        f.Steps(10);
        f.World.Gravity = Vector3.Zero;
        var v = rb.Velocity;
        f.Steps(10);
        Assert.Equal(v.Y, rb.Velocity.Y, 4);
        f.World.Gravity = new Vector3(0, 5f, 0);
        f.Steps(10);
        // Ten steps are 0.2 s, so an upward gravity of 5 adds 1 m/s to the speed that was kept
        // through the weightless phase.
        Assert.Equal(v.Y + 5f * 0.2f, rb.Velocity.Y, 3);
    }

    [Fact]
    public void Explosion_pushes_a_body_away_and_up_with_linear_falloff()
    {
        using var f = new PhysicsFixture();
        // Without this the single step below would add about -0.196 m/s of falling speed and spoil
        // the check that the near ball has no vertical velocity.
        f.World.Gravity = Vector3.Zero;
        var near = f.Ball("near", new Vector3(1.5f, 0, 0));
        var far = f.Ball("far", new Vector3(3.5f, 0, 0));
        var lifted = f.Ball("lifted", new Vector3(0, 0, 1.5f));
        var outside = f.Ball("outside", new Vector3(-10, 0, 0));
        var center = Vector3.Zero;
        foreach (var rb in new[] { near, far, outside })
            rb.AddExplosionForce(100f, center, 5f, 0f, ForceMode.Impulse);
        lifted.AddExplosionForce(100f, center, 5f, 2f, ForceMode.Impulse);
        f.Steps(1);

        // Surface distances 1 and 3 of radius 5: 80 % and 40 % of the impulse, along +x.
        Assert.Equal(80f, near.Velocity.X, 2);
        Assert.Equal(40f, far.Velocity.X, 2);
        Assert.Equal(0f, near.Velocity.Y, 4);
        // The surface of this ball is 9.5 m from the centre, beyond the radius of 5, so it
        // receives nothing at all.
        Assert.Equal(Vector3.Zero, outside.Velocity);
        Assert.True(lifted.Velocity.Z > 0 && lifted.Velocity.Y > 0, $"away and up: {lifted.Velocity}");
        // The upward modifier may only tilt the push. Lowering the centre by 2 m for the falloff
        // as well would put the surface 2 m away and give 60 instead of 80.
        Assert.Equal(80f, lifted.Velocity.Length(), 2);
    }

    [Fact]
    public void Explosion_centred_inside_a_body_gives_full_strength()
    {
        using var f = new PhysicsFixture();
        f.World.Gravity = Vector3.Zero;
        var rb = f.BoxBody("crate", Vector3.Zero, new Vector3(2, 2, 2), mass: 2f);
        // The centre lies inside the crate, so the surface distance counts as zero and there is no
        // falloff. The push runs from that point towards the middle of the crate, along -x, and an
        // impulse of 10 on 2 kg gives 5 m/s.
        rb.AddExplosionForce(10f, new Vector3(0.5f, 0, 0), 1f, 0f, ForceMode.Impulse);
        f.Steps(1);
        Assert.Equal(-5f, rb.Velocity.X, 3);
    }

    [Fact]
    public void A_heavy_body_resting_on_a_very_light_one_does_not_sink_through_it()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        // The mass ratio is 10,000 to 1, a hard case for an iterative contact solver. The light
        // capsule starts touching the ground and the heavy one 0.05 m above it.
        var light = f.Capsule("light", new Vector3(0, 1, 0), mass: 0.01f);
        light.Constraints = ColumnLock;
        var heavy = f.Capsule("heavy", new Vector3(0, 3.05f, 0), mass: 100f);
        heavy.Constraints = ColumnLock;
        f.Steps(150);
        Assert.InRange(light.Transform.Position.Y, 0.9f, 1.05f);
        // Two capsules 2 m tall rest with their centres 2 m apart, so the lower limit accepts at
        // most 0.1 m of sinking.
        Assert.InRange(heavy.Transform.Position.Y - light.Transform.Position.Y, 1.9f, 2.05f);
    }

    [Fact]
    public void A_zero_mass_becomes_the_smallest_mass_and_still_simulates()
    {
        using var f = new PhysicsFixture();
        var rb = f.Ball("ball", new Vector3(0, 10, 0));
        rb.Mass = 0f;
        Assert.Equal(Rigidbody.MinMass, rb.Mass);
        rb.AddForce(new Vector3(0.01f, 0, 0), ForceMode.Impulse);
        f.Steps(5);
        // An impulse of 0.01 giving 1 m/s means that the smallest mass is 0.01, so changing
        // Rigidbody.MinMass also changes this number.
        Assert.Equal(1f, rb.Velocity.X, 3);
        Assert.True(rb.Transform.Position.Y < 10f);
    }
    /// <summary>
    /// People stand in two depth rows and are locked to their row. Grown, a person overlaps the one
    /// behind it along the locked axis only: the contact cannot push them apart and must not throw them.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 2.6f)]     // front and back exactly in line
    [InlineData(0.05f, 0f, 2.6f)]  // nearly in line
    [InlineData(0f, 0.4f, 7f)]     // fully grown, a little apart in height
    [InlineData(0.3f, 0.2f, 4f)]
    public void Bodies_overlapping_along_an_axis_both_lock_are_not_thrown(float dx, float dy, float scale)
    {
        using var f = new PhysicsFixture();
        f.World.Gravity = Vector3.Zero;
        var front = f.Capsule("front", new Vector3(0f, 5f, -0.6f), 0.25f, 1f, 4f);
        var back = f.Capsule("back", new Vector3(dx, 5f + dy, 0.6f), 0.25f, 1f, 4f);
        foreach (var rb in new[] { front, back })
        {
            rb.Constraints = PlaneLock;
            // Scaling makes the pair overlap. At 2.6 the radius grows from 0.25 to 0.65, so the
            // two need 1.3 m between them but stand 1.2 m apart in depth.
            rb.Transform.LocalScale = new Vector3(scale);
        }
        for (int i = 0; i < 50; i++)
        {
            f.Steps(1);
            foreach (var rb in new[] { front, back })
            {
                var p = rb.Transform.Position;
                // Checked after every step so that a short spike fails too, with its step number.
                // Using p.Z in the reference point leaves depth out of the distance; the locked
                // depth is checked after the loop.
                Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && Vector3.Distance(p, new Vector3(0f, 5f, p.Z)) < 10f, $"step {i}: {rb.GameObject.Name} at {p}");
                Assert.True(rb.Velocity.Length() < 50f, $"step {i}: {rb.GameObject.Name} moving at {rb.Velocity}");
            }
        }
        Assert.Equal(-0.6f, front.Transform.Position.Z, 3);
        Assert.Equal(0.6f, back.Transform.Position.Z, 3);
    }

    [Theory]
    [InlineData(1e5f)]
    [InlineData(float.NaN)]
    public void A_body_the_solver_sends_off_to_nowhere_is_put_back_at_rest(float speed)
    {
        using var f = new PhysicsFixture();
        f.World.Gravity = Vector3.Zero;
        var rb = f.Ball("thrown", new Vector3(1f, 5f, 0f));
        // Gives the world completed steps with the ball in a good place. Gravity is off, so that
        // place is still the starting point expected below.
        f.Steps(2);
        // At 1e5 m/s one step would carry the ball 2,000 m away, while NaN would make its position
        // meaningless.
        rb.Velocity = new Vector3(speed, 0f, 0f);
        f.Steps(1);
        Assert.Equal(1, f.World.RestoredBodies);
        Assert.Equal(new Vector3(1f, 5f, 0f), rb.Transform.Position);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        f.Steps(5);
        // The count must stay at 1, which shows that the restored body is stable and is not
        // rescued again in later steps.
        Assert.Equal(1, f.World.RestoredBodies);
        Assert.Empty(f.Scene.Errors);
    }
}
