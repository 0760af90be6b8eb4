using System.Numerics;
using CrowdDrop.Engine;
using CrowdDrop.Engine.Ui;

namespace CrowdDrop.Game.Tests.Qa;

/// <summary>What one random-input run saw.</summary>
public sealed class FuzzResult
{
    public required int Seed { get; init; }
    public List<LevelRecord> Levels { get; } = [];
    public List<string> Faults { get; } = [];
    public double Seconds { get; set; }

    /// <summary>The last lines of the game's log when the run had a fault.</summary>
    public List<string> LogTail { get; } = [];

    /// <summary>Objects outside the level clone, at each level set-up: must not grow.</summary>
    public List<int> OutsideLevel { get; } = [];

    /// <summary>Physics bodies at each level set-up, with the level index.</summary>
    public List<(int Level, int Bodies, int InClone)> SetUps { get; } = [];

    public override string ToString() =>
        $"seed {Seed}: {string.Join(", ", Levels.Select(l => $"L{l.Index} {l.Result} {(l.DecisionTime - l.StartTime):0.#}s"))}; " +
        $"faults: {(Faults.Count == 0 ? "none" : string.Join(" | ", Faults.Distinct().Take(6)))}";
}

/// <summary>How a run is set up.</summary>
public sealed record FuzzOptions
{
    public GameSettings Settings { get; init; } = new();
    public IKeyValueStore? Store { get; init; }

    /// <summary>The run stops once this many levels have been decided (or a level stays open too long).</summary>
    public int Decisions { get; init; } = 3;

    /// <summary>Game seconds a level may stay open.</summary>
    public double DecisionLimit { get; init; } = 90;

    /// <summary>Lets the run use the test panel's handlers now and then.</summary>
    public bool TestPanel { get; init; }

    /// <summary>When set, every frame is checked and the frame before a blow-up is written here.</summary>
    public Action<string>? Trace { get; init; }
}

/// <summary>
/// Plays the real main scene headless, as the command line's headless run does, with random pointer
/// input drawn from a seed: taps, short and long drags, releases at odd times, swipe bursts, growing or
/// shrinking everyone to the limit, fast alternation, input during the finish, and stretches of nothing.
/// It watches for thrown exceptions, levels left open, non-finite or runaway people and objects that
/// outlive their level.
/// </summary>
public static class FuzzPlay
{
    private const float Width = 1080f, Height = 1920f;

    /// <summary>Far beyond any level: a person this far out has been thrown by the solver.</summary>
    private const float Runaway = 5000f;

    // Loaded once for every run, whichever thread asks first.
    private static readonly Lazy<IReadOnlyList<LevelFile>> LoadedLevels = new(() => LevelSet.LoadAndValidate(LevelSet.DefaultDirectory));

    public static IReadOnlyList<LevelFile> RealLevels => LoadedLevels.Value;

    public static FuzzResult Run(int seed, FuzzOptions options, IReadOnlyList<LevelFile>? levels = null)
    {
        var result = new FuzzResult { Seed = seed };
        using var host = new HeadlessHost(seed, options.Store);
        try
        {
            var parts = MainScene.Build(host.Scene, options.Settings, LevelSet.Prefabs(levels ?? RealLevels));
            var recorder = new GameObject(host.Scene, "PlayRecorder").AddComponent<PlayRecorder>();
            var input = new RandomInput(new Random(seed), host, parts, options.TestPanel);
            Play(host, parts, recorder, input, options, result);
            recorder.Finish();
            result.Levels.AddRange(recorder.Levels);
        }
        catch (Exception ex)
        {
            result.Faults.Add($"escaped the frame at {host.Scene.Time.TimeAsDouble:0.00} s: " + ex.Message + " @ " + FirstFrame(ex) + " " + Describe(host.Scene.Singleton<Manager>()));
        }
        foreach (var e in host.Scene.Errors) result.Faults.Add($"{e.GetType().Name}: {e.Message} @ {FirstFrame(e)}");
        if (result.Faults.Count > 0) result.LogTail.AddRange(host.Log.Lines.TakeLast(40));
        return result;
    }

    private static string FirstFrame(Exception e) =>
        e.StackTrace?.Split('\n').FirstOrDefault(l => l.Contains("CrowdDrop", StringComparison.Ordinal))?.Trim() ?? "";

    private static void Play(HeadlessHost host, MainSceneParts parts, PlayRecorder recorder, RandomInput input, FuzzOptions options, FuzzResult result)
    {
        var scene = host.Scene;
        LevelCont? seen = null;
        int countIn = 0, bodiesAtSetUp = 0;
        bool drifting = false;
        long frame = 0;
        string lastFrame = "";
        while (true)
        {
            host.Step(1);
            frame++;
            double now = scene.Time.TimeAsDouble;
            var cont = parts.LevelLogic.levelCont;
            if (cont != null && cont.IsAlive && cont != seen)
            {
                seen = cont;
                // Bodies are counted as the new level appears, before it registers its own: what is
                // left then outlived the level before. Its objects are counted a few frames on, once
                // its pieces have started (a wall of cells builds itself in its start).
                bodiesAtSetUp = scene.Physics.BodyCount;
                countIn = 3;
            }
            if (countIn > 0 && --countIn == 0 && cont != null && cont.IsAlive)
            {
                int inClone = CountTree(cont.GameObject);
                result.OutsideLevel.Add(scene.AllObjects.Count - inClone);
                result.SetUps.Add((scene.Singleton<Manager>()?.level ?? -1, bodiesAtSetUp, inClone));
            }
            var current = recorder.Current;
            int decided = recorder.Levels.Count(l => l.DecisionTime != null);
            if (decided >= options.Decisions) break;
            if (current != null && current.DecisionTime == null && now - current.StartTime > options.DecisionLimit)
            {
                result.Faults.Add($"level {current.Index} open after {options.DecisionLimit} s: {Describe(parts.Manager)}");
                break;
            }
            if (scene.Errors.Count > 0) break;
            if (options.Trace is { } trace && TraceFrame(parts.Manager, scene, trace, ref lastFrame)) break;
            // The test panel's gravity slider can make people weightless or fall upwards: from then on
            // they may drift off without bound, and only a non-finite place is a fault.
            drifting |= scene.Physics.Gravity.Y >= 0f;
            if (frame % 10 == 0 && CheckCrowd(parts.Manager, drifting, result)) break;
            input.Tick();
        }
        result.Seconds = scene.Time.TimeAsDouble;
    }

    private static bool TraceFrame(Manager m, Scene scene, Action<string> trace, ref string lastFrame)
    {
        var sb = new System.Text.StringBuilder();
        bool bad = false;
        foreach (var p in m.allBalls)
        {
            if (p == null || !p.IsAlive) continue;
            var rb = p.GetComponent<Rigidbody>();
            var v = rb?.Velocity ?? Vector3.Zero;
            var pos = p.Transform.Position;
            sb.AppendLine($"  {p.GameObject.Name} L{p.GameObject.Layer} pos {pos} v {v} scale {p.Transform.LocalScale.X:0.###} kin {rb?.IsKinematic} rot {p.Transform.EulerAngles}");
            if (!(v.Length() < 300f) || !float.IsFinite(pos.X)) bad = true;
        }
        if (bad)
        {
            trace($"t {scene.Time.TimeAsDouble:0.000} BEFORE:\n{lastFrame}\nNOW:\n{sb}");
            return true;
        }
        lastFrame = sb.ToString();
        return false;
    }

    private static string Describe(Manager? m)
    {
        if (m == null) return "no manager";
        var live = m.allBalls.Where(p => p != null && p.IsAlive).ToList();
        var where = string.Join(" ", live.Take(5).Select(p => $"({p.Transform.Position.X:0.#},{p.Transform.Position.Y:0.#})"));
        return $"{live.Count} in play, pplOut {m.pplOut}, firstDrop {m.firstDrop}, boxReady {m.boxReady}, allowShot {m.allowShot}, at {where}";
    }

    private static bool CheckCrowd(Manager m, bool drifting, FuzzResult result)
    {
        foreach (var p in m.allBalls)
        {
            if (p == null || !p.IsAlive) continue;
            var pos = p.Transform.Position;
            bool finite = float.IsFinite(pos.X) && float.IsFinite(pos.Y) && float.IsFinite(pos.Z);
            if (!finite || (!drifting && pos.Length() > Runaway))
            {
                result.Faults.Add($"person {(finite ? "thrown" : "non-finite")} at {pos}, scale {p.Transform.LocalScale.X:0.##}");
                return true;
            }
        }
        return false;
    }

    private static int CountTree(GameObject root)
    {
        int n = 1;
        var t = root.Transform;
        for (int i = 0; i < t.ChildCount; i++) n += CountTree(t.GetChild(i).GameObject);
        return n;
    }

    /// <summary>A player drawn from a seed: one "habit" at a time, each lasting a random while.</summary>
    private sealed class RandomInput(Random rng, HeadlessHost host, MainSceneParts parts, bool testPanel)
    {
        private enum Habit { Nothing, Taps, BoxDrag, SwipeBurst, GrowAll, ShrinkAll, Alternate, HoldStill, Panel }

        private Habit _habit = Habit.Nothing;
        private int _framesLeft;
        private bool _down;
        private Vector2 _at = new(Width / 2, Height / 2);
        private int _releaseIn;
        private float _step;

        public void Tick()
        {
            if (_framesLeft-- <= 0) NextHabit();
            switch (_habit)
            {
                case Habit.Nothing:
                    if (_down && --_releaseIn <= 0) Up();
                    break;
                case Habit.Taps:
                    if (_down) { if (--_releaseIn <= 0) Up(); }
                    else if (rng.NextDouble() < 0.15) { Down(RandomPoint()); _releaseIn = rng.Next(0, 8); if (_releaseIn == 0) Up(); }
                    break;
                case Habit.BoxDrag:
                    if (!_down) { Down(RandomPoint()); _releaseIn = rng.Next(1, 240); }
                    else
                    {
                        MoveBy(_step * (rng.NextDouble() < 0.1 ? -1 : 1), (float)(rng.NextDouble() * 6 - 3));
                        if (--_releaseIn <= 0) Up();
                    }
                    break;
                case Habit.SwipeBurst:
                    if (!_down) { Down(RandomPoint()); _releaseIn = rng.Next(2, 20); _step = (rng.Next(2) == 0 ? -1 : 1) * (float)(20 + rng.NextDouble() * 200); }
                    else { MoveBy(_step, 0); if (--_releaseIn <= 0) Up(); }
                    break;
                case Habit.GrowAll:
                case Habit.ShrinkAll:
                    if (!_down) { Down(new Vector2(_habit == Habit.GrowAll ? 100 : Width - 100, RandomPoint().Y)); _releaseIn = rng.Next(5, 40); }
                    else { MoveBy(_habit == Habit.GrowAll ? 60 : -60, 0); if (--_releaseIn <= 0) Up(); }
                    break;
                case Habit.Alternate:
                    if (!_down) { Down(RandomPoint()); _releaseIn = rng.Next(4, 90); _step = 40; }
                    else { _step = -_step; MoveBy(_step, 0); if (--_releaseIn <= 0) Up(); }
                    break;
                case Habit.HoldStill:
                    if (!_down) { Down(RandomPoint()); _releaseIn = rng.Next(30, 400); }
                    else if (--_releaseIn <= 0) Up();
                    break;
                case Habit.Panel:
                    UsePanel();
                    _framesLeft = 0;
                    break;
            }
        }

        private void NextHabit()
        {
            var habits = Enum.GetValues<Habit>();
            _habit = habits[rng.Next(testPanel ? habits.Length : habits.Length - 1)];
            _framesLeft = rng.Next(1, 300);
            _step = (rng.Next(2) == 0 ? -1 : 1) * (float)(rng.NextDouble() < 0.5 ? 1 + rng.NextDouble() * 10 : 20 + rng.NextDouble() * 150);
            // Some habits start mid-gesture: the release comes at an odd time, or not at all for a while.
            if (_down && rng.NextDouble() < 0.5) Up();
        }

        private void UsePanel()
        {
            var gm = parts.GameManager;
            var panel = parts.TestPanel.Transform;
            Button? Named(string name)
            {
                for (int i = 0; i < panel.ChildCount; i++)
                {
                    var go = panel.GetChild(i).GameObject;
                    if (go.Name == name) return go.GetComponent<Button>();
                }
                return null;
            }
            switch (rng.Next(8))
            {
                case 0: gm.ChangeColor(rng.Next(4)); break;
                case 1: case 2: gm.ChangeCamera(); break;
                case 3: case 4: if (Named("Zoom") is { } zoom) gm.ChangeZoom(zoom); break;
                case 5: case 6: if (Named("Pan") is { } pan) gm.ChangePan(pan); break;
                default: host.Scene.Events.RaiseKey(GameManager.TestPanelKey); break;
            }
        }

        private Vector2 RandomPoint() => new((float)(rng.NextDouble() * Width), (float)(rng.NextDouble() * Height));

        private void Down(Vector2 p)
        {
            if (_down) Up();
            _at = p;
            _down = true;
            host.Press(p.X, p.Y);
        }

        private void MoveBy(float dx, float dy)
        {
            // Drags may run off the screen edge: the pointer keeps reporting beyond it.
            _at += new Vector2(dx, dy);
            host.Move(_at.X, _at.Y);
        }

        private void Up()
        {
            _down = false;
            host.Release(_at.X, _at.Y);
        }
    }

}
