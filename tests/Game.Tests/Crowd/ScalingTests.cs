/*
 * Checks how swipes and presets change a person's size and everything tied to it: mass, bounce
 * strength, trail, materials, eyes and the big hand. Most tests make a person through Scalable in
 * a rules-only world, call ScaleAm with a direction or start ResizeRout with a preset name, and
 * read the result at once, without running frames. The expected values depend on the state before
 * the call, so the order of the steps inside a test is part of what it checks.
 */
using System.Numerics;
using CrowdDrop.Engine;

namespace CrowdDrop.Game.Tests.Crowd;

public class ScalingTests
{
    /// <summary>
    /// The bounce strength is set after the person is made, since it is not passed through the spec
    /// here. The default of 7 is also what the Normal preset gives.
    /// </summary>
    private static GuideManager Scalable(GameWorld w, float scale, float mass = 4f, float bouncer = 7f)
    {
        var p = w.Person(new PersonSpec { Scale = scale, Mass = mass, Scalable = true });
        p.bouncerAm = bouncer;
        return p;
    }

    /// <summary>
    /// One step is 0.23: 6.9 + 0.23 = 7.13, 1.8 - 0.23 = 1.57 and 0.5 + 0.23 = 0.73. At 0.5 a step
    /// down is refused but a step up is taken, so each limit blocks only its own direction. Up is
    /// no scaling direction and leaves the size alone.
    /// </summary>
    [Theory]
    // start scale, swipe, steps, expected scale
    [InlineData(6.9f, "Right", 1, 7.13f)]
    [InlineData(6.9f, "Right", 2, 7.13f)] // refused at the limit: tested before the step
    [InlineData(1.8f, "Left", 1, 1.57f)]
    [InlineData(1.8f, "Left", 2, 1.57f)]
    [InlineData(0.5f, "Left", 1, 0.5f)]
    [InlineData(0.5f, "Right", 1, 0.73f)]
    [InlineData(2f, "Up", 3, 2f)]
    public void Scale_steps_stop_one_step_past_their_limits(float start, string dir, int steps, float expected)
    {
        using var w = GameWorld.CrowdRules();
        var p = Scalable(w, start);
        for (int i = 0; i < steps; i++) p.ScaleAm(dir);
        Assert.Equal(expected, p.Transform.LocalScale.X, 3);
        Assert.Equal(expected, p.Transform.LocalScale.Z, 3);
    }

    [Fact]
    public void Mass_never_falls_below_one_and_grows_from_nothing_after_the_small_preset()
    {
        using var w = GameWorld.CrowdRules();
        // The first step down brings the mass from 5 to 1, and the second would take it lower but
        // is held at 1. The scale goes 3, 2.77, 2.54, well inside its limits, so both steps are
        // really taken.
        var p = Scalable(w, 3f, mass: 5f);
        p.ScaleAm("Left");
        Assert.Equal(1f, p.rb!.Mass);
        p.ScaleAm("Left");
        Assert.Equal(1f, p.rb.Mass);

        var small = Scalable(w, 2f);
        // The Small preset sets the scale to 0.5 and the rule mass to 0, a value that steps alone
        // do not reach. One step up then gives a mass of 4.
        small.StartRoutine(small.ResizeRout("Small"));
        small.ScaleAm("Left"); // 0.5 is not above the lower limit
        Assert.Equal(0.5f, small.Transform.LocalScale.X, 4);
        small.ScaleAm("Right");
        Assert.Equal(0.73f, small.Transform.LocalScale.X, 4);
        Assert.Equal(4f, small.rb!.Mass, 4);
    }

    [Fact]
    public void Bounce_strength_stays_between_one_and_twice_its_resting_value()
    {
        using var w = GameWorld.CrowdRules();
        var p = Scalable(w, 2f);
        // The scale limits are moved out of the way so that only the bounce limits can stop a
        // change. Seven steps up bring the scale to 3.61 and fourteen down to 0.39, which the
        // usual lower limit would have refused on the way.
        p.maxScale = 100f;
        p.minScale = -100f;
        // Growing weakens the bounce by 1 a step: 7 - 6 = 1, and the seventh step leaves it at 1.
        // Shrinking adds 1 a step: 1 + 13 = 14, twice the resting 7, and the fourteenth step adds
        // nothing.
        for (int i = 0; i < 6; i++) p.ScaleAm("Right");
        Assert.Equal(1f, p.bouncerAm);
        p.ScaleAm("Right");
        Assert.Equal(1f, p.bouncerAm);
        for (int i = 0; i < 13; i++) p.ScaleAm("Left");
        Assert.Equal(14f, p.bouncerAm);
        p.ScaleAm("Left");
        Assert.Equal(14f, p.bouncerAm);
    }

    [Fact]
    public void Grow_caps_the_trail_at_two_halfway_shrink_uses_the_full_scale_at_the_end()
    {
        using var w = GameWorld.CrowdRules();
        // Both people end at scale 2.61, one from 2.38 upwards and one from 2.84 downwards, so the
        // different trails come from the direction alone.
        var grower = Scalable(w, 2.38f);
        grower.ScaleAm("Right");
        Assert.Equal([(0f, 0f), (0.5f, 2f)], grower.psTrail!.Trails.WidthOverTrail.Keys);
        Assert.Equal(2f, grower.startTrailSize);

        var shrinker = Scalable(w, 2.84f);
        shrinker.ScaleAm("Left");
        var keys = shrinker.psTrail!.Trails.WidthOverTrail.Keys;
        Assert.Equal(1f, keys[1].Time);
        // 2.61 is above the cap of 2 that growing applies, so this value shows that shrinking has
        // no such cap.
        Assert.Equal(2.61f, keys[1].Value, 4);
        Assert.Equal(1f, shrinker.psTrail.Trails.WidthMultiplier);
    }

    /// <summary>
    /// The bounds 1.5 and 3 themselves belong to Normal. The cases sit on each bound and 0.01
    /// outside it, so a changed comparison shows up.
    /// </summary>
    [Theory]
    [InlineData(1.49f, SizeClass.Small)]
    [InlineData(1.5f, SizeClass.Normal)]
    [InlineData(3f, SizeClass.Normal)]
    [InlineData(3.01f, SizeClass.Big)]
    public void Size_class_picks_figure_and_trail_materials(float scale, SizeClass expected)
    {
        Assert.Equal(expected, GuideManager.ClassOf(scale));
        using var w = GameWorld.CrowdRules();
        var p = Scalable(w, scale);
        p.ScaleAm("Sideways"); // no step, but the class is applied
        var (figure, trail) = expected switch
        {
            SizeClass.Small => (p.smallMat, p.smallMatPs),
            SizeClass.Big => (p.bigMat, p.bigMatPs),
            _ => (p.normalMat, p.normalMatPs),
        };
        // Materials are compared as the same object. The figure's renderer and its parts share one
        // material, while the trail has its own for each class.
        Assert.Same(figure, p.stickmanMr!.Material);
        Assert.Same(figure, p.figureParts[0].Material);
        Assert.Same(trail, p.psRender!.Material);
    }

    [Fact]
    public void A_person_that_is_not_scalable_ignores_swipes_entirely()
    {
        using var w = GameWorld.CrowdRules();
        var p = w.Person(new PersonSpec { Scale = 3.2f });
        // A step up and a step down could cancel out in the scale, so the trail curve is kept and
        // compared as the same object. Even an equal new curve would fail.
        var trail = p.psTrail!.Trails.WidthOverTrail;
        p.ScaleAm("Right");
        p.ScaleAm("Left");
        Assert.Equal(3.2f, p.Transform.LocalScale.X);
        Assert.Equal(CrowdPieces.PersonMass, p.rb!.Mass);
        Assert.Same(trail, p.psTrail.Trails.WidthOverTrail);
        Assert.Same(p.normalMat, p.stickmanMr!.Material); // still the template's, though the scale is big
    }

    [Theory]
    [InlineData("Biggest", 1f, 100f, 5f, 0.5f)]
    [InlineData("Normal", 7f, 4f, 2f, 0.5f)]
    [InlineData("Small", 14f, 0f, 0.5f, 0.75f)]
    public void Presets_set_bounce_mass_scale_material_and_eyes(string preset, float bouncer, float mass, float scale, float eye)
    {
        using var w = GameWorld.CrowdRules();
        var p = Scalable(w, 2f);
        // Two steps move the person off its starting values, to scale 2.46 and bounce 5. Otherwise
        // the Normal case, with scale 2 and bounce 7, would pass without the preset doing
        // anything.
        p.ScaleAm("Right");
        p.ScaleAm("Right");
        var trailBefore = p.psRender!.Material;
        var routine = p.StartRoutine(p.ResizeRout(preset));
        // No frame has run yet, so the preset must take effect as soon as the routine starts. The
        // two steps further down only let the routine finish.
        Assert.Equal(bouncer, p.bouncerAm);
        Assert.Equal(mass, p.RuleMass);
        Assert.Equal(new Vector3(scale), p.Transform.LocalScale);
        var expected = preset switch { "Biggest" => p.bigMat, "Small" => p.smallMat, _ => p.normalMat };
        Assert.Same(expected, p.stickmanMr!.Material);
        Assert.Equal(new Vector3(eye), p.bodyController!.eyeL!.Transform.LocalScale);
        Assert.Same(trailBefore, p.psRender.Material); // presets leave the trail alone
        w.Step(2);
        Assert.True(routine.IsCompleted);
    }

    [Fact]
    public void An_unknown_preset_changes_nothing_and_presets_stop_running_tweens()
    {
        using var w = GameWorld.CrowdRules();
        var p = Scalable(w, 2f);
        // This tween would grow the person to 9. Even an unknown name must stop it, so stopping
        // tweens does not depend on the preset being found.
        var tween = w.Scene.Tweens.Scale(p.GameObject, 9f, 1f);
        p.StartRoutine(p.ResizeRout("Huge"));
        Assert.False(tween.IsActive);
        Assert.Equal(new Vector3(2f), p.Transform.LocalScale);
        Assert.Equal(7f, p.bouncerAm);
    }

    [Fact]
    public void The_big_hand_person_moves_the_hand_with_each_step_it_takes()
    {
        using var w = GameWorld.CrowdRules(bigHand: true);
        w.Manager.bigHandDist = 20f;
        var hand = new GameObject(w.Scene, "BigHand").AddComponent<CrowdDrop.Engine.Ui.RectTransform>();
        hand.AnchoredPosition = new Vector2(0f, 300f);
        // Scale 6.9 leaves room for exactly one step up, so the second swipe is refused at 7.13.
        var p = w.Person(new PersonSpec { Scalable = true, IsBigHand = true, Scale = 6.9f });
        var other = w.Person(new PersonSpec { Scalable = true, Scale = 2f });
        p.ScaleAm("Right");
        other.ScaleAm("Right");
        // Both people grew, but the hand moved by one bigHandDist, from 0 to 20, so the other
        // person's step does not count. The height of 300 stays.
        Assert.Equal(new Vector2(20f, 300f), hand.AnchoredPosition);
        p.ScaleAm("Right"); // refused at the limit: the hand stays
        Assert.Equal(20f, hand.AnchoredPosition.X);
        p.ScaleAm("Left");
        Assert.Equal(0f, hand.AnchoredPosition.X);
    }
}
