/*
 * Checks the data that drawing works from, without drawing anything: figure poses, the lists of
 * active renderers, mesh placement, face links, particles, trails and lines. Poses come straight
 * from a state name and a time, while the other tests build objects in a HeadlessHost and advance
 * it by frames or seconds. The host steps 60 times a second, and most expected counts and times
 * follow from that. Each test has its own host and disposes it, so no scene carries over.
 */
using System.Numerics;

namespace CrowdDrop.Engine.Tests.Rendering;

public class FigurePoseTests
{
    /// <summary>
    /// Takes a fixed point at the hand of the unposed figure and returns where the pose puts it.
    /// Left is the negative x side, here and for the foot.
    /// </summary>
    private static Vector3 Hand(FigurePose p, bool left) => p.PoseLimbPoint(new Vector3(left ? -0.13f : 0.13f, -0.08f, 0f), arm: true, left);
    private static Vector3 Foot(FigurePose p, bool left) => p.PoseLimbPoint(new Vector3(left ? -0.06f : 0.06f, -0.5f, 0f), arm: false, left);

    [Fact]
    public void Running_swings_each_leg_forward_in_turn_with_the_opposite_arm()
    {
        bool leftLegAhead = false, rightLegAhead = false;
        for (float t = 0; t < 1f; t += 0.02f)
        {
            var p = FigurePose.Evaluate("Running", t);
            float leftFoot = Foot(p, left: true).Z, rightFoot = Foot(p, left: false).Z;
            // Near the middle of a stride both feet are close to z = 0 and the sign of their
            // position says nothing, so those moments are left out.
            if (MathF.Abs(p.LegSwing) < 0.2f) continue;
            // The figure faces +z: "ahead" is +z. Legs mirror each other; each arm goes with the other side's leg.
            Assert.Equal(-leftFoot, rightFoot, 3);
            Assert.Equal(MathF.Sign(leftFoot), MathF.Sign(Hand(p, left: false).Z));
            // Each leg only has to be ahead at some moment, so the flags gather over the whole
            // loop.
            leftLegAhead |= leftFoot > 0.1f;
            rightLegAhead |= rightFoot > 0.1f;
        }
        Assert.True(leftLegAhead && rightLegAhead, "a stride cycle should bring both legs forward");
    }

    [Theory]
    [InlineData("JumpingUp", 0.3f, true)]
    [InlineData("FallingCrowd", 0.7f, true)]
    [InlineData("IdleStance", 0.7f, false)]
    [InlineData("Running", 0.7f, false)]
    [InlineData("NoSuchState", 0.7f, false)]
    public void Hands_go_above_the_shoulders_only_when_jumping_or_falling(string state, float time, bool handsUp)
    {
        var p = FigurePose.Evaluate(state, time);
        float shoulder = FigurePose.LeftShoulder.Y;
        // Compared with the expected flag rather than asserted true, so the same lines also prove
        // that the hands stay down in the other states.
        Assert.Equal(handsUp, Hand(p, left: true).Y > shoulder);
        Assert.Equal(handsUp, Hand(p, left: false).Y > shoulder);
        // Raised or not, the arms open sideways, never through the body.
        Assert.True(Hand(p, left: true).X < 0 && Hand(p, left: false).X > 0);
    }

    [Fact]
    public void Standing_still_keeps_the_feet_under_the_hips_and_unknown_states_stand()
    {
        for (float t = 0; t < 3f; t += 0.25f)
        {
            var idle = FigurePose.Evaluate("IdleStance", t);
            Assert.Equal(0f, Foot(idle, left: true).Z, 3);
            // An unknown name gives the idle pose for the same time, not one frozen pose, so it is
            // compared at each time in the loop.
            Assert.Equal(idle, FigurePose.Evaluate("SomethingElse", t));
        }
    }

    [Fact]
    public void The_animator_restarts_a_state_and_advances_with_its_speed()
    {
        using var host = new HeadlessHost();
        var go = new GameObject(host.Scene, "person");
        var anim = go.AddComponent<Animator>();
        anim.Play("Running");
        // 30 frames at 60 a second make 0.5 s.
        host.Step(30);
        Assert.Equal(0.5f, anim.StateTime, 3);
        // Playing the state that is already running starts it over at once, before any step.
        anim.Play("Running");
        Assert.Equal(0f, anim.StateTime);
        anim.Speed = 2f;
        // 15 frames are 0.25 s, which double speed turns into 0.5 s of state time.
        host.Step(15);
        Assert.Equal(0.5f, anim.StateTime, 3);
        Assert.Equal(FigurePose.Evaluate("Running", 0.5f), anim.Pose);
        // The offset shows in the pose without another step: 0.5 + 0.25 = 0.75. The pose is
        // therefore worked out from the current values.
        anim.TimeOffset = 0.25f;
        Assert.Equal(FigurePose.Evaluate("Running", 0.75f), anim.Pose);
    }
}

public class DrawableRegistryTests
{
    [Fact]
    public void Renderers_are_listed_exactly_while_enabled_on_active_objects()
    {
        using var host = new HeadlessHost();
        var scene = host.Scene;
        var parent = new GameObject(scene, "parent");
        var a = new GameObject(scene, "a", parent.Transform).AddComponent<MeshRenderer>();
        var b = new GameObject(scene, "b").AddComponent<MeshRenderer>();
        var c = new GameObject(scene, "c").AddComponent<MeshRenderer>();
        // Sorted by name, because the order of the registry is not what is being tested. Each call
        // takes a fresh copy of the list.
        MeshRenderer[] Listed() => scene.Render.MeshRenderers.ToArray().OrderBy(r => r.GameObject.Name).ToArray();

        Assert.Equal([a, b, c], Listed());
        b.Visible = false;
        Assert.Equal([a, c], Listed());
        // The renderer a sits on a child and is not touched itself, yet it has to leave the list
        // with its parent.
        parent.SetActive(false);
        Assert.Equal([c], Listed());
        parent.SetActive(true);
        b.Visible = true;
        Assert.Equal([a, b, c], Listed());
        a.GameObject.Destroy();
        // Destroying takes effect over a step, so the list is read after one.
        host.Step();
        Assert.Equal([b, c], Listed());
        // A prefab's renderers join when the tree is built.
        var prefab = new Prefab("p", s =>
        {
            var root = new GameObject(s, "p");
            root.AddComponent<MeshRenderer>();
            root.AddComponent<WorldText>().Text = "x2";
            root.AddComponent<LineRenderer>();
            root.AddComponent<ParticleSystem>();
            root.AddComponent<TrailRenderer>();
            return root;
        });
        scene.Instantiate(prefab);
        // The renderers b and c plus the one from the prefab. The other kinds had none before, so
        // they count 1.
        Assert.Equal(3, scene.Render.MeshRenderers.Length);
        Assert.Equal(1, scene.Render.WorldTexts.Length);
        Assert.Equal(1, scene.Render.LineRenderers.Length);
        Assert.Equal(1, scene.Render.ParticleSystems.Length);
        Assert.Equal(1, scene.Render.TrailRenderers.Length);
    }

    [Fact]
    public void The_mesh_matrix_puts_the_offset_and_scale_inside_the_object()
    {
        using var host = new HeadlessHost();
        var go = new GameObject(host.Scene, "box");
        go.Transform.Position = new Vector3(1, 2, 3);
        go.Transform.EulerAngles = new Vector3(0, 90, 0);
        var mr = go.AddComponent<MeshRenderer>();
        mr.MeshOffset = new Vector3(0, 0, 1);
        mr.MeshScale = new Vector3(2, 1, 1);
        // Mesh point (0.5, 0, 0) → scaled (1, 0, 0) → offset (1, 0, 1) → turned to face +x: (1, 0, -1) → placed.
        var p = Vector3.Transform(new Vector3(0.5f, 0, 0), mr.MeshToWorld);
        // Adding the position (1, 2, 3) to the turned point (1, 0, -1) gives (2, 2, 2). The
        // tolerance covers rounding in the rotation.
        Assert.True(Vector3.Distance(new Vector3(2, 2, 2), p) < 1e-4f, p.ToString());
    }

    [Fact]
    public void A_face_part_belongs_to_the_last_figure_that_named_it_and_is_let_go_when_left_out()
    {
        using var host = new HeadlessHost();
        MeshRenderer Make(string name) => new GameObject(host.Scene, name).AddComponent<MeshRenderer>();
        var (figure, other, head, left, right) = (Make("figure"), Make("other"), Make("head"), Make("left"), Make("right"));

        figure.SetFace(head, left, right);
        // The link runs both ways: the figure names its parts, and each part points back to the
        // figure through FaceOf.
        Assert.All([head, left, right], part => Assert.Same(figure, part.FaceOf));
        // Naming a new face lets go of the parts left out and keeps the ones named again.
        figure.SetFace(head, null, right);
        Assert.Null(left.FaceOf);
        Assert.Same(figure, head.FaceOf);
        Assert.Same(figure, right.FaceOf);
        Assert.Null(figure.FaceLeftEye);
        // A part another figure takes over is not let go of when the first one's face changes again.
        other.SetFace(head, null, null);
        // The head was in the figure's face before other took it. Clearing this face must free a
        // part only if it still points to this figure, or the head would lose its new owner.
        figure.SetFace(null, null, null);
        Assert.Same(other, head.FaceOf);
        Assert.Null(right.FaceOf);
    }
}

public class ParticleModelTests
{
    /// <summary>
    /// The seed is fixed so that each run draws the same random values. The setup runs before the
    /// first step, so the system starts with its settings in place. The caller has to dispose the
    /// returned host.
    /// </summary>
    private static (HeadlessHost Host, ParticleSystem Ps) Make(Action<ParticleSystem>? setup = null)
    {
        var host = new HeadlessHost(seed: 5);
        var ps = new GameObject(host.Scene, "fx").AddComponent<ParticleSystem>();
        setup?.Invoke(ps);
        host.Step();
        return (host, ps);
    }

    [Fact]
    public void A_burst_flies_then_dies_and_clear_empties_at_once()
    {
        var (host, ps) = Make(p => { p.BurstCount = 30; p.StartLifetime = 0.5f; });
        using var _ = host;
        ps.Play();
        // The burst is there as soon as Play returns, with no step between.
        Assert.Equal(30, ps.ParticleCount);
        host.RunFor(0.2);
        Assert.Equal(30, ps.ParticleCount);
        Assert.True(ps.Particles.ToArray().All(p => p.Position != Vector3.Zero), "particles should have moved");
        // 0.6 s have now passed in all, more than the lifetime of 0.5 s.
        host.RunFor(0.4);
        Assert.Equal(0, ps.ParticleCount);
        ps.Play();
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void A_burst_set_up_before_play_grows_nothing_and_a_trail_alone_can_still_burst_later()
    {
        var (host, ps) = Make(p => p.BurstCount = 100);
        using var _ = host;
        // Make has already set the burst count and run a step, so room for 100 particles must
        // exist by now and Play has nothing to allocate.
        long before = GC.GetAllocatedBytesForCurrentThread();
        ps.Play();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(100, ps.ParticleCount);

        // A person's system holds no particles until something makes it burst.
        var (host2, trail) = Make(p => { p.BurstCount = 0; p.Trails.Enabled = true; });
        using var __ = host2;
        trail.Play();
        Assert.Equal(0, trail.ParticleCount);
        // Here the count is raised only after setup, so this Play has to make room for the 70
        // itself.
        trail.BurstCount = 70;
        trail.Play();
        Assert.Equal(70, trail.ParticleCount);
    }

    [Fact]
    public void Stopping_ends_the_emission_but_lets_the_air_clear_by_itself()
    {
        var (host, ps) = Make(p => { p.BurstCount = 0; p.Looping = true; p.RatePerSecond = 100; p.StartLifetime = 0.3f; });
        using var _ = host;
        ps.Play();
        host.RunFor(0.5);
        // 100 a second, each living 0.3 s, levels off at about 30, and 0.5 s is long enough to get
        // there. The range allows for frame timing.
        int flying = ps.ParticleCount;
        Assert.InRange(flying, 15, 35);
        ps.Stop();
        host.Step();
        Assert.True(ps.ParticleCount > 0 && ps.ParticleCount <= flying);
        // Longer than one lifetime, so even the last particle emitted before Stop has run out.
        host.RunFor(0.35);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Confetti_uses_its_palette_and_fades_before_it_goes()
    {
        var palette = new[] { Color.FromHex("#FF0000"), Color.FromHex("#00FF00") };
        var (host, ps) = Make(p => ParticlePresets.Confetti(p, palette));
        using var _ = host;
        ps.Play();
        Assert.Equal(ParticleLook.Confetti, ps.Renderer.Look);
        Assert.All(ps.Particles.ToArray(), p => Assert.Contains(p.Color, palette));
        var first = ps.Particles[0];
        Assert.Equal(1f, ps.CurrentAlpha(first));
        // The age is set by hand to 95 % of the life, which tests the fade without stepping there.
        first.Age = first.Lifetime * 0.95f;
        Assert.InRange(ps.CurrentAlpha(first), 0.01f, 0.3f);
    }

    [Fact]
    public void A_cell_burst_shrinks_its_chunks_over_their_life()
    {
        var (host, ps) = Make(p => ParticlePresets.CellBurst(p, Color.FromHex("#3080FF")));
        using var _ = host;
        ps.Play();
        var p0 = ps.Particles[0];
        // Read at age zero, before the age is changed below, so it is the size to compare with.
        float start = ps.CurrentSize(p0);
        p0.Age = p0.Lifetime * 0.9f;
        Assert.True(ps.CurrentSize(p0) < start * 0.4f);
    }

    [Fact]
    public void Trails_keep_the_recent_path_and_let_go_of_the_old()
    {
        using var host = new HeadlessHost();
        var go = new GameObject(host.Scene, "mover");
        var trail = go.AddComponent<TrailRenderer>();
        trail.Lifetime = 0.25f;
        for (int i = 0; i < 30; i++)
        {
            // The object moves before the step, so each frame adds one point at the new place.
            go.Transform.Position = new Vector3(i * 0.2f, 0, 0);
            host.Step();
        }
        // 0.25 s at 60 frames a second keeps about 15 of the 30 positions, the newest last.
        Assert.InRange(trail.Points.Count, 13, 17);
        Assert.Equal(new Vector3(29 * 0.2f, 0, 0), trail.Points[^1]);
        Assert.True(trail.Ages.All(a => a <= 0.25f));
        trail.Emitting = false;
        // With emission off no points are added, and 0.3 s outlasts the 0.25 s that the newest one
        // may live.
        host.RunFor(0.3);
        Assert.Empty(trail.Points);
    }

    [Fact]
    public void A_trail_that_lengthens_after_dropping_points_keeps_them_in_order()
    {
        using var host = new HeadlessHost();
        var go = new GameObject(host.Scene, "mover");
        var trail = go.AddComponent<TrailRenderer>();
        trail.Lifetime = 0.3f;
        // Shared by both calls of Move, so the second goes on where the first ended and the path
        // has no jump.
        int frame = 0;
        void Move(int frames)
        {
            for (int i = 0; i < frames; i++, frame++)
            {
                go.Transform.Position = new Vector3(frame * 0.2f, 0, 0);
                host.Step();
            }
        }
        // Old points have gone from the front for a second, then the trail grows past its first room.
        Move(60);
        trail.Lifetime = 1.5f;
        Move(60);
        // The 0.3 s it held, about 18 points, and the 60 since.
        Assert.InRange(trail.Points.Count, 75, 80);
        Assert.Equal(new Vector3((frame - 1) * 0.2f, 0, 0), trail.Points[^1]);
        // Points run from oldest to newest: x grows by 0.2 from one to the next and the age falls.
        // A wrong copy while the storage grows would break one or the other.
        for (int i = 1; i < trail.Points.Count; i++)
        {
            Assert.Equal(trail.Points[i - 1].X + 0.2f, trail.Points[i].X, 3);
            Assert.True(trail.Ages[i] < trail.Ages[i - 1]);
        }
        Assert.Equal(trail.Points, trail.Points.ToList());
    }

    [Fact]
    public void A_line_in_local_space_follows_its_object()
    {
        using var host = new HeadlessHost();
        var go = new GameObject(host.Scene, "band");
        go.Transform.Position = new Vector3(0, 5, 0);
        var line = go.AddComponent<LineRenderer>();
        line.UseWorldSpace = false;
        line.PositionCount = 2;
        // Only the second position is set; the first stays at the local origin and so lands on the
        // object itself.
        line.SetPosition(1, new Vector3(1, 0, 0));
        Assert.Equal(new Vector3(0, 5, 0), line.WorldPosition(0));
        Assert.Equal(new Vector3(1, 5, 0), line.WorldPosition(1));
        line.PositionCount = 1;
        Assert.Single(line.Positions);
    }
}
