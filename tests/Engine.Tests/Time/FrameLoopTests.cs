/*
 * Pins down what one frame of a Scene does: how many fixed steps it runs, in which order its
 * stages follow, and how its time relates to the clock. HeadlessHost supplies a scene with a clock
 * that moves when told to; Step advances it by FrameSeconds and runs a frame, and a test can also
 * do both by hand. Small components record their callbacks, and the tests compare the record with
 * the expected order or count. The last part covers GameRandom, the seeded source the scene draws
 * from.
 */
namespace CrowdDrop.Engine.Tests.Time;

public class FrameLoopTests
{
    private sealed class StepCounter : Component
    {
        public int Steps;
        public List<float> FixedDeltas { get; } = [];
        protected override void FixedUpdate()
        {
            Steps++;
            // Inside a fixed step DeltaTime must read as the step length, 0.02, whatever the
            // length of the frame.
            FixedDeltas.Add(Time.DeltaTime);
        }
    }

    /// <summary>
    /// Steps are the total time divided by 0.02, with the remainder carried over. Sixty frames of
    /// 1/60 make 1 s and 50 steps; seven of 0.005 make 0.035 s, which is one step with 0.015 left
    /// waiting.
    /// </summary>
    [Theory]
    // frame seconds, frames, fixed steps expected
    [InlineData(0.02, 10, 10)]
    [InlineData(1.0 / 60, 60, 50)]
    [InlineData(0.05, 4, 10)]
    [InlineData(0.005, 7, 1)]
    [InlineData(0.01, 3, 1)]
    public void Fixed_steps_of_two_hundredths_come_from_an_accumulator(double frameSeconds, int frames, int steps)
    {
        using var host = new HeadlessHost { FrameSeconds = (float)frameSeconds };
        var counter = new GameObject(host.Scene, "c").AddComponent<StepCounter>();

        host.Step(frames);

        Assert.Equal(steps, counter.Steps);
        Assert.All(counter.FixedDeltas, d => Assert.Equal(0.02f, d));
    }

    [Fact]
    public void A_stall_runs_a_few_catch_up_steps_and_drops_the_rest()
    {
        using var host = new HeadlessHost { FrameSeconds = 0.02f };
        var counter = new GameObject(host.Scene, "c").AddComponent<StepCounter>();
        host.Step();
        Assert.Equal(1, counter.Steps);

        // Moves the clock directly for one long frame: 3 s would be 150 steps if nothing capped
        // them.
        host.Clock.Advance(3.0);
        host.Scene.Frame();

        Assert.Equal(1 + Scene.MaxFixedStepsPerFrame, counter.Steps);
        // The whole scene advances by the same capped amount, so timers keep pace with physics.
        Assert.Equal(0.02 + Scene.MaxFixedStepsPerFrame * 0.02, host.Scene.Time.TimeAsDouble, 6);

        // One ordinary frame gives exactly one more step, so the backlog was dropped and not kept
        // for later frames.
        host.Step();
        Assert.Equal(2 + Scene.MaxFixedStepsPerFrame, counter.Steps);
    }

    [Fact]
    public void Time_follows_the_injected_clock_not_the_wall()
    {
        using var host = new HeadlessHost();
        // The clock is not advanced for these two frames, so the time stays at 0 while the frame
        // count still rises to 2.
        host.Scene.Frame();
        host.Scene.Frame();
        Assert.Equal(0.0, host.Scene.Time.TimeAsDouble);
        Assert.Equal(2, host.Scene.Time.FrameCount);

        host.Clock.Advance(0.05);
        host.Scene.Frame();
        Assert.Equal(0.05, host.Scene.Time.TimeAsDouble, 9);
        Assert.Equal(0.05f, host.Scene.Time.DeltaTime, 6);

        host.RunFor(1.0);
        Assert.Equal(1.05, host.Scene.Time.TimeAsDouble, 2);
    }

    /// <summary>Notes each stage of the frame it takes part in.</summary>
    private sealed class Stages : Component
    {
        public List<string> Calls { get; } = [];
        /// <summary>
        /// Off during the setup frame, so that its stages leave no entries in Calls.
        /// </summary>
        public bool Armed;

        protected override void FixedUpdate()
        {
            if (Armed) Calls.Add("fixed");
        }

        protected override void Update()
        {
            if (!Armed) return;
            Calls.Add("update");
            // Everything below is due this very frame.
            StartRoutine(Sequence());
            Invoke(nameof(Delayed), 0f);
            Tweens.MoveX(GameObject, 1f, 0f).OnComplete(() => Calls.Add("tween"));
            // Destruction waits for the end of the frame, so the delayed call, the tween and
            // LateUpdate of this object still run before OnDestroy.
            Scene.Destroy(GameObject);
            // Cleared at once, which is why LateUpdate looks at Calls instead of this flag.
            Armed = false;
        }

        private IEnumerator<Wait> Sequence()
        {
            yield return Wait.NextFrame;
            Calls.Add("never: the owner is gone by the next frame");
        }

        private void Delayed() => Calls.Add("delayed");

        protected override void LateUpdate()
        {
            if (Calls.Count > 0) Calls.Add("late");
        }

        protected override void OnDestroy() => Calls.Add("destroy");
    }

    /// <summary>
    /// Lives on another object because a sequence started by Stages in the armed frame could not
    /// resume before its owner is gone. It writes into the list of Target so that the sequence
    /// stage shows up between the others.
    /// </summary>
    private sealed class SequenceFirst : Component
    {
        public Stages? Target;
        public IEnumerator<Wait> Run()
        {
            // Started before the first frame: resumes in it, then in the armed one.
            yield return Wait.NextFrame;
            yield return Wait.NextFrame;
            Target?.Calls.Add("sequence");
        }
    }

    [Fact]
    public void A_frame_runs_fixed_steps_then_update_sequences_delayed_calls_tweens_late_update_and_destruction()
    {
        using var host = new HeadlessHost { FrameSeconds = 0.02f };
        var go = new GameObject(host.Scene, "staged");
        var stages = go.AddComponent<Stages>();
        var other = new GameObject(host.Scene, "other").AddComponent(new SequenceFirst { Target = stages });
        // Must start before the first Step: that frame uses up the first wait, and the second
        // falls due in the armed frame.
        other.StartRoutine(other.Run());
        host.Step();
        stages.Armed = true;

        host.Step();
        host.Step(); // and nothing more once the object is gone

        Assert.Equal(["fixed", "update", "sequence", "delayed", "tween", "late", "destroy"], stages.Calls);
        Assert.False(go.IsAlive);
        // The zero-length tween had set X to 1, and the transform can still be read after the
        // object is destroyed.
        Assert.Equal(1f, go.Transform.Position.X);
    }

    [Fact]
    public void The_seeded_source_replays_and_keeps_to_its_ranges()
    {
        // Equal seeds give equal draws only if both sources are asked in the same order, so each
        // draw from one is matched at once by the other.
        var a = new GameRandom(1234);
        var b = new GameRandom(1234);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            float f = a.Range(-2f, 3f);
            Assert.Equal(f, b.Range(-2f, 3f));
            Assert.InRange(f, -2f, 3f);
            int n = a.Range(1, 5);
            Assert.Equal(n, b.Range(1, 5));
            seen.Add(n);
        }
        // The end of an integer range is never drawn; every value below it is.
        Assert.Equal([1, 2, 3, 4], seen.Order());
        // When both ends are equal the result is that value, even for integers, where the upper
        // end is otherwise left out.
        Assert.Equal(7, a.Range(7, 7));
        Assert.Equal(2.5f, a.Range(2.5f, 2.5f));
        // Float bounds given in reverse are accepted and the draw stays between them.
        Assert.InRange(a.Range(3f, 1f), 1f, 3f);

        using var host = new HeadlessHost(seed: 99);
        // The host's seed reaches the scene's own source, so a whole run can be replayed.
        Assert.Equal(new GameRandom(99).Range(0f, 1f), host.Scene.Random.Range(0f, 1f));
    }

    [Fact]
    public void Both_ends_of_a_float_range_can_come_up()
    {
        // The draw is a whole number of equal steps from min to max inclusive; a source that only
        // ever gave the first or last step must land exactly on an end.
        Assert.Equal(-2f, GameRandom.FromUnitStep(0, -2f, 3f));
        Assert.Equal(3f, GameRandom.FromUnitStep(GameRandom.FloatSteps, -2f, 3f));
        // Half of the steps from 0 to 1 must give exactly 0.5, so the steps are evenly spaced
        // between the ends.
        Assert.Equal(0.5f, GameRandom.FromUnitStep(GameRandom.FloatSteps / 2, 0f, 1f));
    }

    [Fact]
    public void Pending_starts_run_before_a_step_that_follows_their_creation_in_the_same_frame()
    {
        using var host = new HeadlessHost { FrameSeconds = 0.04f };
        var calls = new List<string>();
        var spawner = new GameObject(host.Scene, "s").AddComponent<SpawnInFixed>();
        spawner.Calls = calls;

        host.Step(); // two steps: the first makes a probe, the second must already step it

        // The first step creates the probe and does not step it; the second does, which gives one
        // FixedUpdate. Start must come before it, so pending starts have to run between two steps
        // of the same frame.
        Assert.Equal(["p.Awake", "p.OnEnable", "p.Start", "p.FixedUpdate", "p.Update", "p.LateUpdate"], calls);
    }

    private sealed class SpawnInFixed : Component
    {
        public List<string> Calls { get; set; } = [];
        private bool _done;
        protected override void FixedUpdate()
        {
            // The frame has two steps, and without this flag the second would create another
            // probe.
            if (_done) return;
            _done = true;
            new GameObject(Scene, "p").AddComponent(new Probe { Id = "p", Calls = Calls });
        }
    }
}
