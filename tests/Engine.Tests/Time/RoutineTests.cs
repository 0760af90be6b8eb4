/*
 * Covers sequences, which are iterators that yield Wait values, and calls delayed by method name.
 * Starting a sequence runs its body up to the first yield at once, and later frames resume it when
 * its wait is over. The Routine handle can stop it or rush it to its end, and destroying the owner
 * stops it too. Owner holds the sample sequences and records their progress in Calls, which the
 * tests compare after stepping the host. Make hands over a live host, so each test puts it in a
 * using variable to dispose of it.
 */
namespace CrowdDrop.Engine.Tests.Time;

public class RoutineTests
{
    private sealed class Owner : Component
    {
        public List<string> Calls { get; } = [];
        /// <summary>
        /// Both fields start at -1 for "not resumed yet", since real times and frame numbers begin
        /// at 0.
        /// </summary>
        public double ResumedAt = -1;
        public int ResumedFrame = -1;

        public IEnumerator<Wait> WaitThenNote(Wait wait)
        {
            Calls.Add("begin");
            yield return wait;
            ResumedAt = Time.TimeAsDouble;
            ResumedFrame = Time.FrameCount;
            Calls.Add("resumed");
        }

        public IEnumerator<Wait> Steps(int count, float seconds)
        {
            // "end" is reached only if the loop runs through, whereas "cleanup" is noted also when
            // the sequence is stopped at a yield. The pair tells a stopped sequence from a
            // finished one.
            try
            {
                for (int i = 0; i < count; i++)
                {
                    Calls.Add("step " + i);
                    yield return Wait.Seconds(seconds);
                }
                Calls.Add("end");
            }
            finally
            {
                Calls.Add("cleanup");
            }
        }

        /// <summary>
        /// Has to be set before the sequence starts, because the body uses it straight away. Tests
        /// therefore call CreateRoutine, store the handle and then Start; StartRoutine would return
        /// the handle too late.
        /// </summary>
        public Routine? Self;

        public IEnumerator<Wait> StopsItself()
        {
            Calls.Add("before");
            // The body is still running here, so it carries on to its next yield and is not
            // resumed after that.
            Self!.Stop();
            yield return Wait.NextFrame;
            Calls.Add("never");
        }

        public IEnumerator<Wait> FinishesItself()
        {
            Calls.Add("a");
            // Takes effect once the body yields: both waits of 10 s are then skipped and "b" and
            // "c" follow without a frame in between.
            Self!.Finish();
            yield return Wait.Seconds(10);
            Calls.Add("b");
            yield return Wait.Seconds(10);
            Calls.Add("c");
        }

        public IEnumerator<Wait> Throws()
        {
            // The wait comes first so that the exception is thrown while the scene runs a frame
            // and not inside StartRoutine.
            yield return Wait.NextFrame;
            throw new InvalidOperationException("sequence failed");
        }

        public void Fired() => Calls.Add("fired@" + Time.TimeAsDouble.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture));
        private void PrivateFired() => Calls.Add("private");
    }

    private static (HeadlessHost Host, Owner Owner) Make(float frameSeconds = 1f / 60f)
    {
        var host = new HeadlessHost { FrameSeconds = frameSeconds };
        var owner = new GameObject(host.Scene, "owner").AddComponent<Owner>();
        return (host, owner);
    }

    /// <summary>
    /// With frames of 0.07 s, four reach 0.28 and the fifth 0.35, so the wait ends late and never
    /// early. Frames of 0.5 s count as 0.1 each, which takes three.
    /// </summary>
    [Theory]
    // frame length, frames until the 0.3 s wait resumes, the time it resumes at
    [InlineData(1f / 60f, 18, 0.3)]
    [InlineData(0.02f, 15, 0.3)]
    [InlineData(0.07f, 5, 0.35)]
    [InlineData(0.1f, 3, 0.3)]
    [InlineData(0.5f, 3, 0.3)] // frames are capped to 0.1 s of scene time
    public void A_wait_of_seconds_resumes_on_the_first_frame_at_or_after_it(float frameSeconds, int frames, double at)
    {
        var (host, owner) = Make(frameSeconds);
        using var _ = host;
        owner.StartRoutine(owner.WaitThenNote(Wait.Seconds(0.3f)));
        Assert.Equal(["begin"], owner.Calls);

        // Stopping one frame short and finding nothing resumed fixes the exact frame, not merely
        // an upper limit.
        host.Step(frames - 1);
        Assert.Equal(-1, owner.ResumedAt);
        host.Step();
        Assert.Equal(at, owner.ResumedAt, 5);
    }

    public static TheoryData<string> NextFrameWaits => ["zero", "negative", "next", "one"];

    /// <summary>
    /// "one" is handled by the last arm, which also takes any name it does not know.
    /// </summary>
    private static Wait Named(string name) => name switch
    {
        "zero" => Wait.Seconds(0f),
        "negative" => Wait.Seconds(-1f),
        "next" => Wait.NextFrame,
        _ => Wait.OneFrame,
    };

    [Theory]
    [MemberData(nameof(NextFrameWaits))]
    public void Zero_seconds_and_one_frame_resume_on_the_next_frame_never_the_same_one(string wait)
    {
        var (host, owner) = Make();
        using var _ = host;
        host.Step(3);
        owner.StartRoutine(owner.WaitThenNote(Named(wait)));
        // The count rises after a frame, so after three frames it is 3 and the fourth frame runs
        // under that number. Equality below therefore means the very next frame.
        int startedIn = host.Scene.Time.FrameCount;

        host.Step();

        Assert.Equal(startedIn, owner.ResumedFrame);
        Assert.Equal(["begin", "resumed"], owner.Calls);
    }

    private sealed class StartsInUpdate : Component
    {
        public Owner? Other;
        public int Frame = -1;
        protected override void Update()
        {
            if (Frame >= 0) return;
            Frame = Time.FrameCount;
            // Update comes before the sequences in a frame, so this one could be resumed in the
            // same frame if its wait were taken as already over.
            Other!.StartRoutine(Other.WaitThenNote(Wait.NextFrame));
        }
    }

    [Fact]
    public void A_sequence_started_during_a_frame_first_resumes_in_the_next()
    {
        var (host, owner) = Make();
        using var _ = host;
        var starter = new GameObject(host.Scene, "starter").AddComponent(new StartsInUpdate { Other = owner });

        host.Step();
        Assert.Equal(["begin"], owner.Calls);
        host.Step();
        Assert.Equal(starter.Frame + 1, owner.ResumedFrame);
    }

    [Fact]
    public void A_sequence_stopped_by_its_handle_never_resumes_and_cleans_up()
    {
        var (host, owner) = Make();
        using var _ = host;
        var r = owner.StartRoutine(owner.Steps(3, 0.1f));
        // Past the first wait of 0.1 s but short of the second, which ends at about 0.2 s.
        host.RunFor(0.12);
        Assert.Equal(["step 0", "step 1"], owner.Calls);

        r.Stop();
        host.RunFor(1);

        Assert.Equal(["step 0", "step 1", "cleanup"], owner.Calls);
        Assert.False(r.IsRunning);
        // A stopped sequence is neither running nor completed; Finish, by contrast, leaves it
        // completed.
        Assert.False(r.IsCompleted);
    }

    [Fact]
    public void A_sequence_can_stop_itself()
    {
        var (host, owner) = Make();
        using var _ = host;
        owner.Self = owner.CreateRoutine(owner.StopsItself());
        owner.Self.Start();
        host.Step(3);

        Assert.Equal(["before"], owner.Calls);
        Assert.False(owner.Self.IsRunning);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Destroying_the_owner_stops_its_sequences_at_the_end_of_that_frame(bool destroyOnlyTheComponent)
    {
        var (host, owner) = Make();
        using var _ = host;
        var r = owner.StartRoutine(owner.Steps(5, 0.1f));
        host.Step();

        if (destroyOnlyTheComponent) host.Scene.Destroy(owner);
        else owner.GameObject.Destroy();
        // Destroy only marks the owner; its sequences keep running until the frame that follows
        // has ended.
        Assert.True(r.IsRunning);
        host.Step();

        Assert.False(r.IsRunning);
        host.RunFor(1);
        Assert.Equal(["step 0", "cleanup"], owner.Calls);
        // A dead owner starts nothing new.
        var late = owner.StartRoutine(owner.Steps(1, 0f));
        Assert.False(late.IsRunning);
        Assert.Equal(["step 0", "cleanup"], owner.Calls);
    }

    [Fact]
    public void Finish_brings_a_sequence_to_its_end_at_once()
    {
        var (host, owner) = Make();
        using var _ = host;
        var r = owner.StartRoutine(owner.Steps(3, 5f));
        host.Step();

        // No frame runs after this call, so the remaining steps and the cleanup happen inside it,
        // with the 5 s waits skipped.
        r.Finish();

        Assert.Equal(["step 0", "step 1", "step 2", "end", "cleanup"], owner.Calls);
        Assert.False(r.IsRunning);
        Assert.True(r.IsCompleted);

        // Never started: runs whole. From inside: the rest runs as soon as the step yields.
        owner.Calls.Clear();
        owner.CreateRoutine(owner.Steps(1, 5f)).Finish();
        Assert.Equal(["step 0", "end", "cleanup"], owner.Calls);
        owner.Calls.Clear();
        owner.Self = owner.CreateRoutine(owner.FinishesItself());
        owner.Self.Start();
        Assert.Equal(["a", "b", "c"], owner.Calls);
        Assert.True(owner.Self.IsCompleted);
    }

    [Fact]
    public void A_sequence_that_throws_is_reported_and_stops()
    {
        var (host, owner) = Make();
        using var _ = host;
        var r = owner.StartRoutine(owner.Throws());
        // The scene catches the exception and lists it in Errors, so the frames carry on; three of
        // them still give a single entry.
        host.Step(3);

        Assert.False(r.IsRunning);
        Assert.Equal("sequence failed", Assert.Single(host.Scene.Errors).Message);
    }

    [Fact]
    public void A_delayed_call_runs_its_method_once_on_the_first_frame_at_or_after_the_delay()
    {
        var (host, owner) = Make(0.1f);
        using var _ = host;
        owner.Invoke(nameof(Owner.Fired), 0.3f);
        // Registered second but due first: with frames of 0.1 s it runs in the first frame and
        // Fired in the third. A private method can be called too, by its name as text.
        owner.Invoke("PrivateFired", 0.05f);
        Assert.True(owner.IsInvoking(nameof(Owner.Fired)));

        host.RunFor(1);

        Assert.Equal(["private", "fired@0.300"], owner.Calls);
        Assert.False(owner.IsInvoking(nameof(Owner.Fired)));
    }

    /// <summary>
    /// All three ways must work before the call is due. StopAllRoutines cancels delayed calls as
    /// well as sequences.
    /// </summary>
    [Theory]
    [InlineData("cancel")]
    [InlineData("destroy")]
    [InlineData("stop-all")]
    public void A_cancelled_delayed_call_or_one_whose_owner_died_never_runs(string how)
    {
        var (host, owner) = Make(0.1f);
        using var _ = host;
        owner.Invoke(nameof(Owner.Fired), 0.3f);
        host.Step();

        switch (how)
        {
            case "cancel": owner.CancelInvoke(nameof(Owner.Fired)); break;
            case "destroy": owner.GameObject.Destroy(); break;
            default: owner.StopAllRoutines(); break;
        }
        host.RunFor(1);

        Assert.Empty(owner.Calls);
    }

    [Fact]
    public void A_delayed_call_of_a_method_that_does_not_exist_is_refused_at_once()
    {
        var (host, owner) = Make();
        using var _ = host;
        // The name is looked up when the call is made, so a misspelling shows here and not a
        // second later.
        Assert.Throws<ArgumentException>(() => owner.Invoke("NoSuchMethod", 1f));
    }
}
