/*
 * Sends real pointer and key input to a visible window with xdotool and checks what a running
 * scene received. A Session starts the host, whose scene holds a Probe on a surface stretched over
 * the canvas. The Probe queues pointer events and keys as they arrive, and the tests read those
 * queues while the run goes on or after it. The Session constructor returns only when the Probe
 * exists, ten frames have run and the window has been found, so xdotool has something to act on. A
 * run ends through Finish, through Dispose or by a quit the scene asks for.
 */
using System.Collections.Concurrent;
using System.Numerics;
using CrowdDrop.Engine;
using CrowdDrop.Engine.Raylib;
using CrowdDrop.Engine.Ui;

namespace CrowdDrop.Desktop.Tests;

/// <summary>Real input through the X server (xdotool) into a visible window, read back from the scene.</summary>
[Collection(OneWindow.Name)]
public class InputTests
{
    /// <summary>Records what the event system delivers to a full-screen target, and the keys.</summary>
    private sealed class Probe : Component, IPointerDownHandler, IBeginDragHandler, IDragHandler, IPointerUpHandler, IPointerClickHandler
    {
        /// <summary>
        /// Frames add to this while the test may be reading it, hence a concurrent queue. Its order
        /// is the order of delivery, which the tests compare.
        /// </summary>
        public ConcurrentQueue<(string Kind, Vector2 At)> Events { get; } = new();
        public ConcurrentQueue<string> Keys { get; } = new();
        public ManualResetEventSlim Ready { get; } = new();
        private int _frames;

        public void OnPointerDown(PointerEventData e) => Events.Enqueue(("down", e.Position));
        public void OnBeginDrag(PointerEventData e) => Events.Enqueue(("begin-drag", e.Position));
        public void OnDrag(PointerEventData e) => Events.Enqueue(("drag", e.Position));
        public void OnPointerUp(PointerEventData e) => Events.Enqueue(("up", e.Position));
        public void OnPointerClick(PointerEventData e) => Events.Enqueue(("click", e.Position));

        /// <summary>
        /// A plain field, not a property, because Interlocked.Increment needs a reference to it.
        /// </summary>
        public int FocusLosses;

        protected override void Awake()
        {
            Scene.Events.KeyPressed += OnKey;
            Scene.App.FocusLost += () => Interlocked.Increment(ref FocusLosses);
        }

        // Stands in for a game's pause menu: Esc pauses and resumes, Q asks the host to end the run.
        private void OnKey(string k)
        {
            // Recorded before it is acted on, so Escape and Q count among the keys too.
            Keys.Enqueue(k);
            if (k == "Escape") Scene.App.Paused = !Scene.App.Paused;
            if (k == "Q") Scene.App.RequestQuit();
        }

        protected override void Update()
        {
            // Equality makes the signal fire once, on the tenth update. The Session waits for it
            // as proof that frames are running.
            if (++_frames == 10) Ready.Set();
        }
    }

    private sealed class Session : IDisposable
    {
        /// <summary>
        /// Set by the test and polled by the host through ExitWhen while it runs, so it must be
        /// volatile for the change to be seen.
        /// </summary>
        private volatile bool _done;

        public Session(string name, string dataDirectory = "")
        {
            // The GUID gives each session's window a title of its own.
            Title = $"CrowdDrop {name} {Guid.NewGuid():N}";
            var options = new DesktopOptions
            {
                Width = 540,
                Height = 960,
                Title = Title,
                DataDirectory = dataDirectory,
                ExitWhen = _ => _done,
            };
            Run = new HostRun(options, scene =>
            {
                // Scene is set first and Probe last: the wait below looks only for Probe, and by
                // then the surface is complete.
                Scene = scene;
                var canvas = new GameObject(scene, "Canvas");
                canvas.AddComponent<Canvas>();
                var surface = new GameObject(scene, "Surface", canvas.Transform);
                var img = surface.AddComponent<UiImage>();
                // Invisible, yet it covers the canvas, so a pointer anywhere in the picture has a
                // target.
                img.Color = Color.Clear;
                img.Rect.Stretch();
                Probe = surface.AddComponent<Probe>();
            }).Start();
            // Two waits, so that a failure tells a scene that was never built from a window that
            // never ran its frames.
            Assert.True(SpinWait.SpinUntil(() => Probe != null, 20000), "the scene was not built");
            Assert.True(Probe!.Ready.Wait(20000), "the window did not start running frames");
            Window = Environments.FindWindow();
            if (Window.Length == 0) throw new InvalidOperationException("window not found: " + Title);
        }

        public string Title { get; }
        public HostRun Run { get; }
        public Scene? Scene { get; private set; }
        public Probe? Probe { get; private set; }
        public string Window { get; }

        /// <summary>Runs xdotool commands one after another with a pause after each, so they land in different frames.</summary>
        public void Do(int pauseMs, params string[] commands)
        {
            foreach (var c in commands)
            {
                // $W stands for the window's id; a command without it goes to xdotool unchanged.
                var (code, _) = Environments.Run("xdotool", c.Replace("$W", Window, StringComparison.Ordinal));
                Assert.True(code == 0, "xdotool " + c + " failed");
                Thread.Sleep(pauseMs);
            }
        }

        /// <summary>
        /// Ends the run through ExitWhen and returns the host's exit code, which the tests expect
        /// to be 0. After it the event queue is complete.
        /// </summary>
        public int Finish()
        {
            _done = true;
            return Run.Wait();
        }

        /// <summary>
        /// Also ends the run when an assertion failed before Finish. After Finish it only waits
        /// again. An InvalidOperationException from that wait is dropped; any other exception
        /// passes on.
        /// </summary>
        public void Dispose()
        {
            _done = true;
            try { Run.Wait(); }
            catch (InvalidOperationException) { }
        }
    }

    /// <summary>
    /// Three canvas pixels are one and a half window pixels at this half-size window, which leaves
    /// room for rounding.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual, string what) =>
        Assert.True(Vector2.Distance(expected, actual) <= 3f, $"{what}: expected {expected}, got {actual}");

    [InputFact]
    public void A_press_drag_and_release_through_the_window_reach_the_event_system_in_canvas_pixels()
    {
        using var s = new Session("drag");
        // Window 540 × 960 is the canvas at half size: window (100, 300) is canvas (200, 1920 - 600).
        s.Do(120, "mousemove --window $W 100 300", "mousedown 1", "mousemove --window $W 100 280",
            "mousemove --window $W 100 240", "mousemove --window $W 100 200", "mouseup 1");
        Assert.Equal(0, s.Finish());

        // Read after the run has ended, so nothing can arrive between the checks.
        var events = s.Probe!.Events.ToArray();
        var kinds = events.Select(e => e.Kind).ToArray();
        Assert.Equal("down", kinds[0]);
        Near(new Vector2(200, 1320), events[0].At, "press");
        int begin = Array.IndexOf(kinds, "begin-drag");
        // Index 0 is the press, so a drag must come later; -1 means none began.
        Assert.True(begin > 0, "no drag began: " + string.Join(",", kinds));
        // The first move is 20 window pixels, which is 40 on the canvas, well past the 10 asked
        // for here.
        Assert.True(Vector2.Distance(events[begin].At, events[0].At) >= 10f, "the drag began before the threshold");
        // Whole strings are compared, so "begin-drag" at the start of the slice does not count as
        // "drag".
        Assert.Contains("drag", kinds[begin..]);
        Assert.Equal("up", kinds[^1]);
        // Window y 200 is canvas y 1920 - 400 = 1520.
        Near(new Vector2(200, 1520), events[^1].At, "release");
        Assert.DoesNotContain("click", kinds);
    }

    [InputFact]
    public void A_click_shorter_than_a_frame_is_still_a_press_then_a_release()
    {
        using var s = new Session("tap");
        // xdotool's click sends the press and the release back to back, well inside one frame.
        s.Do(150, "mousemove --window $W 270 480", "click 1", "click 1");
        Assert.Equal(0, s.Finish());

        var kinds = s.Probe!.Events.Select(e => e.Kind).ToArray();
        // Both clicks must arrive whole and in order: losing a press or merging the two would
        // shorten the list.
        Assert.Equal(["down", "up", "click", "down", "up", "click"], kinds);
        foreach (var e in s.Probe.Events) Near(new Vector2(540, 960), e.At, e.Kind);
    }

    [InputFact]
    public void Keys_reach_the_scene_the_host_shoots_and_a_paused_scene_stands_still_but_hears_its_input()
    {
        var data = Path.Combine(Path.GetTempPath(), $"crowddrop-keys-{Guid.NewGuid():N}");
        using var s = new Session("keys", data);
        s.Do(150, "windowfocus --sync $W", "key t", "key F1", "key m");
        Assert.True(SpinWait.SpinUntil(() => s.Probe!.Keys.Count >= 3, 3000));
        Assert.Equal(["T", "F1", "M"], s.Probe!.Keys.ToArray());

        // raylib's own capture of F12 (in its EndDrawing, which the host does not call) would go over
        // screenshot000.png in the folder the window opened in.
        var rawCapture = Path.Combine(Directory.GetCurrentDirectory(), "screenshot000.png");
        // Null when there is no such file. The later comparison then passes if the file is still
        // absent, or if its write time has not changed.
        DateTime? before = File.Exists(rawCapture) ? File.GetLastWriteTimeUtc(rawCapture) : null;
        s.Do(200, "key F12");
        // The folder is checked first because GetFiles throws when it does not exist.
        Assert.True(SpinWait.SpinUntil(() => Directory.Exists(Path.Combine(data, "screenshots"))
            && Directory.GetFiles(Path.Combine(data, "screenshots"), "*.png").Length == 1, 3000), "F12 saved no screenshot");
        // Gives a few more frames the chance to write a capture before looking for one.
        Thread.Sleep(100);
        Assert.True(before == (File.Exists(rawCapture) ? File.GetLastWriteTimeUtc(rawCapture) : null), "raylib saved a capture of its own beside the game's screenshot");

        // The scene pauses itself: its clock stands still, but keys and the pointer still reach it.
        s.Do(100, "key Escape");
        Assert.True(SpinWait.SpinUntil(() => s.Scene!.App.Paused, 3000), "Esc did not reach the scene");
        // Lets a frame already under way finish before the clock is read.
        Thread.Sleep(100);
        double pausedAt = s.Scene!.Time.TimeAsDouble;
        s.Do(150, "key t", "mousemove --window $W 270 480", "click 1");
        Assert.True(SpinWait.SpinUntil(() => s.Probe.Events.Any(e => e.Kind == "click"), 3000), "a click did not arrive while paused");
        // Exact equality is meant: a paused clock must not gain even one frame's step.
        Assert.Equal(pausedAt, s.Scene.Time.TimeAsDouble);
        // T, F1, M, Escape and T again. F12 is not among them: it does not reach the scene's keys.
        Assert.Equal(5, s.Probe.Keys.Count);

        s.Do(100, "key Escape");
        Assert.True(SpinWait.SpinUntil(() => s.Scene.Time.TimeAsDouble > pausedAt, 3000), "the clock did not move on after resuming");
        // A quit the scene asks for ends the run by itself.
        s.Do(100, "key q");
        // _done is still false here, so ExitWhen cannot have ended the run.
        Assert.Equal(0, s.Run.Wait(10000));
        Directory.Delete(data, true);
    }

    [InputFact]
    public void Losing_the_focus_to_another_window_tells_the_scene()
    {
        using var s = new Session("focus");
        s.Do(300, "windowfocus --sync $W");
        // Must be zero first, or the check for a loss below would prove nothing.
        Assert.Equal(0, s.Probe!.FocusLosses);
        // Another program's window takes the focus: the game itself, in a process of its own.
        var data = Path.Combine(Path.GetTempPath(), $"crowddrop-focus-{Guid.NewGuid():N}");
        var psi = new System.Diagnostics.ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "crowddrop"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "--frames", "6000", "--data-dir", data, "--size", "300x533" }) psi.ArgumentList.Add(a);
        using var other = System.Diagnostics.Process.Start(psi)!;
        try
        {
            // The process id keeps the search to the game started here.
            string window = Environments.FindWindow("Level 1", other.Id, 20000);
            Assert.True(window.Length > 0, "the other window did not open");
            Environments.Run("xdotool", $"windowfocus --sync {window}");
            Assert.True(SpinWait.SpinUntil(() => s.Probe.FocusLosses > 0, 5000), "losing the focus was not reported");
        }
        finally
        {
            // The process is stopped before its data folder is deleted, so that it does not go on
            // writing there.
            other.Kill(entireProcessTree: true);
            other.WaitForExit(5000);
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
        Assert.Equal(0, s.Finish());
    }
}
