/*
 * Drives the movement rules of single people by calling TriggerRule for zones and CollisionRule
 * for solid contacts, with either a bare tagged object or a piece built from JSON. A rule's
 * immediate effects on flags, constraints, tags and sounds are asserted right after the call,
 * while walking, pushing and the return to facing the camera need the world to run first. Several
 * tests chain calls on one person because a rule leaves a flag that the next one reads: justJumped
 * links a bounce to a ring landing, hitBox limits a box to one pop per drop, and isFirst is the
 * right to fire.
 */
using System.Numerics;
using CrowdDrop.Engine;

namespace CrowdDrop.Game.Tests.Crowd;

/// <summary>Walking, bouncing, turning, pushing and waking: the rules that move people about.</summary>
public class MotionRuleTests
{
    /// <summary>
    /// Makes a bare object for rules that go by tag, unlike the world's own Tagged, which searches
    /// a built piece. Pass trigger: false for things people collide with, and a position only when
    /// the rule reads it, as Bounce does.
    /// </summary>
    private static GameObject Tagged(GameWorld w, string tag, bool trigger = true, Vector3? at = null)
    {
        var go = new GameObject(w.Scene, tag) { Tag = tag };
        go.AddComponent<BoxCollider>().IsTrigger = trigger;
        if (at is { } p) go.Transform.Position = p;
        return go;
    }

    /// <summary>
    /// The person starts out walking with an active wake trigger, so the Unwalk case can show both
    /// being switched off while the other tags leave them alone. The last two cases expect
    /// PlaneLock, the lock the person already has.
    /// </summary>
    [Theory]
    [InlineData("Unwalk", GuideManager.ColumnLock)]
    [InlineData("Unfreeze", GuideManager.Free)]
    [InlineData("BlowTrigger", GuideManager.DepthLock)]
    [InlineData("CamStop", GuideManager.PlaneLock)] // tags the crowd ignores change nothing
    [InlineData("OutsideArea", GuideManager.PlaneLock)]
    public void Constraint_triggers_set_their_lock(string tag, RigidbodyConstraints expected)
    {
        using var w = GameWorld.CrowdRules();
        var p = w.Person(new PersonSpec { Kinematic = false, Walking = true, Direction = "Right", WakeTrigger = Vector3.One });
        p.TriggerRule(Tagged(w, tag));
        Assert.Equal(expected, p.rb!.Constraints);
        Assert.Equal(tag != "Unwalk", p.walking);
        Assert.Equal(tag != "Unwalk", p.newTrigger!.ActiveSelf);
    }

    [Fact]
    public void Bounce_trigger_centres_the_person_over_it_and_readies_a_ring_landing()
    {
        using var w = GameWorld.CrowdRules();
        var p = w.Person(new PersonSpec { Kinematic = false }, new Vector3(1.3f, 4f, 0.4f));
        p.TriggerRule(Tagged(w, "Bounce", at: new Vector3(2f, 0f, -0.5f)));
        Assert.True(w.Logged("Bounce"));
        Assert.True(p.justJumped);
        Assert.Same(p.bouncePysMat, p.capsCol!.Material);
        Assert.Equal(GuideManager.ColumnLock, p.rb!.Constraints);
        // x and z come from the trigger and the height stays the person's own: (1.3, 4, 0.4) over
        // a trigger at (2, 0, -0.5) gives (2, 4, -0.5).
        Assert.Equal(new Vector3(2f, 4f, -0.5f), p.Transform.Position);
        Assert.Equal(90f, p.Transform.EulerAngles.Y, 2);

        // The ring landing uses up justJumped, swaps the column lock for the plane lock so the
        // body can move sideways, and starts a walk to the right.
        var ring = Tagged(w, "Ring", trigger: false);
        p.CollisionRule(ring);
        Assert.True(p.walking);
        Assert.False(p.justJumped);
        Assert.Equal(GuideManager.PlaneLock, p.rb.Constraints);
        Assert.Equal("Right", p.directionIsString);
        Assert.Equal("Running", p.charAnimator!.State);
        Assert.True(w.Logged("CollidedwithRing "));

        // Walking moves the body two units a second along its heading.
        float x0 = p.Transform.Position.X;
        // Half a second at two units a second is one unit, compared to one decimal place.
        w.Host.RunFor(0.5);
        Assert.Equal(x0 + 1f, p.Transform.Position.X, 1);

        // justJumped was cleared by the first landing, so touching the same ring again must not
        // restart the walk.
        p.walking = false;
        p.CollisionRule(ring); // no bounce before it: no walk
        Assert.False(p.walking);
    }

    /// <summary>
    /// The trigger is switched off and justJumped set by hand, standing in for an earlier bounce,
    /// so only the landing can account for the trigger being active again.
    /// </summary>
    [Fact]
    public void A_sleeper_that_lands_on_a_ring_switches_its_wake_trigger_back_on()
    {
        using var w = GameWorld.CrowdRules();
        var p = w.Person(new PersonSpec { Tag = "NewPerson", WakeTrigger = Vector3.One });
        p.newTrigger!.SetActive(false);
        p.justJumped = true;
        p.CollisionRule(Tagged(w, "Ring", trigger: false));
        Assert.True(p.newTrigger.ActiveSelf);
    }

    /// <summary>
    /// A walker turns to the opposite side, and one with no direction yet goes right. Right means x
    /// = +1 and a yaw of 90 degrees, Left means x = -1 and 270.
    /// </summary>
    [Theory]
    [InlineData("", "Right", 90f)]
    [InlineData("Right", "Left", 270f)]
    [InlineData("Left", "Right", 90f)]
    public void WallDirect_turns_a_walker_back(string from, string to, float yaw)
    {
        using var w = GameWorld.CrowdRules();
        var p = w.Person(new PersonSpec { Direction = from });
        var wall = Tagged(w, "WallDirect", trigger: false);
        wall.Name = "TurnWall";
        p.CollisionRule(wall);
        Assert.Equal(to, p.directionIsString);
        Assert.Equal(to == "Right" ? 1f : -1f, p.directionIs.X);
        Assert.Equal(yaw, p.Transform.EulerAngles.Y, 2);
        Assert.Equal(1, w.Played("BouncyBoing"));
        Assert.True(w.Logged("HitWallDirect name is TurnWall"));
        Assert.Contains(w.Host.Log.Lines, l => l.StartsWith("HitWallDirect directionIs (", StringComparison.Ordinal));
    }

    /// <summary>
    /// The pad is a solid contact and goes through CollisionRule, whereas the Bounce zone is a
    /// trigger. Both leave justJumped set for the ring.
    /// </summary>
    [Fact]
    public void Bounce_pad_stops_the_walk_and_readies_a_ring_landing()
    {
        using var w = GameWorld.CrowdRules();
        var p = w.Person(new PersonSpec { Walking = true, Direction = "Right" });
        p.CollisionRule(Tagged(w, "BouncePad", trigger: false));
        Assert.False(p.walking);
        Assert.True(p.justJumped);
        Assert.True(w.Logged("BouncePad "));
        Assert.Equal(1, w.Played("BouncyBoing"));
    }

    [Fact]
    public void A_person_touching_cells_is_primed_once_and_stops_the_camera_if_it_may_fire()
    {
        using var w = GameWorld.CrowdRules();
        var p = w.Person(new PersonSpec { IsFirst = true });
        w.Manager.cameraStarted = true;
        var cell = Tagged(w, "Cell", trigger: false);
        // The second touch must not list the person again: readyBombs still holds a single entry.
        p.CollisionRule(cell);
        p.CollisionRule(cell);
        Assert.True(p.isReady);
        Assert.Single(w.Manager.readyBombs);
        Assert.Same(p.readyMat, p.mr!.Material);
        Assert.True(p.mr.Visible);
        Assert.False(w.Manager.cameraStarted);
    }

    [Fact]
    public void Push_left_keeps_pushing_until_cancelled_and_the_lead_restores_gravity()
    {
        using var w = GameWorld.CrowdRules();
        w.Build(
            """{"id":"gate","type":"apparatus","centeredAppar":true,"at":[0,-30,0]}""",
            """{"id":"push","type":"exitPusher","kind":"PushLeft","appar":"gate","push":25}""",
            """{"id":"open","type":"exitPusher","kind":"Open","at":[0,-10,0]}""",
            """{"id":"cancel","type":"cancelPush","at":[0,-20,0]}""");
        // Building the pieces is enough to put the pusher's 25 into the Manager; no person has
        // passed yet.
        Assert.Equal(25f, w.Manager.pushAmount); // the pusher's strength while the slider is untouched
        // x = 40 keeps the body away from the pieces while the world steps, so only the calls
        // below apply rules.
        var p = w.Person(new PersonSpec { Kinematic = false }, new Vector3(40f, 0f, 0f));
        // hasNormaled and gravity are set to values the push must change back; otherwise their
        // checks would pass without the rule doing anything.
        p.hasNormaled = true;
        w.Manager.leadBall = p;
        w.Scene.Physics.Gravity = new Vector3(0f, -5f, 0f);

        p.TriggerRule(w.Tagged("push", "PushLeft"));
        Assert.Equal(GuideManager.ExitPushLayer, p.GameObject.Layer);
        Assert.False(p.hasNormaled);
        Assert.True(p.constantForceLeft);
        Assert.Equal(-10f, w.LookAt.Transform.Position.X);
        Assert.Equal(new Vector3(0f, -9.8f, 0f), w.Scene.Physics.Gravity);
        Assert.True(w.Manager.followPersonCentered);
        // The push sets a flag, and the force follows from it while the world runs, so frames must
        // pass before it can be read.
        w.Step(2);
        Assert.Equal(new Vector3(-25f, 0f, 0f), p.cf!.Force);

        // Cancelling clears the flag as well as the force; with the flag left on, the next frames
        // would push again.
        p.TriggerRule(w.Piece("cancel"));
        Assert.False(p.constantForceLeft);
        Assert.Equal(Vector3.Zero, p.cf.Force);

        // Open replaces the sideways push with a downward force of 10 and brings the look-at point
        // back to x = 0. MakeNormal then removes that force and marks the person as normalised.
        p.TriggerRule(w.Tagged("open", "Open"));
        Assert.Equal(new Vector3(0f, -10f, 0f), p.cf.Force);
        Assert.Equal(0f, w.LookAt.Transform.Position.X);

        p.TriggerRule(w.Tagged("gate", "MakeNormal"));
        Assert.Equal(Vector3.Zero, p.cf.Force);
        Assert.True(p.hasNormaled);
    }

    /// <summary>
    /// The sleeper's own heading is Left. A waker going Right sends it Left, one going Left sends
    /// it Right, and one without a direction leaves it as it was, which is why the third case also
    /// ends at Left.
    /// </summary>
    [Theory]
    [InlineData("Right", "Left", -1f, 270f)]
    [InlineData("Left", "Right", 1f, 90f)]
    [InlineData("", "Left", -1f, 270f)] // keeps its own heading
    public void A_woken_walker_walks_away_from_whoever_woke_it(string wakerDir, string expected, float dirX, float yaw)
    {
        using var w = GameWorld.CrowdRules();
        w.Build("""{"id":"sleeper","type":"person","newType":1,"direction":"Left"}""");
        var sleeper = w.Get<GuideManager>("sleeper");
        Assert.DoesNotContain(sleeper, w.Manager.allBalls);
        var waker = w.Person(new PersonSpec { Direction = wakerDir });
        var trigger = w.Tagged("sleeper", "NewPerson");

        waker.TriggerRule(trigger);
        // Retagging the trigger to None is what makes waking a one-off: the second pass below
        // finds no NewPerson tag, so pplOut stays at 2, the waker plus the sleeper.
        Assert.Equal("None", trigger.Tag);
        Assert.Equal(1, w.Played("NewPlayer"));
        Assert.Contains(sleeper, w.Manager.allBalls);
        Assert.Equal(2, w.Manager.pplOut);
        Assert.True(sleeper.walking);
        Assert.False(sleeper.rb!.IsKinematic);
        Assert.Equal(expected, sleeper.directionIsString);
        Assert.Equal(dirX, sleeper.directionIs.X);
        Assert.Equal(yaw, sleeper.Transform.EulerAngles.Y, 2);

        waker.TriggerRule(trigger); // fires once
        Assert.Equal(2, w.Manager.pplOut);
    }

    /// <summary>
    /// Kind 0 joins the crowd and falls without walking, kind 2 stays kinematic and outside the
    /// crowd. Kind 1, the walker, has its own test.
    /// </summary>
    [Theory]
    [InlineData(0, true, false)]
    [InlineData(2, false, true)]
    public void A_woken_faller_falls_and_other_kinds_never_start(int newType, bool joins, bool staysKinematic)
    {
        using var w = GameWorld.CrowdRules();
        // With two dollar signs only double braces are filled in, so the single braces remain part
        // of the JSON.
        w.Build($$"""{"id":"sleeper","type":"person","newType":{{newType}}}""");
        var sleeper = w.Get<GuideManager>("sleeper");
        w.Person().TriggerRule(w.Tagged("sleeper", "NewPerson"));
        Assert.Equal(joins, w.Manager.allBalls.Contains(sleeper));
        Assert.Equal(staysKinematic, sleeper.rb!.IsKinematic);
        Assert.False(sleeper.walking);
    }

    [Fact]
    public void Make_first_and_the_drop_give_back_the_right_to_fire_a_multiplying_gate()
    {
        using var w = GameWorld.CrowdRules();
        var p = w.Person();
        p.TriggerRule(Tagged(w, "MakeFirst"));
        Assert.True(p.isFirst);
        p.isFirst = false;
        p.hitBox = true;
        // The drop does three things at once: it restores isFirst, clears hitBox so the box can
        // pop again, and frees the body to fall.
        p.DumpInParent();
        Assert.True(p.isFirst);
        Assert.False(p.hitBox);
        Assert.False(p.rb!.IsKinematic);
    }

    /// <summary>
    /// Two passes through the zone give one sound. DumpInParent starts a new drop, after which the
    /// same person pops the box once more, making two.
    /// </summary>
    [Fact]
    public void Hit_zone_pops_the_box_once_per_drop()
    {
        using var w = GameWorld.CrowdRules();
        w.Build("""{"id":"box","type":"box"}""");
        var zone = w.Tagged("box", "HitBox");
        var p = w.Person();
        p.TriggerRule(zone);
        p.TriggerRule(zone);
        Assert.Equal(1, w.Played("HitBox"));
        Assert.True(w.Logged("We have a HitBox"));
        p.DumpInParent();
        p.TriggerRule(zone);
        Assert.Equal(2, w.Played("HitBox"));
    }

    [Fact]
    public void Break_rubber_resets_size_mass_and_material_but_not_the_bounce()
    {
        using var w = GameWorld.CrowdRules();
        var p = w.Person(new PersonSpec { Scalable = true });
        // Growing twice moves size, mass and material off their defaults, so the reset has
        // something to undo. The bounce strength, at 5 afterwards, is not part of it.
        p.ScaleAm("Right");
        p.ScaleAm("Right");
        p.BreakRubber();
        Assert.Equal(new Vector3(CrowdPieces.PersonScale), p.Transform.LocalScale);
        Assert.Equal(CrowdPieces.PersonMass, p.rb!.Mass);
        Assert.Same(p.normalMat, p.stickmanMr!.Material);
        Assert.Equal(5f, p.bouncerAm);
        Assert.Equal(1, w.Played("Resize"));
    }

    [Fact]
    public void Sideways_running_steps_face_the_camera_again_a_tenth_after_the_last()
    {
        using var w = GameWorld.CrowdRules();
        var p = w.Person();
        p.FirstDrag("Left");
        p.FirstDrag("Left");
        // Two steps of 0.4 to the left add up to -0.8.
        Assert.Equal(-0.8f, p.Transform.LocalPosition.X, 4);
        Assert.Equal(270f, p.Transform.LocalEulerAngles.Y, 2);
        Assert.Equal("Running", p.charAnimator!.State);
        var pending = p.ReturnFacingRout;
        // Comparing the pending routine by reference shows that Up neither replaced nor restarted
        // the timer begun by the last sideways step.
        p.FirstDrag("Up"); // no step and no restart
        Assert.Same(pending, p.ReturnFacingRout);
        // 0.15 s is past the tenth of a second, so the person has turned from 270 back to 180
        // degrees and stopped running.
        w.Host.RunFor(0.15);
        Assert.Equal(180f, p.Transform.LocalEulerAngles.Y, 2);
        Assert.Equal("IdleStance", p.charAnimator.State);
    }
}
