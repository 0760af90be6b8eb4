/*
 * Checks the gates that add or resize people by building small levels from JSON and handing a
 * gate's trigger object straight to a person's TriggerRule, so no test waits for bodies to meet.
 * Each test has its own world, whose Manager holds the crowd list, the head count and the lead
 * that the rules read and change. New people go to the end of allBalls, which is why Skip(n) picks
 * out the ones a gate just made. Effects that come later, such as a batch or a text pulse, need
 * the world stepped before they are asserted.
 */
using System.Numerics;
using CrowdDrop.Engine;

namespace CrowdDrop.Game.Tests.Crowd;

/// <summary>Doubling, multiplying and size gates, driven through the people's trigger rules.</summary>
public class GateRuleTests
{
    [Fact]
    public void Doubling_gate_adds_one_twin_per_passing_person_and_none_for_the_twins()
    {
        using var w = GameWorld.CrowdRules();
        w.Build("""{"id":"x2","type":"doublingGate","at":[0,-5,0]}""");
        var trigger = w.Tagged("x2", "x2");
        var crowd = Enumerable.Range(0, 10).Select(i => w.Person(new PersonSpec { Scale = 2f, Kinematic = false }, new Vector3(i * 0.3f - 1.5f, -5f, 0f))).ToList();
        // With a lead set, its pass would switch the gate off and make the crowd scalable, which
        // would spoil the scalable check on the twins below.
        w.Manager.leadBall = null;

        // Ten people and one twin each give 20. Twins are appended in passing order, so twins[i]
        // belongs to crowd[i].
        foreach (var p in crowd) p.TriggerRule(trigger);
        Assert.Equal(20, w.Manager.allBalls.Count);
        Assert.Equal(20, w.Manager.pplOut);
        Assert.Equal(10, w.Played("Pop"));
        var twins = w.Manager.allBalls.Skip(10).ToList();
        for (int i = 0; i < 10; i++)
        {
            Assert.True(twins[i].instantStart);
            Assert.Equal(crowd[i].Transform.Position, twins[i].Transform.Position);
            Assert.Equal(new Vector3(2f), twins[i].Transform.LocalScale);
            Assert.False(twins[i].scalable); // the gate's template is not scalable and startScalable is off
        }

        // The twins meet the same gate they came from. Without a guard each pass would add another
        // person, so both the count and the Pop total must stay put.
        foreach (var t in twins) t.TriggerRule(trigger);
        Assert.Equal(20, w.Manager.allBalls.Count);
        Assert.Equal(10, w.Played("Pop"));
        w.Step(2);
        Assert.All(twins, t => Assert.False(t.rb!.IsKinematic)); // they fall at once
    }

    [Fact]
    public void The_lead_switches_the_doubling_gate_off_and_makes_the_whole_crowd_scalable()
    {
        using var w = GameWorld.CrowdRules();
        w.Build("""{"id":"x2","type":"doublingGate"}""");
        var trigger = w.Tagged("x2", "x2");
        var lead = w.Person();
        var other = w.Person();
        w.Manager.leadBall = lead;
        w.Manager.concentrateOnApp = true;
        w.Manager.appConc = new GameObject(w.Scene, "Gate").AddComponent<ApparController>();

        other.TriggerRule(trigger);
        Assert.True(trigger.GetComponent<BoxCollider>()!.Enabled);
        Assert.False(other.scalable);

        lead.TriggerRule(trigger);
        Assert.False(trigger.GetComponent<BoxCollider>()!.Enabled);
        Assert.False(w.Manager.concentrateOnApp);
        Assert.Null(w.Manager.appConc);
        // Two people and two twins make four, so the lead still gets its own twin although its
        // pass switches the gate off.
        Assert.Equal(4, w.Manager.allBalls.Count);
        Assert.All(w.Manager.allBalls, p => Assert.True(p.scalable)); // the lead's own twin too
    }

    [Fact]
    public void Multi_fires_once_per_person_with_its_size_and_multi_left_keeps_the_right_to_fire()
    {
        using var w = GameWorld.CrowdRules();
        w.Build(
            """{"id":"multi","type":"multiGate","amount":3,"at":[0,-5,0]}""",
            """{"id":"multi2","type":"multiGate","amount":3,"at":[0,-10,0]}""",
            """{"id":"left","type":"multiLeftGate","amount":2,"at":[0,-15,0]}""");
        // Size, mass, tag and trail size are given unusual values so that copied ones can be told
        // from the template's defaults.
        var p = w.Person(new PersonSpec { Scale = 3.2f, Mass = 24f, Tag = "NewPerson", Kinematic = false, IsFirst = true });
        p.startTrailSize = 1.3f;
        w.Manager.leadBall = p;

        p.TriggerRule(w.Tagged("multi", "Multi"));
        Assert.False(p.isFirst);
        Assert.Equal("Bomb", p.GameObject.Tag);
        Assert.Null(w.Manager.leadBall); // camera handed back to the crowd
        Assert.True(w.Manager.followLastPerson && w.Manager.followPerson);
        var disp = w.Get<BallDispenser>("multi");
        Assert.True(disp.halfDivider!.ActiveSelf);
        Assert.False(disp.stickman!.ActiveSelf);
        Assert.False(disp.multiText!.ActiveSelf);
        Assert.False(disp.bc0!.Enabled);
        Assert.Single(w.Manager.allBalls); // the batch comes one frame later
        // Runs frame by frame and stops as soon as the batch exists, so the new bodies have hardly
        // moved when their positions are compared with the person's.
        Assert.True(w.Host.RunUntil(() => w.Manager.allBalls.Count > 1, 0.1));
        var batch = w.Manager.allBalls.Skip(1).ToList();
        Assert.Equal(3, batch.Count);
        Assert.Equal(3, w.Played("Pop"));
        Assert.All(batch, b =>
        {
            Assert.Equal(new Vector3(3.2f), b.Transform.LocalScale);
            Assert.Same(b.bigMat, b.stickmanMr!.Material);
            Assert.Equal(1.3f, b.startTrailSize);
            Assert.Equal(24f, b.rb!.Mass);
            Assert.True(Vector3.Distance(p.Transform.Position, b.Transform.Position) < 0.05f);
            Assert.True(b.scalable && b.instantStart && !b.isFirst);
        });

        // The first gate used up isFirst, so the second one adds nothing and the count stays at 1
        // + 3 = 4.
        p.TriggerRule(w.Tagged("multi2", "Multi"));
        w.Step(2);
        Assert.Equal(4, w.Manager.allBalls.Count);

        // The right is handed back by hand. A MultiLeft pass needs no such spending: isFirst is
        // still true afterwards, and its two people follow the four already listed.
        p.isFirst = true;
        p.TriggerRule(w.Tagged("left", "MultiLeft"));
        Assert.True(p.isFirst);
        w.Step(2);
        var left = w.Manager.allBalls.Skip(4).ToList();
        Assert.Equal(2, left.Count);
        Assert.All(left, b =>
        {
            Assert.InRange(b.Transform.LocalPosition.X, -5f, -1f);
            Assert.Equal(new Vector3(CrowdPieces.PersonScale), b.Transform.LocalScale); // template size
        });
    }

    /// <summary>
    /// One split gate carries two amounts, 3 for the left half and 5 for the right. Passing one
    /// half must add only that half's amount, placed within x -5 to -1 or 1 to 5 in local space.
    /// </summary>
    [Theory]
    [InlineData("MultiLeft", 3, -5f, -1f)]
    [InlineData("MultiRight", 5, 1f, 5f)]
    public void Split_gate_halves_add_their_own_batch_on_their_side(string half, int expected, float minX, float maxX)
    {
        using var w = GameWorld.CrowdRules();
        w.Build("""{"id":"split","type":"splitGate","amount":3,"amountRight":5}""");
        // Stepping the world runs physics too, so the person stands far off at x = 40, where it
        // can't touch a half and fire it a second time.
        var p = w.Person(new PersonSpec { IsFirst = true }, new Vector3(40f, 0f, 0f)); // clear of both halves
        p.TriggerRule(w.Tagged("split", half));
        w.Step(2);
        var added = w.Manager.allBalls.Skip(1).ToList();
        Assert.Equal(expected, added.Count);
        Assert.All(added, b => Assert.InRange(b.Transform.LocalPosition.X, minX, maxX));
        Assert.True(w.Get<BallDispenser>("split").halfDivider!.ActiveSelf);
    }

    /// <summary>
    /// IsFirst is left unset here. The unchanged tag and the visible stickman show that the gate
    /// was not spent, not merely that its batch was empty.
    /// </summary>
    [Fact]
    public void A_person_without_the_right_to_fire_passes_a_multiplying_gate_without_effect()
    {
        using var w = GameWorld.CrowdRules();
        w.Build("""{"id":"multi","type":"multiGate","amount":3}""");
        var p = w.Person(new PersonSpec { Tag = "NewPerson" });
        p.TriggerRule(w.Tagged("multi", "Multi"));
        w.Step(2);
        Assert.Single(w.Manager.allBalls);
        Assert.Equal("NewPerson", p.GameObject.Tag);
        Assert.True(w.Get<BallDispenser>("multi").stickman!.ActiveSelf);
    }

    [Fact]
    public void Size_gate_resizes_and_its_texts_pulse_back_to_rest_after_a_repeated_pass()
    {
        using var w = GameWorld.CrowdRules();
        w.Build("""{"id":"small","type":"sizeGate","size":"Small"}""");
        var disp = w.Get<BallDispenser>("small");
        var trigger = w.Tagged("small", "Small");
        var a = w.Person();
        var b = w.Person();

        a.TriggerRule(trigger);
        Assert.Equal(new Vector3(0.5f), a.Transform.LocalScale);
        Assert.Equal(1, w.Played("Resize"));
        // The second pass comes 0.05 s into the first pulse, so the two overlap. At 0.13 s the
        // text is still enlarged, and 0.4 s later it must be back at exactly ResizeTextRest; a
        // pulse that took the enlarged scale as its base would end too big.
        w.Host.RunFor(0.05);
        b.TriggerRule(trigger);
        w.Host.RunFor(0.08);
        Assert.True(disp.resizeTextL!.Transform.LocalScale.X > BallDispenser.ResizeTextRest);
        w.Host.RunFor(0.4);
        Assert.Equal(BallDispenser.ResizeTextRest, disp.resizeTextL.Transform.LocalScale.X, 6);
        Assert.Equal(BallDispenser.ResizeTextRest, disp.resizeTextS!.Transform.LocalScale.Y, 6);
    }
}
