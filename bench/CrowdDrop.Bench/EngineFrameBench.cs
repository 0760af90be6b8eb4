/*
 * Times one frame of a busy headless scene, with and without a moving finger. Setup builds the
 * scene once, warms it up and checks that it is working. Both benchmarks then step that same host,
 * so its state carries over from call to call. Spinner, Pulser and a tween keep each object busy,
 * while DragSink adds up the drag it receives.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using CrowdDrop.Engine;
using CrowdDrop.Engine.Ui;

namespace CrowdDrop.Bench;

/// <summary>
/// One frame of a busy scene: 2,000 objects under a level root, each with a per-frame component, a
/// per-step component running an endless timed sequence that also schedules a delayed call, and an
/// endless tween. The second case drags a finger across a canvas at the same time. The steady state
/// must not allocate.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBench
{
    private HeadlessHost _host = null!;

    [Params(2000)]
    public int Objects { get; set; }

    private sealed class Spinner : Component
    {
        public float DegreesPerSecond = 90f;
        private Quaternion _spin;

        protected override void Awake() => _spin = Quaternion.Identity;

        protected override void Update()
        {
            // Normalizing each frame keeps rounding error from building up in a product that is
            // carried through the whole run.
            _spin = Quaternion.Normalize(_spin * Quaternion.CreateFromAxisAngle(Vector3.UnitY, DegreesPerSecond * MathUtil.Deg2Rad * Time.DeltaTime));
            Transform.LocalRotation = _spin;
        }
    }

    private sealed class Pulser : Component
    {
        public int Steps;
        public int Beats;
        public int Pings;
        private Spinner? _spinner;

        protected override void Start()
        {
            _spinner = GetComponent<Spinner>();
            StartRoutine(Beat());
        }

        protected override void FixedUpdate()
        {
            Steps++;
            // The mask holds the speed between 90 and 97: step 7 gives 97, step 8 gives 90 again.
            if (_spinner != null) _spinner.DegreesPerSecond = 90f + (Steps & 7);
        }

        private IEnumerator<Wait> Beat()
        {
            while (true)
            {
                Beats++;
                // Ping is due after 0.05 s, before the 0.1 s wait below ends, so delayed calls do
                // not pile up.
                Invoke(nameof(Ping), 0.05f);
                yield return Wait.Seconds(0.1f);
                yield return Wait.NextFrame;
            }
        }

        private void Ping() => Pings++;
    }

    private sealed class DragSink : Component, IDragHandler
    {
        public float Travel;
        /// <summary>
        /// The absolute value stops DragStep's back and forth from summing to zero, which Setup
        /// would take for no drag.
        /// </summary>
        public void OnDrag(PointerEventData e) => Travel += MathF.Abs(e.Delta.X);
    }

    private DragSink _sink = null!;
    private Pulser _sample = null!;
    private bool _right;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(seed: 7);
        var scene = _host.Scene;
        var level = new GameObject(scene, "level");
        for (int i = 0; i < Objects; i++)
        {
            var go = new GameObject(scene, "obj" + i, level.Transform);
            go.Transform.LocalPosition = new Vector3(i % 50, i / 50, 0);
            go.AddComponent<Spinner>();
            go.AddComponent<Pulser>();
            var target = go.Transform.LocalPosition + new Vector3(0, 0.5f, 0);
            // Object 57, for example, starts at (7, 1) and runs a 0.7 s tween in Loop mode.
            scene.Tweens.MoveLocal(go, target, 0.5f + (i % 5) * 0.1f)
                .SetLoop(i % 2 == 0 ? LoopMode.PingPong : LoopMode.Loop)
                .SetEase(Ease.InOutSine);
        }
        var canvas = new GameObject(scene, "canvas");
        canvas.AddComponent<Canvas>();
        for (int i = 0; i < 8; i++)
        {
            var panel = new GameObject(scene, "panel" + i, canvas.Transform);
            panel.AddComponent<RectTransform>().Stretch();
            panel.AddComponent<UiImage>();
        }
        var surface = new GameObject(scene, "surface", canvas.Transform);
        surface.AddComponent<RectTransform>().Stretch();
        surface.AddComponent<UiImage>();
        _sink = surface.AddComponent<DragSink>();
        new GameObject(scene, "button", canvas.Transform).AddComponent<Button>();
        _sample = level.Transform.GetChild(0).GameObject.GetComponent<Pulser>()!;

        // Past the first frames: every Start has run and every list has reached its working size.
        _host.Step(120);
        // The finger stays down from here on, so Frame runs with it resting.
        _host.Press(500, 900);
        for (int i = 0; i < 60; i++) DragStep();
        // The tweens are endless, so a count other than Objects means some were lost or never
        // started.
        if (_sample.Beats == 0 || _sample.Pings == 0 || _sink.Travel == 0 || scene.Tweens.ActiveCount != Objects)
            throw new InvalidOperationException("The scene is not doing the work the benchmark is meant to measure.");
    }

    private void DragStep()
    {
        // Flipping first sends the first move from the press at 500 to 560, so each step shifts
        // the pointer by 60.
        _right = !_right;
        _host.Move(_right ? 560 : 500, 900);
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Step();

    [Benchmark]
    public void FrameWhileDragging() => DragStep();
}
