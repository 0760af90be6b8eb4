/*
 * Drives the crowd rules mostly by handing trigger pieces straight to people through TriggerRule,
 * so no one has to fall through a scene. Two records are followed throughout: the allBalls list
 * and the pplOut count. A gate completes when its passes reach pplOut, so both a pass and a
 * removal can finish it, and a box gate then packs the crowd after a delay. Removing the last
 * person in play loses the level. The final tests place people outside the level's bounds instead
 * of using a delete piece.
 */
using System.Numerics;
using CrowdDrop.Engine;

namespace CrowdDrop.Game.Tests.Crowd;

/// <summary>Apparatus gates, removal and packing: the rules that count the crowd and decide the level.</summary>
public class CrowdFlowRuleTests
{
    /// <summary>
    /// Spawned in order and not kinematic, so an index names the same person for the whole test.
    /// </summary>
    private static List<GuideManager> Crowd(GameWorld w, int n) =>
        Enumerable.Range(0, n).Select(_ => w.Person(new PersonSpec { Kinematic = false })).ToList();

    [Theory]
    [InlineData(0, 5)]
    [InlineData(1, 4)]
    public void A_plain_gate_holds_the_camera_on_the_lead_and_completes_with_the_last_person_in_play(int removedOnTheWay, int completingPass)
    {
        // With nobody removed the fifth pass completes the gate. With one removed beforehand four
        // people are in play, so the fourth pass does.
        using var w = GameWorld.CrowdRules();
        w.Build(
            """{"id":"gate","type":"apparatus"}""",
            """{"id":"del","type":"delete","at":[20,0,0]}""");
        var gate = w.Get<ApparController>("gate");
        var trigger = w.Tagged("gate", "MakeNormal");
        var crowd = Crowd(w, 5);
        // The lead is the second person, so the first pass can show that anyone else leaves the
        // camera alone.
        w.Manager.leadBall = crowd[1];
        // Removal starts from the end of the list, which keeps the lead and the people who pass
        // later in play.
        for (int i = 0; i < removedOnTheWay; i++) crowd[4 - i].TriggerRule(w.Piece("del"));

        crowd[0].TriggerRule(trigger);
        Assert.False(w.Manager.concentrateOnApp);
        crowd[1].TriggerRule(trigger); // the lead
        Assert.True(w.Manager.concentrateOnApp);
        Assert.Same(gate, w.Manager.appConc);
        Assert.False(w.Manager.followPerson);
        Assert.Null(w.Manager.leadBall);
        Assert.Equal(2, w.Manager.smoothSpeed);
        Assert.True(w.Logged("Lead Hit so focus makenormnal --- "));

        crowd[1].TriggerRule(trigger); // a second pass of the same person is not counted
        Assert.Equal(2, gate.ballsPassed);
        // Two people have passed already, so the loop starts at index 2. Checking ready before
        // each pass pins completion to the last one: for four passes, indices 2 and 3.
        for (int i = 2; i < completingPass; i++)
        {
            Assert.True(gate.ready);
            crowd[i].TriggerRule(trigger);
        }
        Assert.False(gate.ready);
        Assert.True(w.Logged("We have them all passed here ----- "));
        Assert.True(w.Logged("App else ---- "));
        Assert.Equal(new Vector3(0f, -5f, 0f), w.Scene.Physics.Gravity);
        Assert.True(w.Manager.followPerson && w.Manager.followLastPerson);
        Assert.False(w.Manager.concentrateOnApp);
    }

    [Fact]
    public void A_gate_waiting_only_for_a_person_that_is_then_removed_completes_at_the_removal()
    {
        using var w = GameWorld.CrowdRules();
        w.Build(
            """{"id":"gate","type":"apparatus"}""",
            """{"id":"del","type":"delete","at":[20,0,0]}""");
        var gate = w.Get<ApparController>("gate");
        var crowd = Crowd(w, 3);
        crowd[0].TriggerRule(w.Tagged("gate", "MakeNormal"));
        crowd[1].TriggerRule(w.Tagged("gate", "MakeNormal"));
        Assert.True(gate.ready);

        // Two have passed and three are in play. The removal lowers the count to two, which equals
        // the passes, so the gate completes without another trigger.
        crowd[2].TriggerRule(w.Piece("del")); // the one still to come falls out instead
        Assert.False(gate.ready);
        Assert.True(w.Logged("We have them all passed here ----- "));
        Assert.Equal(new Vector3(0f, -5f, 0f), w.Scene.Physics.Gravity);
    }

    [Fact]
    public void A_removal_completes_a_switched_off_gate_but_not_one_already_destroyed()
    {
        using var w = GameWorld.CrowdRules();
        w.Build(
            """{"id":"off","type":"apparatus"}""",
            """{"id":"gone","type":"apparatus","at":[0,0,10]}""",
            """{"id":"del","type":"delete","at":[20,0,0]}""");
        var off = w.Get<ApparController>("off");
        var gone = w.Get<ApparController>("gone");
        var crowd = Crowd(w, 3);
        foreach (var p in crowd.Take(2))
        {
            p.TriggerRule(w.Tagged("off", "MakeNormal"));
            p.TriggerRule(w.Tagged("gone", "MakeNormal"));
        }
        off.Enabled = false;
        gone.GameObject.Destroy();
        // The step lets the destruction take effect before the removal. Both gates stand at two
        // passes of three, so only being switched off or destroyed tells them apart.
        w.Step();

        crowd[2].TriggerRule(w.Piece("del"));
        Assert.False(off.ready);
        Assert.True(gone.ready);
    }

    [Fact]
    public void A_box_gate_packs_the_crowd_into_its_box_and_removes_the_straggler()
    {
        using var w = GameWorld.CrowdRules();
        w.Build(
            """{"id":"box","type":"box","at":[0,-20,0],"boxPos":"Left"}""",
            """{"id":"gate","type":"apparatus","toBox":true,"box":"box","at":[0,-14,0]}""");
        var box = w.Get<BoxController>("box");
        var trigger = w.Tagged("gate", "MakeNormal");
        var crowd = Crowd(w, 4);
        // A known starting value lets the test check both the field of view captured at completion
        // and the later widening to about 40.
        w.Camera.FieldOfView = 30f;
        // One person never reaches the gate, but the count in play says it is out already.
        var straggler = crowd[1];
        // The list still holds four people while the count says three, so three passes complete
        // the gate and the straggler is left over for the packing to remove.
        w.Manager.pplOut = 3;
        foreach (var p in crowd.Where(p => p != straggler))
        {
            p.Transform.Position = box.Transform.Position + new Vector3(0f, 3f, 0f);
            p.TriggerRule(trigger);
        }

        Assert.Same(box, w.Manager.boxConc);
        Assert.True(w.Manager.boxReady && w.Manager.concentrateOnBox);
        Assert.Equal(30f, w.Manager.captureFieldDist);
        Assert.True(w.Logged("ToBoxHere "));
        Assert.False(box.hitBox!.ActiveSelf);
        Assert.Equal(w.Manager.boxDragThresh, w.Scene.Events.DragThreshold);
        Assert.Equal(1, w.Played("HitBox"));

        // The straggler is alive at 0.45 seconds and gone at 0.55, so the packing falls between
        // the two.
        w.Host.RunFor(0.45);
        Assert.True(straggler.IsAlive);
        w.Host.RunFor(0.1);
        Assert.False(straggler.IsAlive);
        // The straggler's removal takes one from each record: the count goes from three to two and
        // the list from four to three.
        Assert.Equal(2, w.Manager.pplOut);
        Assert.Equal(3, w.Manager.allBalls.Count);
        Assert.All(w.Manager.allBalls, p =>
        {
            Assert.Same(box.Transform, p.Transform.Parent);
            Assert.True(p.rb!.IsKinematic);
        });
        Assert.Equal(1, w.Played("PackBox"));
        Assert.True(box.over!.ActiveSelf);
        w.Host.RunFor(0.3);
        Assert.Equal(0f, box.overFlapL!.Transform.LocalEulerAngles.Z, 2);
        Assert.Equal(40f, w.Camera.FieldOfView, 0); // widened back while packing
    }

    [Theory]
    [InlineData(0.7f, 0f, 0.545f)]
    [InlineData(0.3f, 0.4f, 0.3f)]
    public void Packing_seats_a_high_person_at_the_middle_and_leaves_a_low_one_where_it_is(float localY, float expectX, float expectY)
    {
        using var w = GameWorld.CrowdRules();
        w.Build("""{"id":"box","type":"box","at":[0,-20,0]}""");
        var box = w.Get<BoxController>("box");
        w.Manager.boxConc = box;
        var p = w.Person(new PersonSpec { Kinematic = false });
        // The point is given in the box's own space and turned into world space. After packing,
        // the local position can be compared with it directly: height 0.7 becomes 0.545 with X
        // centred, 0.3 stays, and Z is kept in both cases.
        p.Transform.Position = box.Transform.TransformPoint(new Vector3(0.4f, localY, 0.2f));
        p.DumpInBox();
        var lp = p.Transform.LocalPosition;
        Assert.Equal(expectX, lp.X, 3);
        Assert.Equal(expectY, lp.Y, 3);
        Assert.Equal(0.2f, lp.Z, 3);
    }

    [Fact]
    public void Removing_the_last_person_loses_the_level_and_removing_the_lead_drops_it()
    {
        using var w = GameWorld.CrowdRules();
        w.Build("""{"id":"del","type":"delete"}""", """{"id":"letgo","type":"deleteLetGo"}""");
        var a = w.Person();
        var b = w.Person();
        w.Manager.leadBall = a;
        w.Manager.cameraStarted = true;

        a.TriggerRule(w.Piece("letgo"));
        Assert.Null(w.Manager.leadBall);
        Assert.True(a.hasFinished);
        // A second hit must not count again, otherwise pplOut would fall to zero with one person
        // still playing.
        a.TriggerRule(w.Piece("del")); // already out: nothing more
        Assert.Equal(1, w.Manager.pplOut);
        // A destroyed person is seen as dead only after a step, so the step is needed for the next
        // check to mean anything.
        w.Step();
        Assert.True(a.IsAlive); // let go, not destroyed
        Assert.False(w.GameManager.hasFinished);

        b.TriggerRule(w.Piece("del"));
        Assert.Empty(w.Manager.allBalls);
        Assert.Equal(0, w.Manager.pplOut);
        Assert.False(w.Manager.cameraStarted);
        Assert.True(w.GameManager.hasFinished); // lost
        w.Step();
        Assert.False(b.IsAlive);
    }

    [Fact]
    public void Delete_by_a_box_still_counts_down_a_person_already_out_of_the_list()
    {
        using var w = GameWorld.CrowdRules();
        var p = w.Person();
        // Taking the person off the list by hand leaves pplOut at one, so the drop to zero can
        // only come from Delete itself.
        w.Manager.allBalls.Remove(p);
        p.Delete();
        Assert.Equal(0, w.Manager.pplOut);
        Assert.True(w.Logged("Delete person --- "));
        w.Step();
        Assert.False(p.IsAlive);
    }

    [Fact]
    public void A_level_may_set_its_own_kill_height()
    {
        using var w = GameWorld.CrowdRules();
        w.Build("""{"id":"box","type":"startBox","killY":-3}""");
        Assert.Equal(-3f, w.Built!.Root.GetComponent<LevelBounds>()!.KillHeight);
    }

    [Fact]
    public void A_person_below_the_level_leaves_play_like_a_delete_zone_and_the_last_one_loses_it()
    {
        using var w = GameWorld.CrowdRules();
        w.Build(
            """{"id":"box","type":"startBox","at":[0,10,0],"people":2}""",
            """{"id":"floor","type":"ramp","angle":0,"at":[0,-10,0]}""");
        var bounds = w.Built!.Root.GetComponent<LevelBounds>()!;
        // Nothing sets killY here, so the height is derived from the level: 10 to 15 units below
        // the floor at -10.
        Assert.InRange(bounds.KillHeight, -25f, -20f);
        // A copy, because removals shorten allBalls while the test still needs both people by
        // index.
        var crowd = w.Manager.allBalls.ToList();
        foreach (var p in crowd) p.DumpInParent();
        w.Step();

        crowd[0].Transform.Position = new Vector3(0f, bounds.KillHeight - 1f, 0f);
        w.Step();
        Assert.False(crowd[0].IsAlive);
        Assert.Equal(1, w.Manager.pplOut);
        Assert.False(w.GameManager.hasFinished);

        // Height 0 is well above the kill height, so this person can only be removed for being too
        // far to the side, beyond the margin.
        crowd[1].Transform.Position = new Vector3(bounds.Max.X + bounds.sideMargin + 1f, 0f, 0f);
        w.Step();
        Assert.False(crowd[1].IsAlive);
        Assert.True(w.GameManager.hasFinished);
    }
}
