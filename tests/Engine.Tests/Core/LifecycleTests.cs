/*
 * Pins the order and timing of component callbacks, tree changes, lookups and singletons in a
 * scene that a HeadlessHost steps by hand. The usual path is to build objects whose probes append
 * "id.Callback" lines to a list the test owns, clear the lines from the setup, step some frames
 * and compare the whole list, so that a missing, extra or misplaced callback fails. Small private
 * components do what a probe does not: spawn or destroy during Update, throw, read a reference in
 * Awake, claim a singleton. Frame length shapes the expected lists, because a fixed step falls due
 * every 0.02 s of run time.
 */
using System.Numerics;

namespace CrowdDrop.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Inside a prefab builder the probe stays silent until the builder returns. On a live scene
    /// AddComponent wakes it at once, so callers there clear the list before they measure.
    /// </summary>
    private static GameObject Node(Scene s, string name, List<string> calls, Transform? parent = null)
    {
        var go = new GameObject(s, name, parent);
        go.AddComponent(new Probe { Id = name, Calls = calls });
        return go;
    }

    [Fact]
    public void Instantiate_wakes_the_active_tree_before_returning_and_an_inactive_part_on_first_activation()
    {
        using var host = new HeadlessHost();
        var calls = new List<string>();
        GameObject? sleeper = null;
        var prefab = new Prefab("p", s =>
        {
            var root = Node(s, "a", calls);
            Node(s, "b", calls, root.Transform);
            sleeper = Node(s, "c", calls, root.Transform);
            Node(s, "d", calls, sleeper.Transform);
            // Put to sleep before the builder returns, so neither c nor d below it, which is never
            // switched off itself, wakes with the rest.
            sleeper.SetActive(false);
            return root;
        });

        host.Scene.Instantiate(prefab);
        Assert.Equal(["a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable"], calls);

        calls.Clear();
        sleeper!.SetActive(true);
        Assert.Equal(["c.Awake", "c.OnEnable", "d.Awake", "d.OnEnable"], calls);

        calls.Clear();
        // Awake is spent on the first activation. This round gives OnDisable for the whole subtree
        // and then OnEnable, parent before child both times.
        sleeper.SetActive(false);
        sleeper.SetActive(true);
        Assert.Equal(["c.OnDisable", "d.OnDisable", "c.OnEnable", "d.OnEnable"], calls);
    }

    [Fact]
    public void Start_runs_once_before_the_first_FixedUpdate_and_Update()
    {
        // One frame is exactly one fixed step long, so each frame has one FixedUpdate ahead of its
        // Update.
        using var host = new HeadlessHost { FrameSeconds = 0.02f };
        var calls = new List<string>();
        Node(host.Scene, "a", calls);
        calls.Clear();

        host.Step(2);

        Assert.Equal(
            ["a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate", "a.FixedUpdate", "a.Update", "a.LateUpdate"],
            calls);
    }

    [Fact]
    public void A_component_left_disabled_or_asleep_starts_on_the_frame_after_it_is_switched_on_however_late()
    {
        using var host = new HeadlessHost { FrameSeconds = 0.02f };
        var calls = new List<string>();
        var off = new GameObject(host.Scene, "off");
        // Switched off after AddComponent has returned, so the probe has already woken, but no
        // frame has run yet and its Start is still owed.
        off.AddComponent(new Probe { Id = "off", Calls = calls }).Enabled = false;
        var asleep = Node(host.Scene, "asleep", calls);
        asleep.SetActive(false);
        host.Step(3);
        calls.Clear();

        off.GetComponent<Probe>()!.Enabled = true;
        host.Step(1);
        // OnEnable is logged inside SetActive, ahead of the step. The frame then goes phase by
        // phase over both probes, off before asleep, instead of finishing one object first.
        asleep.SetActive(true);
        host.Step(1);

        Assert.Equal(
        [
            "off.OnEnable", "off.Start", "off.FixedUpdate", "off.Update", "off.LateUpdate",
            "asleep.OnEnable", "asleep.Start", "off.FixedUpdate", "asleep.FixedUpdate", "off.Update", "asleep.Update", "off.LateUpdate", "asleep.LateUpdate",
        ], calls.Where(c => !c.EndsWith(".Awake", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Makes one probe from inside the Update pass. The flag stops later frames from making more,
    /// whose lines would upset the second frame's list.
    /// </summary>
    private sealed class Spawner : Component
    {
        public List<string> Calls { get; set; } = [];
        public bool Spawned;

        protected override void Update()
        {
            if (Spawned) return;
            Spawned = true;
            var go = new GameObject(Scene, "late");
            go.AddComponent(new Probe { Id = "late", Calls = Calls });
            // Logged after AddComponent, so its place in the list shows that Awake and OnEnable
            // ran inside that call.
            Calls.Add("spawned");
        }
    }

    [Fact]
    public void A_component_made_during_Update_wakes_at_once_and_starts_next_frame_before_its_first_Update()
    {
        using var host = new HeadlessHost { FrameSeconds = 0.01f };
        var calls = new List<string>();
        new GameObject(host.Scene, "spawner").AddComponent(new Spawner { Calls = calls });

        host.Step();
        // There is no late.Update or late.LateUpdate here: the newcomer sits out the rest of the
        // frame it was made in.
        Assert.Equal(["late.Awake", "late.OnEnable", "spawned"], calls);

        calls.Clear();
        host.Step(); // 0.02 s in: the first fixed step
        Assert.Equal(["late.Start", "late.FixedUpdate", "late.Update", "late.LateUpdate"], calls);
    }

    /// <summary>
    /// Asks for the victim's destruction in the middle of a frame and logs whether it is still
    /// alive straight after. Clearing Victim makes it a single request, and while Victim is null
    /// Update does nothing, so the test can run a settling frame first.
    /// </summary>
    private sealed class Destroyer : Component
    {
        public GameObject? Victim;
        public List<string> Calls { get; set; } = [];

        protected override void Update()
        {
            if (Victim == null) return;
            Victim.Destroy();
            Calls.Add("destroy asked; alive " + Victim.IsAlive);
            Victim = null;
        }
    }

    [Fact]
    public void Destroying_a_root_takes_its_subtree_at_the_end_of_the_frame()
    {
        using var host = new HeadlessHost();
        var calls = new List<string>();
        var level = new GameObject(host.Scene, "level");
        var root = Node(host.Scene, "root", calls, level.Transform);
        var child = Node(host.Scene, "child", calls, root.Transform);
        var grandchild = Node(host.Scene, "grandchild", calls, child.Transform);
        var destroyer = new GameObject(host.Scene, "destroyer").AddComponent(new Destroyer { Calls = calls });
        host.Step();
        calls.Clear();
        destroyer.Victim = root;

        host.Step();

        // Asked during Update; the rest of the frame still runs for the doomed objects, then they go.
        int asked = calls.IndexOf("destroy asked; alive True");
        Assert.True(asked >= 0);
        Assert.Contains("grandchild.LateUpdate", calls.Skip(asked));
        // Takes everything from the first OnDisable to the end of the list, so any other callback
        // after the teardown began would fail the comparison. The whole subtree is disabled,
        // parents first, before any of it gets OnDestroy.
        var tail = calls.SkipWhile(c => !c.EndsWith("OnDisable", StringComparison.Ordinal)).ToList();
        Assert.Equal(
            ["root.OnDisable", "child.OnDisable", "grandchild.OnDisable", "root.OnDestroy", "child.OnDestroy", "grandchild.OnDestroy"],
            tail);
        Assert.All([root, child, grandchild], go => Assert.False(go.IsAlive));
        Assert.All([root, child, grandchild], go => Assert.False(go.Components[0].IsAlive));
        Assert.Equal(0, level.Transform.ChildCount);
        Assert.True(level.IsAlive);
        Assert.Null(host.Scene.Find("grandchild"));
        Assert.DoesNotContain(root, host.Scene.AllObjects);

        calls.Clear();
        host.Step();
        Assert.Empty(calls);
    }

    [Fact]
    public void Destroying_one_component_leaves_its_object_and_an_object_that_never_woke_gets_no_OnDestroy()
    {
        // Two frames come to 0.01 s, short of the 0.02 s fixed step, so the expected list has no
        // FixedUpdate.
        using var host = new HeadlessHost { FrameSeconds = 0.005f };
        var calls = new List<string>();
        var go = Node(host.Scene, "a", calls);
        var second = go.AddComponent(new Probe { Id = "a2", Calls = calls });
        var sleeper = new GameObject(host.Scene, "sleeper");
        // Switched off before the probe is added, so AddComponent does not wake it.
        sleeper.SetActive(false);
        sleeper.AddComponent(new Probe { Id = "s", Calls = calls });
        host.Step();
        calls.Clear();

        // Both requests are made between frames and carried out at the end of the next one, which
        // is why a2 still gets an Update and a LateUpdate.
        host.Scene.Destroy(second);
        sleeper.Destroy();
        host.Step();

        Assert.Equal(["a.Update", "a2.Update", "a.LateUpdate", "a2.LateUpdate", "a2.OnDisable", "a2.OnDestroy"], calls);
        Assert.True(go.IsAlive);
        Assert.Single(go.Components);
        Assert.False(second.IsAlive);
        Assert.False(sleeper.IsAlive);
    }

    private sealed class Faulty : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_throwing_component_is_reported_and_the_frame_goes_on()
    {
        using var host = new HeadlessHost();
        var calls = new List<string>();
        // Made before the good object, so the throw comes first and would cut off good.Update if
        // it escaped the component's own call.
        new GameObject(host.Scene, "bad").AddComponent<Faulty>();
        Node(host.Scene, "good", calls);

        host.Step();

        Assert.Contains("good.Update", calls);
        Assert.IsType<InvalidOperationException>(Assert.Single(host.Scene.Errors));
        Assert.Contains("ERROR InvalidOperationException: boom", host.Log.Lines);
    }

    /// <summary>
    /// Records the name of the partner's object as Awake finds it. "nothing" means Awake ran before
    /// the reference was set.
    /// </summary>
    private sealed class Wiring : Component
    {
        public Wiring? Partner;
        public string SeenInAwake = "";
        protected override void Awake() => SeenInAwake = Partner?.GameObject.Name ?? "nothing";
    }

    [Fact]
    public void Awake_sees_the_references_the_builder_set_and_everything_the_builder_made_wakes()
    {
        using var host = new HeadlessHost();
        var existing = new GameObject(host.Scene, "existing");
        Wiring? loose = null, added = null;
        var prefab = new Prefab("p", s =>
        {
            var root = new GameObject(s, "root");
            var child = new GameObject(s, "child", root.Transform);
            var w = root.AddComponent<Wiring>();
            // The reference is set after w was added. If AddComponent woke w at once, as it does
            // outside a builder, w would see "nothing", so waking has to wait until the builder is
            // done.
            w.Partner = child.AddComponent<Wiring>();
            // Made by the builder but not part of the returned tree, and added to a live object.
            loose = new GameObject(s, "loose").AddComponent(new Wiring { Partner = w });
            added = existing.AddComponent(new Wiring { Partner = w });
            return root;
        });

        var built = host.Scene.Instantiate(prefab);

        Assert.Equal("child", built.GetComponent<Wiring>()!.SeenInAwake);
        Assert.Equal("root", loose!.SeenInAwake);
        Assert.Equal("root", added!.SeenInAwake);
    }

    [Fact]
    public void A_builder_that_throws_leaves_nothing_behind()
    {
        using var host = new HeadlessHost();
        var calls = new List<string>();
        var prefab = new Prefab("bad", s =>
        {
            // Already made in the scene when the throw comes, so Instantiate has to take it back
            // as well as pass the exception on.
            Node(s, "half", calls);
            throw new InvalidOperationException("missing part");
        });

        Assert.Throws<InvalidOperationException>(() => host.Scene.Instantiate(prefab));
        host.Step();

        Assert.Empty(calls);
        Assert.Empty(host.Scene.AllObjects);
    }

    [Fact]
    public void Instantiate_under_a_parent_keeps_the_prefab_local_placement()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject(host.Scene, "parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2);
        var prefab = new Prefab("p", s =>
        {
            var go = new GameObject(s, "piece");
            go.Transform.LocalPosition = new Vector3(1, 2, 3);
            go.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
            return go;
        });

        var piece = host.Scene.Instantiate(prefab, parent.Transform);

        Assert.Same(parent.Transform, piece.Transform.Parent);
        // Attaching the piece by its world placement would rewrite the local position, which exact
        // equality catches. In world space (1, 2, 3) doubles to (2, 4, 6) and turns to (6, 4, -2),
        // then the parent's 10 is added to x.
        Assert.Equal(new Vector3(1, 2, 3), piece.Transform.LocalPosition);
        // Yaw 90 turns local +z to +x and local +x to -z; scale 2 doubles the offset.
        Near.Equal(new Vector3(10 + 6, 4, -2), piece.Transform.Position);
        Near.Equal(new Vector3(0, 0, 30), piece.Transform.LocalEulerAngles, 1e-3f);
    }

    [Fact]
    public void Lookups_by_name_and_up_and_down_the_tree()
    {
        using var host = new HeadlessHost();
        var s = host.Scene;
        var root = new GameObject(s, "LevelLogic");
        var mid = new GameObject(s, "mid", root.Transform);
        var leaf = new GameObject(s, "leaf", mid.Transform);
        var hidden = new GameObject(s, "hidden", root.Transform);
        var rootProbe = root.AddComponent<Probe>();
        var hiddenWiring = hidden.AddComponent<Wiring>();
        // From here on, lookups by name or downwards by component pass over this object unless
        // told to include inactive ones.
        hidden.SetActive(false);

        Assert.Same(root, s.Find("LevelLogic"));
        Assert.Null(s.Find("hidden"));
        // The search climbs from leaf through mid, neither of which has a Probe, to the root.
        Assert.Same(rootProbe, leaf.GetComponentInParent<Probe>());
        Assert.Same(rootProbe, root.GetComponentInChildren<Probe>());
        Assert.Null(root.GetComponentInChildren<Wiring>());
        Assert.Same(hiddenWiring, root.GetComponentInChildren<Wiring>(includeInactive: true));
        Assert.Same(rootProbe, s.FindComponent<Probe>());
    }

    [Fact]
    public void The_hierarchy_version_moves_with_every_change_a_tree_lookup_could_see_and_only_then()
    {
        using var host = new HeadlessHost();
        var s = host.Scene;
        var root = new GameObject(s, "root");
        var leaf = new GameObject(s, "leaf");
        var other = new GameObject(s, "other");
        // The rows run in order on one scene and lean on each other: "same parent again" needs the
        // re-parenting before it, and "destroy a component" removes the probe added just above.
        // The two destroy rows include a step because removal waits for the end of the frame.
        var changes = new (string What, Action Change, bool Moves)[]
        {
            ("move", () => leaf.Transform.Position = new Vector3(1f, 2f, 3f), false),
            ("rename", () => leaf.Name = "leaf2", false),
            ("re-parent", () => leaf.Transform.SetParent(root.Transform), true),
            ("same parent again", () => leaf.Transform.SetParent(root.Transform), false),
            ("add a component", () => root.AddComponent<Probe>(), true),
            ("destroy a component", () => { s.Destroy(root.GetComponent<Probe>()!); host.Step(1); }, true),
            ("destroy an object", () => { other.Destroy(); host.Step(1); }, true),
        };
        foreach (var (what, change, moves) in changes)
        {
            int before = s.HierarchyVersion;
            change();
            // Tests for a difference, not for a step of one, so a single change may move the
            // version several times.
            Assert.True(moves == (s.HierarchyVersion != before), what);
        }
    }

    /// <summary>
    /// The first to wake claims the scene's slot for its type; a later one is refused and asks for
    /// its own object's destruction. OnDestroy runs for the refused one too, so ReleaseSingleton
    /// must ignore a caller that is not the holder, or the loser would empty the winner's slot.
    /// </summary>
    private sealed class Highlander : Component
    {
        protected override void Awake()
        {
            if (!Scene.ClaimSingleton(this)) Scene.Destroy(GameObject);
        }

        protected override void OnDestroy() => Scene.ReleaseSingleton(this);
    }

    [Fact]
    public void A_singleton_keeps_its_first_instance_and_a_later_one_removes_its_own_object()
    {
        using var host = new HeadlessHost();
        var prefab = new Prefab("single", s =>
        {
            var go = new GameObject(s, "Single");
            go.AddComponent<Highlander>();
            return go;
        });

        var first = host.Scene.Instantiate(prefab);
        var second = host.Scene.Instantiate(prefab);
        // The second object lives until this frame ends. By then its OnDestroy has called
        // ReleaseSingleton, which must not have unseated the first.
        host.Step();

        Assert.Same(first.GetComponent<Highlander>(), host.Scene.Singleton<Highlander>());
        Assert.True(first.IsAlive);
        Assert.False(second.IsAlive);

        first.Destroy();
        host.Step();
        Assert.Null(host.Scene.Singleton<Highlander>());
        var third = host.Scene.Instantiate(prefab);
        Assert.Same(third.GetComponent<Highlander>(), host.Scene.Singleton<Highlander>());
    }

    [Fact]
    public void Each_scene_has_its_own_singleton_and_only_the_holder_gives_it_up()
    {
        using var a = new HeadlessHost();
        using var b = new HeadlessHost();
        var inA = new GameObject(a.Scene, "Single").AddComponent<Highlander>();
        var inB = new GameObject(b.Scene, "Single").AddComponent<Highlander>();
        Assert.Same(inA, a.Scene.Singleton<Highlander>());
        Assert.Same(inB, b.Scene.Singleton<Highlander>());
        Assert.True(inB.IsAlive);
        // A type nobody claimed has no slot yet.
        Assert.Null(a.Scene.Singleton<Probe>());

        // inB holds the slot in b, not in a, so this call must change nothing in a.
        a.Scene.ReleaseSingleton(inB);
        Assert.Same(inA, a.Scene.Singleton<Highlander>());
        a.Scene.Dispose();
        Assert.Null(a.Scene.Singleton<Highlander>());
        Assert.Same(inB, b.Scene.Singleton<Highlander>());
    }
}
