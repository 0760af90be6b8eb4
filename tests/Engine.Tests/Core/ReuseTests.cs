/*
 * Runs each reused thing beside or after its counterpart made anew, in a scene stepped by hand,
 * and requires the same callbacks, values or text. The side-by-side tween and loop tests give both
 * the same starting values and frames and compare them exactly frame by frame. Several tests also
 * read the thread's allocated-byte counter right around the reusing call, so whatever may allocate
 * has to stay outside that stretch. Noter's call list is static and outlives a test, so it must be
 * cleared before it is read.
 */
using System.Numerics;

namespace CrowdDrop.Engine.Tests.Core;

/// <summary>
/// What the game reuses instead of making anew in play behaves as the new thing would: trees built
/// ahead wake as instantiated ones, a restarted sequence runs from its beginning once per pass, a
/// pooled tween is a fresh tween each time, and a formatted log line reads as the string would.
/// </summary>
public sealed class ReuseTests
{
    private sealed class Noter : Component
    {
        /// <summary>
        /// Static because the prefab's builder adds the component by type and has no list to hand
        /// it. Each test that builds the tree and wakes it leaves lines here.
        /// </summary>
        public static readonly List<string> Calls = [];
        protected override void Awake() => Calls.Add($"{GameObject.Name} awake");
        protected override void OnEnable() => Calls.Add($"{GameObject.Name} enable");
        protected override void Start() => Calls.Add($"{GameObject.Name} start");
    }

    /// <summary>
    /// The root's position and scale differ from the defaults, so a pool that lost the prefab's own
    /// placement would show it.
    /// </summary>
    private static Prefab Tree() => new("Tree", scene =>
    {
        var root = new GameObject(scene, "root");
        root.AddComponent<Noter>();
        root.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        root.Transform.LocalScale = new Vector3(2f);
        var child = new GameObject(scene, "child", root.Transform);
        child.AddComponent<Noter>();
        return root;
    });

    [Fact]
    public void A_tree_built_ahead_wakes_on_taking_as_an_instantiated_one_does_and_a_dry_pool_builds_anew()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject(host.Scene, "parent");
        parent.Transform.Position = new Vector3(10f, 0f, 0f);
        Noter.Calls.Clear();
        var fresh = host.Scene.Instantiate(Tree(), parent.Transform);
        // A copy, because the same list is cleared and filled again for the pooled tree.
        var expected = Noter.Calls.ToList();

        Noter.Calls.Clear();
        var pool = new PrefabPool(host.Scene, Tree(), 1);
        Assert.Empty(Noter.Calls); // waiting trees never wake
        var taken = pool.Take(parent.Transform);
        Assert.Equal(expected, Noter.Calls);
        Assert.Equal(fresh.Transform.LocalPosition, taken.Transform.LocalPosition);
        // With the parent at (10, 0, 0) and a local position of (1, 2, 3), both roots stand at
        // (11, 2, 3).
        Assert.Equal(fresh.Transform.Position, taken.Transform.Position);
        Assert.Equal(fresh.Transform.LocalScale, taken.Transform.LocalScale);
        Assert.Same(parent.Transform, taken.Transform.Parent);

        // The one tree built ahead is gone, so this take builds another and counts it as overflow
        // instead of failing.
        var extra = pool.Take(parent.Transform);
        Assert.NotSame(taken, extra);
        Assert.Equal((0, 1), (pool.Available, pool.Overflow));
        host.Step();
        // The three are fresh, taken and extra, each starting once in this frame.
        Assert.Equal(3, Noter.Calls.Count(c => c == "root start"));
    }

    [Fact]
    public void Clearing_a_pool_destroys_the_trees_still_waiting_and_leaves_those_taken()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject(host.Scene, "parent");
        var pool = new PrefabPool(host.Scene, Tree(), 3, parent.Transform);
        var taken = pool.Take(parent.Transform);
        // One of the three trees is taken and two still wait. Their destruction takes effect in
        // the step below, which leaves a single "root".
        pool.Clear();
        host.Step();
        Assert.True(taken.IsAlive);
        Assert.Equal(1, host.Scene.AllObjects.Count(o => o.Name == "root"));
    }

    private sealed class Owner : Component
    {
        public int Steps;
        public Routine? Body;
        public void Note() => Steps++;
    }

    [Fact]
    public void A_restarted_sequence_runs_from_its_beginning_once_per_pass_and_not_from_inside_itself()
    {
        using var host = new HeadlessHost();
        var owner = new GameObject(host.Scene, "owner").AddComponent<Owner>();
        owner.Body = owner.CreateRoutine(new WaitThen(Wait.Seconds(0.1f), owner.Note));
        owner.Body.Restart();
        host.RunFor(0.05);
        owner.Body.Restart(); // before it resumed: the wait starts again
        // By now 0.12 s have passed since the first start but 0.07 s since the second, so a wait
        // of 0.1 s that had not begun again would already have counted a step. The next 0.05 s
        // bring it to 0.12 s and let it through.
        host.RunFor(0.07);
        Assert.Equal(0, owner.Steps);
        host.RunFor(0.05);
        Assert.Equal(1, owner.Steps);
        Assert.True(owner.Body.IsCompleted);

        // Started again at once and again in the same frame: one place in the scheduler, one step.
        owner.Body.Restart();
        owner.Body.Restart();
        Assert.Equal(1, host.Scene.Routines.ActiveCount);
        host.RunFor(0.2);
        Assert.Equal(2, owner.Steps);

        var inside = new GameObject(host.Scene, "inside").AddComponent<Owner>();
        // Declared ahead so that the lambda can name the routine it runs in; it is set by the time
        // the lambda runs. Restarting from inside its own step is refused with an exception,
        // caught there so that the test can look at it.
        Routine? self = null;
        Exception? thrown = null;
        self = inside.CreateRoutine(new WaitThen(Wait.OneFrame, () =>
        {
            try { self!.Restart(); }
            catch (InvalidOperationException ex) { thrown = ex; }
        }));
        self.Restart();
        host.Step();
        Assert.NotNull(thrown);
    }

    [Fact]
    public void A_pooled_tween_is_a_fresh_tween_each_time_and_stops_with_its_object()
    {
        using var host = new HeadlessHost();
        var a = new GameObject(host.Scene, "a");
        var b = new GameObject(host.Scene, "b");
        var tweens = host.Scene.Tweens;
        // With one tween in reserve, the calls below take turns with the same one, which is what
        // could carry old settings over.
        tweens.Reserve(1);
        int completed = 0;
        tweens.ScaleOnce(a, new Vector3(3f), 0.1f, Ease.OutBack, () => completed++);
        host.RunFor(0.2);
        Assert.Equal(new Vector3(3f), a.Transform.LocalScale);
        Assert.Equal(1, completed);

        // The same tween again: no ease, callback or target carried over from its last use.
        tweens.MoveLocalOnce(b, new Vector3(0f, 4f, 0f), 0.1f, Ease.Linear);
        host.Step();
        // Linear gives 4 × (1/60) / 0.1, about 0.67. An OutBack ease left from the last use would,
        // with its usual overshoot, already be near 2.5 and out of range.
        float y = b.Transform.LocalPosition.Y;
        Assert.InRange(y, 0.5f, 1.5f); // linear: a sixth of the way after one frame of 1/60 s
        host.RunFor(0.2);
        Assert.Equal(new Vector3(0f, 4f, 0f), b.Transform.LocalPosition);
        Assert.Equal(new Vector3(3f), a.Transform.LocalScale);
        Assert.Equal(1, completed);

        tweens.ScaleOnce(a, new Vector3(9f), 1f, Ease.Linear, () => completed++);
        tweens.KillAll(a);
        // Runs past the tween's full second: had it survived KillAll, the callback would have
        // counted again and the scale would have reached 9.
        host.RunFor(1.2);
        Assert.Equal(1, completed);
        Assert.True(a.Transform.LocalScale.X < 3.2f);
        Assert.Equal(0, tweens.ActiveCount);
    }

    [Fact]
    public void Pooled_turns_and_sideways_moves_go_as_the_tweens_they_stand_for_and_make_nothing()
    {
        using var host = new HeadlessHost();
        var tweens = host.Scene.Tweens;
        var made = new GameObject(host.Scene, "made");
        var pooled = new GameObject(host.Scene, "pooled");
        foreach (var go in new[] { made, pooled })
        {
            // The yaw goes from 350 to 10, across the wrap, so the pooled turn has to choose the
            // same way round as the ordinary one.
            go.Transform.LocalEulerAngles = new Vector3(0f, 350f, 20f);
            go.Transform.Position = new Vector3(1f, 2f, 3f);
        }
        // A scaled tween first, so the pooled one that follows must not keep its axes or ease.
        tweens.Reserve(2);
        tweens.ScaleOnce(pooled, new Vector3(2f), 0.05f, Ease.OutBack);
        host.RunFor(0.1);
        // The counter is read again before the ordinary tweens are made, since those are free to
        // allocate. The pooled turn and move run together, hence two in reserve.
        long before = GC.GetAllocatedBytesForCurrentThread();
        tweens.RotateLocalOnce(pooled, new Vector3(0f, 10f, -126f), 0.2f, Ease.Linear);
        tweens.MoveXOnce(pooled, 9f, 0.2f, Ease.InOutQuad);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        tweens.RotateLocal(made, new Vector3(0f, 10f, -126f), 0.2f).SetEase(Ease.Linear);
        tweens.MoveX(made, 9f, 0.2f).SetEase(Ease.InOutQuad);

        // Fifteen frames are 0.25 s, so the comparison covers the landing at 0.2 s and the frames
        // after it.
        for (int frame = 0; frame < 15; frame++)
        {
            host.Step();
            Assert.Equal(made.Transform.LocalEulerAngles, pooled.Transform.LocalEulerAngles);
            Assert.Equal(made.Transform.Position, pooled.Transform.Position);
        }
        Assert.Equal(new Vector3(9f, 2f, 3f), pooled.Transform.Position);
        Assert.Equal(0, tweens.ActiveCount);
    }

    [Fact]
    public void A_kept_tween_run_again_replaces_its_last_run_as_a_new_one_would_and_makes_nothing()
    {
        using var host = new HeadlessHost();
        var tweens = host.Scene.Tweens;
        var canvas = new GameObject(host.Scene, "canvas");
        canvas.AddComponent<Engine.Ui.Canvas>();
        var kept = new GameObject(host.Scene, "kept", canvas.Transform).AddComponent<Engine.Ui.UiImage>();
        var made = new GameObject(host.Scene, "made", canvas.Transform).AddComponent<Engine.Ui.UiImage>();
        kept.Alpha = made.Alpha = 0f;
        var fade = tweens.IdleAlpha(kept);
        host.Step(3);
        Assert.Equal(0f, kept.Alpha); // made ahead, it waits

        Tween? running = null;
        // The counterpart made anew: it stops the last fade before starting another, or two tweens
        // would write the same alpha.
        void FadeMade(float to, float seconds)
        {
            running?.Stop();
            running = made.CrossFadeAlpha(to, seconds);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        tweens.Rerun(fade, new Vector3(1f, 0f, 0f), 0.2f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        FadeMade(1f, 0.2f);
        // Six frames are 0.1 s, half of the fade. The target alpha travels in the vector's X.
        host.Step(6);
        // Half way in, faded out again: from where it stands, in the one place the kept tween holds.
        int held = tweens.ActiveCount;
        tweens.Rerun(fade, new Vector3(0f, 0f, 0f), 0.1f);
        Assert.Equal(held, tweens.ActiveCount);
        FadeMade(0f, 0.1f);
        for (int frame = 0; frame < 12; frame++)
        {
            host.Step();
            Assert.Equal(made.Alpha, kept.Alpha);
        }
        Assert.Equal(0f, kept.Alpha);
        Assert.False(fade.IsActive);

        // Run again once it has ended and left the system's list, and at once in the same frame.
        tweens.Rerun(fade, new Vector3(0.5f, 0f, 0f), 0f);
        // With no duration the alpha is set inside Rerun, without a step. Both runs share one
        // place in the list, still counted because no frame has passed since.
        tweens.Rerun(fade, new Vector3(0.25f, 0f, 0f), 0f);
        Assert.Equal(0.25f, kept.Alpha);
        Assert.Equal(1, tweens.ActiveCount);
    }

    [Fact]
    public void A_repeating_sequence_started_over_loops_as_its_iterator_would_and_makes_nothing()
    {
        using var host = new HeadlessHost();
        var owner = new GameObject(host.Scene, "owner").AddComponent<Owner>();
        int kept = 0, made = 0, limit = 3;
        // The lambdas read the locals themselves, so raising limit between rounds changes what the
        // same routine does: the first round takes kept from 0 to 3, the second from 3 to 5.
        var repeat = owner.CreateRoutine(new RepeatWhile(Wait.Seconds(0.05f), () => kept < limit, () => kept++));
        IEnumerator<Wait> Loop()
        {
            while (made < limit)
            {
                yield return Wait.Seconds(0.05f);
                made++;
            }
        }
        for (int round = 0; round < 2; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            repeat.Restart();
            // The first start is left out of the allocation check; from the second on, a restart
            // must allocate nothing.
            if (round > 0) Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            owner.StartRoutine(Loop());
            // Twenty frames are about 0.33 s, room for the three waits of 0.05 s in the longer
            // round and for idle frames after them.
            for (int frame = 0; frame < 20; frame++)
            {
                host.Step();
                Assert.Equal(made, kept);
            }
            Assert.Equal(limit, kept);
            Assert.True(repeat.IsCompleted);
            limit += 2;
        }

        // A loop whose condition fails at its start takes no step at all.
        limit = 0;
        kept = made = 5;
        // The condition, 5 < 0, is tested inside Restart, so the routine has ended before any
        // frame runs.
        repeat.Restart();
        Assert.False(repeat.IsRunning);
        Assert.Equal(5, kept);
    }

    private sealed class Talker : Component
    {
        public void Say(float f, int n, string s) => Log($"f {f:0.0} g {f} n {n} s {s}");
    }

    [Theory]
    [InlineData(1f, 3, "x")]
    [InlineData(-2.25f, -40, "")]
    [InlineData(123456.79f, int.MaxValue, "a longer name than most")]
    public void A_formatted_line_reads_as_the_invariant_string_would(float f, int n, string s)
    {
        using var host = new HeadlessHost();
        var talker = new GameObject(host.Scene, "talker").AddComponent<Talker>();
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German writes a decimal comma, so a line formatted by the current culture would hold
            // "1,0". The first case must read "f 1.0 g 1 n 3 s x".
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            talker.Say(f, n, s);
        }
        finally
        {
            // The culture belongs to the thread and would outlast this test, so it is put back
            // even if Say throws.
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
        Assert.Equal(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"f {f:0.0} g {f} n {n} s {s}"), host.Log.Lines[^1]);
    }
}
