using CrowdDrop.Engine;

namespace CrowdDrop.Engine.Tests.Core;

public class LifecycleTests
{
    private sealed class Probe : Component
    {
        public static List<string> Calls { get; } = [];
        public string Id { get; set; } = "";
        protected override void Awake() => Calls.Add(Id + ".Awake");
        protected override void OnEnable() => Calls.Add(Id + ".OnEnable");
        protected override void Start() => Calls.Add(Id + ".Start");
        protected override void Update() => Calls.Add(Id + ".Update");
        protected override void FixedUpdate() => Calls.Add(Id + ".FixedUpdate");
        protected override void OnDisable() => Calls.Add(Id + ".OnDisable");
        protected override void OnDestroy() => Calls.Add(Id + ".OnDestroy");
    }

    [Fact]
    public void Instantiate_awakes_the_tree_before_returning_and_start_precedes_update()
    {
        using var host = new HeadlessHost();
        var calls = new List<string>();
        var prefab = new Prefab("p", s =>
        {
            var root = new GameObject(s, "root");
            root.AddComponent(new Probe { Id = "a" });
            var child = new GameObject(s, "child", root.Transform);
            child.AddComponent(new Probe { Id = "b" });
            return root;
        });
        lock (Probe.Calls)
        {
            Probe.Calls.Clear();
            var go = host.Scene.Instantiate(prefab);
            Assert.Equal(["a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable"], Probe.Calls);
            Probe.Calls.Clear();
            host.Step();
            Assert.Equal("a.Start", Probe.Calls[0]);
            Assert.Equal("b.Start", Probe.Calls[1]);
            Assert.Contains("a.Update", Probe.Calls);
            Probe.Calls.Clear();
            go.Destroy();
            Assert.DoesNotContain(Probe.Calls, c => c.EndsWith("OnDestroy", StringComparison.Ordinal));
            Assert.True(go.IsAlive);
            host.Step();
            Assert.False(go.IsAlive);
            Assert.Contains("a.OnDestroy", Probe.Calls);
            Assert.Contains("b.OnDestroy", Probe.Calls);
        }
    }

    private sealed class Waiter : Component
    {
        public double ResumedAt = -1;
        public IEnumerator<Wait> Run()
        {
            yield return Wait.Seconds(0.3f);
            ResumedAt = Time.TimeAsDouble;
        }
    }

    [Fact]
    public void Routine_resumes_on_first_frame_at_or_after_its_wait()
    {
        using var host = new HeadlessHost();
        var go = new GameObject(host.Scene, "w");
        var w = go.AddComponent<Waiter>();
        w.StartRoutine(w.Run());
        host.Step(17); // 0.283 s
        Assert.Equal(-1, w.ResumedAt);
        host.Step();
        Assert.Equal(0.3, w.ResumedAt, 5);
    }
}
