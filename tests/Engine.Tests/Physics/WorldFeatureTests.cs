/*
 * Runs the physics world through small scenes and checks what bodies, joints, colliders and
 * queries do in them. Each test builds its own PhysicsFixture, places balls, boxes or capsules,
 * advances time with Steps and then reads transforms, velocities, ray hits or a ContactLog; the
 * fixture is disposed when the test ends, so tests share no state. Changes to a layer, scale,
 * parent or collider are made between steps and mostly checked after at least one more. Expected
 * positions and distances follow from the shapes' sizes, so changing a default radius or height
 * shifts the numbers asserted here.
 */
using System.Numerics;

namespace CrowdDrop.Engine.Tests.Physics;

public class WorldFeatureTests
{
    [Theory]
    [InlineData(9, true)]
    [InlineData(8, false)]
    public void A_body_on_a_layer_the_matrix_ignores_falls_through(int layer, bool fallsThrough)
    {
        // The ground answers to layer 0, so only the ball on layer 9 is exempt from it; the layer
        // 8 case shows that the ignored pair does not spill over to a neighbouring layer.
        using var f = new PhysicsFixture();
        f.World.IgnoreLayerCollision(9, 0);
        // The pair was set as (9, 0) and is read back as (0, 9): the order of the two layers must
        // not matter.
        Assert.True(f.World.GetIgnoreLayerCollision(0, 9));
        f.Ground();
        var rb = f.Ball("ball", new Vector3(0, 3, 0), layer: layer);
        f.Steps(100);
        // A ball the ground holds comes to rest near y = 0.5, its radius, so a height below -1 can
        // only mean it went through.
        Assert.Equal(fallsThrough, rb.Transform.Position.Y < -1f);
    }

    [Fact]
    public void Changing_a_resting_body_s_layer_takes_effect_in_the_next_step()
    {
        using var f = new PhysicsFixture();
        f.World.IgnoreLayerCollision(9, 0);
        f.Ground();
        var rb = f.Ball("ball", new Vector3(0, 0.5f, 0));
        // The ball needs time to come to rest, because the point is a layer change on a body that
        // already has a settled contact with the ground.
        f.Steps(100);
        Assert.Equal(0.5f, rb.Transform.Position.Y, 1);
        rb.GameObject.Layer = 9;
        f.Steps(2);
        // Two steps are enough for gravity to show in the velocity, but only if the old contact is
        // dropped at once.
        Assert.True(rb.Velocity.Y < -0.1f, "it drops at once");
        f.Steps(50);
        Assert.True(rb.Transform.Position.Y < -1f);
        // And the matrix itself can change back: the ground catches the next one.
        f.World.IgnoreLayerCollision(9, 0, false);
        // This ball is still on layer 9, the layer that has just let the first one fall, so only
        // the restored matrix entry can stop it.
        var second = f.Ball("second", new Vector3(0, 2, 0), layer: 9);
        f.Steps(100);
        Assert.Equal(0.5f, second.Transform.Position.Y, 1);
    }

    [Fact]
    public void Bodies_that_passed_through_each_other_collide_once_one_moves_to_a_layer_that_meets_the_other()
    {
        // Still and weightless, neither leaves its padded bounds, so only the layer change can pair them.
        using var f = new PhysicsFixture();
        f.World.Gravity = Vector3.Zero;
        f.World.IgnoreLayerCollision(9, 9);
        var a = f.Ball("a", Vector3.Zero, layer: 9);
        // With radius 0.5 each, the balls touch at a distance of 1, so at 0.4 they start 0.6 deep
        // in each other. Any contact would change that distance.
        var b = f.Ball("b", new Vector3(0.4f, 0, 0), layer: 9);
        f.Steps(20);
        Assert.Equal(0.4f, b.Transform.Position.X - a.Transform.Position.X, 3);
        // Only b moves. The pair is now layers 9 and 0, which the matrix does not ignore.
        b.GameObject.Layer = 0;
        f.Steps(40);
        // Fully apart would be 1.0; the bound of 0.95 leaves room for a little remaining overlap.
        Assert.True(b.Transform.Position.X - a.Transform.Position.X > 0.95f, "they were pushed apart");
        // And back: on the ignoring layer again, a third one passes through.
        b.GameObject.Layer = 9;
        // The new ball is offset along y because the earlier push was along x: b may still drift
        // that way without disturbing the gap measured here.
        var c = f.Ball("c", b.Transform.Position + new Vector3(0, 0.4f, 0), layer: 9);
        f.Steps(20);
        Assert.Equal(0.4f, c.Transform.Position.Y - b.Transform.Position.Y, 3);
    }

    [Fact]
    public void A_packed_crowd_on_a_layer_that_ignores_itself_holds_no_pairs_in_the_broad_phase()
    {
        // Every step looks at every pair the broad phase holds: a crowd passing through itself must
        // not cost one for each two of its people.
        using var f = new PhysicsFixture();
        f.World.Gravity = Vector3.Zero;
        f.World.IgnoreLayerCollision(9, 9);
        // Lays out 6 columns and 10 rows, 0.2 apart: i = 13 gives column 1 and row 2, so (0.2,
        // 0.4). With a diameter of 0.6, each ball overlaps many others, and pairing them all could
        // cost up to 60 * 59 / 2 = 1770 pairs.
        for (int i = 0; i < 60; i++) f.Ball("p" + i, new Vector3(i % 6 * 0.2f, i / 6 * 0.2f, 0), radius: 0.3f, layer: 9);
        // Placed in the middle of the crowd, so it overlaps some of them. One body can pair with
        // at most the 60 others, which is the upper bound checked below.
        var odd = f.Ball("odd", new Vector3(0.5f, 1f, 0), radius: 0.3f, layer: 0);
        f.Steps(3);
        // The one on a layer that meets them pairs with those it overlaps; they never pair with each other.
        Assert.InRange(f.World.BroadPhasePairs.Pairs, 1, 60);
        // The pairs already held must be removed as well, not just kept from forming, or the count
        // would stay above zero.
        odd.GameObject.Layer = 9;
        f.Steps(3);
        Assert.Equal(0, f.World.BroadPhasePairs.Pairs);
    }

    [Fact]
    public void A_spring_joint_holds_below_its_break_force_and_breaks_once_above_it()
    {
        using var f = new PhysicsFixture();
        // Hangs a ball of mass 1 from a point one unit above it. No ConnectedBody is set, so the
        // anchor is a fixed place in the world, and the ContactLog on the same object records any
        // break.
        SpringJoint Hang(string name, float x, float breakForce)
        {
            var rb = f.Ball(name, new Vector3(x, 5, 0), mass: 1f);
            var joint = rb.GameObject.AddComponent<SpringJoint>();
            joint.ConnectedAnchor = new Vector3(x, 6, 0);
            joint.Spring = 500f;
            joint.Damper = 5f;
            joint.BreakForce = breakForce;
            rb.GameObject.AddComponent<ContactLog>();
            return joint;
        }
        var strong = Hang("strong", 0, 30f);
        // The weight of about 9.8 lies between the two break forces, so 30 holds and 5 cannot. The
        // distance of 5 along x keeps the balls from touching.
        var weak = Hang("weak", 5, 5f);
        f.Steps(200);

        Assert.False(strong.IsBroken);
        // At rest the spring stretches by weight over stiffness, 9.8 / 500 or about 0.02, which
        // puts the ball near 4.98.
        Assert.InRange(strong.Transform.Position.Y, 4.95f, 5f);
        Assert.InRange(strong.CurrentForce, 9.0f, 10.6f);
        Assert.Empty(strong.GetComponent<ContactLog>()!.Breaks);

        Assert.True(weak.IsBroken);
        var breaks = weak.GetComponent<ContactLog>()!.Breaks;
        // A break is reported once, though the test goes on stepping long after it.
        Assert.Single(breaks);
        // The logged value is the force at the break, so it must lie above the limit of 5.
        Assert.True(breaks[0] > 5f);
        Assert.True(weak.Transform.Position.Y < 0f, "it fell away");
    }

    [Fact]
    public void A_spring_between_two_bodies_pulls_them_back_to_their_distance()
    {
        using var f = new PhysicsFixture();
        f.World.Gravity = Vector3.Zero;
        var a = f.Ball("a", new Vector3(0, 0, 0));
        var b = f.Ball("b", new Vector3(3, 0, 0));
        var joint = a.GameObject.AddComponent<SpringJoint>();
        joint.ConnectedBody = b;
        joint.Spring = 50f;
        joint.Damper = 2f;
        // The joint is given no length, so the 3 expected at the end comes from where the bodies
        // stand. This step runs before b is set moving, while they are still that far apart.
        f.Steps(1);
        b.Velocity = new Vector3(4, 0, 0);
        f.Steps(300);
        Assert.Equal(3f, b.Transform.Position.X - a.Transform.Position.X, 1);
        // Only b was given a speed, so a can have left the origin only through the joint.
        Assert.True(a.Transform.Position.X > 0.5f, "the pull moved the other body too");
    }

    [Fact]
    public void Raycast_all_returns_every_box_on_the_line_nearest_first_and_honours_the_mask()
    {
        using var f = new PhysicsFixture();
        // The boxes are created out of order, so a sorted result cannot come from the order of
        // creation. Each near face lies 0.5 before the centre.
        foreach (var (x, layer) in new[] { (8f, 0), (2f, 0), (5f, 3), (11f, 0), (20f, 0) })
            f.StaticBox("box" + x, new Vector3(x, 0, 0), Vector3.One, layer: layer);
        f.StaticBox("aside", new Vector3(5, 3, 0), Vector3.One);
        var hits = new List<RaycastHit>();

        // The direction has length 2 on purpose. Distances and the limit of 15 still count in
        // world units: the box at 20 begins at 19.5 and is left out, whereas a limit scaled by the
        // direction would reach 30.
        int n = f.World.RaycastAll(new Ray(Vector3.Zero, new Vector3(2, 0, 0)), 15f, hits);
        Assert.Equal(4, n);
        Assert.Equal(["box2", "box5", "box8", "box11"], hits.Select(h => h.GameObject.Name));
        Assert.Equal([1.5f, 4.5f, 7.5f, 10.5f], hits.Select(h => MathF.Round(h.Distance, 3)));
        Assert.Equal(new Vector3(-1, 0, 0), hits[0].Normal);
        Assert.Equal(new Vector3(1.5f, 0, 0), hits[0].Point);

        // The mask has every bit but bit 3 set, which drops box5, and the longer reach now takes
        // in box20. The list still holds the earlier hits, so the call has to replace them, not
        // add to them.
        f.World.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitX), 100f, hits, layerMask: ~(1 << 3));
        Assert.Equal(["box2", "box8", "box11", "box20"], hits.Select(h => h.GameObject.Name));
    }

    [Fact]
    public void Sphere_overlap_finds_exactly_the_colliders_within_the_radius()
    {
        using var f = new PhysicsFixture();
        // Unit boxes whose near faces lie 0.5, 1.9, 2.1 and 3 from the origin, one sphere, one capsule.
        f.StaticBox("a", new Vector3(1f, 0, 0), Vector3.One);
        f.StaticBox("b", new Vector3(0, 2.4f, 0), Vector3.One);
        f.StaticBox("c", new Vector3(0, 0, -2.6f), Vector3.One);
        f.StaticBox("d", new Vector3(-3.5f, 0, 0), Vector3.One, layer: 4);
        // The centre is about 1.98 from the origin, and less the radius of 0.1 the surface is at
        // 1.88, inside the radius of 2.
        f.Ball("e", new Vector3(1.4f, 1.4f, 0), radius: 0.1f, kinematic: true);
        // The capsule reaches 1 above its centre, so its top is at -1.9 and lies 1.9 from the
        // origin.
        var cap = f.Capsule("f", new Vector3(0, -2.9f, 0));
        cap.IsKinematic = true;
        f.StaticBox("g", new Vector3(-1, -1, -1), Vector3.One, trigger: true);
        var found = new List<Collider>();

        // No step has run yet, so the query must already see colliders that were only just added.
        // Names are expected in the order of creation.
        f.World.OverlapSphere(Vector3.Zero, 2f, found);
        Assert.Equal(["a", "b", "e", "f", "g"], found.Select(c => c.GameObject.Name));

        // The wider radius brings in c at 2.1. The box d also reaches to 3 but is on layer 4,
        // outside the mask, and g is a trigger.
        f.World.OverlapSphere(Vector3.Zero, 3f, found, layerMask: 1 << 0, includeTriggers: false);
        Assert.Equal(["a", "b", "c", "e", "f"], found.Select(c => c.GameObject.Name));
    }

    [Fact]
    public void Colliders_on_children_belong_to_the_parent_body_and_move_with_it()
    {
        using var f = new PhysicsFixture();
        // A kinematic tray: floor and two walls on child objects, carrying a ball.
        var tray = new GameObject(f.Scene, "tray");
        tray.Transform.Position = new Vector3(0, 1, 0);
        var trayBody = tray.AddComponent<Rigidbody>();
        trayBody.IsKinematic = true;
        foreach (var (name, pos, size) in new[]
        {
            ("floor", new Vector3(0, 0, 0), new Vector3(4, 0.2f, 4)),
            ("left", new Vector3(-2, 0.5f, 0), new Vector3(0.2f, 1, 4)),
            ("right", new Vector3(2, 0.5f, 0), new Vector3(0.2f, 1, 4)),
        })
        {
            // The parts get no Rigidbody of their own, so their colliders must find the one on the
            // parent.
            var part = new GameObject(f.Scene, name, tray.Transform);
            part.Transform.LocalPosition = pos;
            part.AddComponent<BoxCollider>().Size = size;
        }
        var ball = f.Ball("ball", new Vector3(0, 2, 0));
        f.Steps(60);
        Assert.Same(trayBody, tray.Transform.GetChild(0).GameObject.GetComponent<BoxCollider>()!.AttachedRigidbody);
        // Tray height 1, plus half the floor's thickness 0.1, plus the ball's radius 0.5.
        Assert.Equal(1.6f, ball.Transform.Position.Y, 1);

        for (int i = 0; i < 100; i++)
        {
            // The tray is moved through its transform in small steps, 2 units in all, so floor and
            // walls have to follow as kinematic parts of one body.
            tray.Transform.Position += new Vector3(0.02f, 0, 0);
            f.Steps(1);
        }
        // The walls now stand at 0 and 4, which leaves the ball's centre 0.6 to 3.4; the range
        // adds 0.3 on each side. A ball left behind would still be near 0.
        Assert.InRange(ball.Transform.Position.X, 0.3f, 3.7f);
        Assert.Equal(1.6f, ball.Transform.Position.Y, 1);

        // A static collider moved under the tray becomes part of it.
        var lid = f.StaticBox("lid", new Vector3(2, 3, 0), new Vector3(4, 0.2f, 4));
        Assert.Null(lid.GetComponent<BoxCollider>()!.AttachedRigidbody);
        lid.Transform.SetParent(tray.Transform);
        // Reparenting alone does not touch the collider, so steps run before its body is looked up
        // again.
        f.Steps(2);
        Assert.Same(trayBody, lid.GetComponent<BoxCollider>()!.AttachedRigidbody);
        tray.Transform.Position += new Vector3(0, 0, 5);
        f.Steps(1);
        var hits = new List<RaycastHit>();
        // The lid is 4 deep, so in its old place it ended at z = 2. A ray at z = 5 meets it only
        // if it moved with the tray, and meets it first because it lies above the floor.
        f.World.RaycastAll(new Ray(new Vector3(2, 10, 5), -Vector3.UnitY), 20f, hits);
        Assert.Equal("lid", hits[0].GameObject.Name);
    }

    [Fact]
    public void Growing_objects_get_bigger_colliders_also_when_a_parent_scales()
    {
        using var f = new PhysicsFixture();
        var holder = new GameObject(f.Scene, "holder");
        var person = f.Capsule("person", new Vector3(0, 0, 0));
        person.IsKinematic = true;
        person.Transform.SetParent(holder.Transform);
        var hits = new List<RaycastHit>();
        // Unscaled, the capsule ends at height 1, so a ray at 1.4 passes over it.
        var sideRay = new Ray(new Vector3(-5, 1.4f, 0), Vector3.UnitX);
        Assert.Equal(0, f.World.RaycastAll(sideRay, 10f, hits));

        person.Transform.LocalScale = new Vector3(2, 2, 2);
        f.Steps(1);
        Assert.Equal(1, f.World.RaycastAll(sideRay, 10f, hits));
        // Radius 1 and straight part ±1: the ray at height 1.4 crosses the top cap.
        Assert.Equal(5f - MathF.Sqrt(1f - 0.4f * 0.4f), hits[0].Distance, 3);

        person.Transform.LocalScale = Vector3.One;
        // The person's own scale is back to 1, so all growth comes from the parent. Radius and
        // straight part become 1.5, and the ray at 1.4 now meets the straight side.
        holder.Transform.LocalScale = new Vector3(3, 3, 3);
        f.Steps(1);
        f.World.RaycastAll(sideRay, 10f, hits);
        Assert.Equal(5f - 1.5f, hits[0].Distance, 3);
    }

    /// <summary>
    /// A swipe resizes a whole crowd every step. A body that outgrows its room in the broad phase meets
    /// a neighbour in the very step it reaches it; one that shrinks keeps its room and still meets a
    /// neighbour that comes to it.
    /// </summary>
    [Fact]
    public void A_resized_body_meets_its_neighbour_in_the_step_they_touch()
    {
        using var f = new PhysicsFixture();
        f.World.Gravity = Vector3.Zero;
        var grower = f.Ball("grower", new Vector3(0, 5, 0));
        var neighbour = f.Ball("neighbour", new Vector3(2, 5, 0));
        var log = grower.GameObject.AddComponent<ContactLog>();
        f.Steps(2);
        Assert.Empty(log.Collisions);

        // Radius 0.5 to 1.6: it now reaches 0.1 into the neighbour 2 away.
        grower.Transform.LocalScale = new Vector3(3.2f);
        f.Steps(1);
        Assert.Equal(["collision neighbour"], log.Lines);

        // Shrunk back and left alone, then the neighbour comes at it: they meet as they touch.
        grower.Transform.LocalScale = new Vector3(1.5f);
        // The first contact pushed both bodies apart, so their speeds are cleared before they are
        // placed for the second meeting.
        neighbour.Velocity = grower.Velocity = Vector3.Zero;
        neighbour.Transform.Position = new Vector3(4, 5, 0);
        grower.Transform.Position = new Vector3(0, 5, 0);
        // The gap is now 4 - 0.75 - 0.5 = 2.75, so nothing should touch in these steps. The log is
        // cleared afterwards so that it can only hold the new contact.
        f.Steps(3);
        log.Lines.Clear();
        neighbour.Velocity = new Vector3(-1, 0, 0);
        float gapAtContact = float.NaN;
        // Ends at the first contact, or after 200 steps if none comes; the gap then stays NaN.
        for (int i = 0; i < 200 && log.Lines.Count == 0; i++)
        {
            f.Steps(1);
            if (log.Lines.Count > 0) gapAtContact = neighbour.Transform.Position.X - grower.Transform.Position.X - 0.75f - 0.5f;
        }
        Assert.Equal(["collision neighbour"], log.Lines);
        // Within one step's travel of touching, not later.
        Assert.InRange(gapAtContact, -0.05f, 0.05f);
    }

    [Fact]
    public void A_collider_added_or_removed_at_run_time_joins_or_leaves_the_world()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var rb = f.Ball("ball", new Vector3(0, 0.5f, 0));
        // The box reaches 1.5 to each side and the ball only 0.5, so a ray at x = 1.2 misses the
        // ball and meets the box, then the ground.
        var extra = rb.GameObject.AddComponent<BoxCollider>();
        extra.Size = new Vector3(3, 1, 1);
        f.Steps(30);
        var hits = new List<RaycastHit>();
        Assert.Equal(2, f.World.RaycastAll(new Ray(new Vector3(1.2f, 5, 0), -Vector3.UnitY), 10f, hits));
        Assert.Same(extra, hits[0].Collider);
        f.Scene.Destroy(extra);
        f.Steps(1);
        Assert.Equal(1, f.World.RaycastAll(new Ray(new Vector3(1.2f, 5, 0), -Vector3.UnitY), 10f, hits));
        Assert.Equal("Ground", hits[0].GameObject.Name);
        Assert.Equal("Ground", hits[0].GameObject.Name);
        rb.GameObject.Destroy();
        f.Steps(1);
        // This ray goes down through where the ball's centre was, so the ground alone remains if
        // the ball's collider went with its object.
        Assert.Equal(1, f.World.RaycastAll(new Ray(new Vector3(0, 5, 0), -Vector3.UnitY), 10f, hits));
        Assert.Equal("Ground", hits[0].GameObject.Name);
    }

    [Fact]
    public void Stepping_a_busy_pile_allocates_nothing_in_the_adapter_once_warm()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        foreach (var x in new[] { -3f, 3f })
            f.StaticBox("wall", new Vector3(x, 2, 0), new Vector3(1, 4, 6));
        var zone = f.StaticBox("zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true);
        for (int i = 0; i < 60; i++)
        {
            // Five columns, a new row 1.2 higher every five, and three places in depth: i = 7
            // gives (0, 2.2, 0).
            var rb = f.Capsule("c" + i, new Vector3(-2 + (i % 5), 1 + i / 5 * 1.2f, (i % 3) - 1), radius: 0.3f, height: 1.2f);
            // Opposite pushes of 2 keep the capsules pressing on each other, so contacts go on
            // changing while allocations are measured.
            rb.GameObject.AddComponent<ConstantForce>().Force = new Vector3(i % 2 == 0 ? 2f : -2f, 0, 0);
        }
        // Lets buffers grow to the size this pile needs before the counter is read; shortening it
        // could move that growth into the measured steps.
        f.Steps(100);
        long before = f.World.OwnAllocatedBytes;
        f.Steps(50);
        Assert.Equal(before, f.World.OwnAllocatedBytes);
    }
}
