using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace CrowdDrop.Engine.Raylib;

/// <summary>
/// The desktop host: a portrait window showing the scene letterboxed at 9:16, the mouse as the
/// pointer, raylib's audio device as the sound, and the keys a desktop player expects: Esc pauses
/// (Esc again quits, a click resumes), F11 full screen, F12 screenshot, M mute; every other key
/// goes to the scene's key event.
/// </summary>
public static class DesktopHost
{
    /// <summary>
    /// Opens the window, makes the scene (wall clock, or a fixed 1/60 s step when
    /// <see cref="DesktopOptions.Frames"/> &gt; 0), installs the raylib audio backend when a device opens,
    /// calls <paramref name="build"/>, then runs frames until the window closes. Returns the exit code.
    /// </summary>
    public static int Run(DesktopOptions options, EngineServices services, int seed, Action<Scene> build)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(services);
        ArgumentNullException.ThrowIfNull(build);
        var log = services.Log;
        if (!DisplayProbe.CanOpenWindow(out var why))
        {
            log.Write("The window could not be opened: " + why);
            return 1;
        }

        SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
        SetConfigFlags(flags);
        InitWindow(Math.Max(90, options.Width), Math.Max(160, options.Height), options.Title);
        if (!IsWindowReady())
        {
            log.Write("The window could not be opened");
            return 1;
        }
        // raylib keeps configuration flags from one window to the next in a process: say it again.
        if (options.Hidden) SetWindowState(ConfigFlags.HiddenWindow);
        else if (IsWindowState(ConfigFlags.HiddenWindow)) ClearWindowState(ConfigFlags.HiddenWindow);
        try
        {
            return new Session(options, services, seed).Run(build);
        }
        finally
        {
            ButtonHook.Uninstall();
            CloseWindow();
        }
    }

    /// <summary>The wall clock, minus the time spent paused.</summary>
    private sealed class PausableClock : IClock
    {
        private readonly Stopwatch _watch = Stopwatch.StartNew();
        private double _pausedTotal;
        private double _pausedAt = -1;

        public double Now => (_pausedAt >= 0 ? _pausedAt : _watch.Elapsed.TotalSeconds) - _pausedTotal;

        public void Pause()
        {
            if (_pausedAt < 0) _pausedAt = _watch.Elapsed.TotalSeconds;
        }

        public void Resume()
        {
            if (_pausedAt < 0) return;
            _pausedTotal += _watch.Elapsed.TotalSeconds - _pausedAt;
            _pausedAt = -1;
        }
    }

    private sealed class Session(DesktopOptions options, EngineServices services, int seed)
    {
        private readonly PointerInput _pointer = new();
        private DesktopRenderer? _renderer;
        private Scene? _scene;
        private RaylibAudioBackend? _audio;
        private bool _paused;
        private bool _quit;
        private bool _screenshotRequested;
        private int _hapticPulses;
        private float _hapticFlash;
        private Action<int, int>? _overlay;

        public int Run(Action<Scene> build)
        {
            var log = services.Log;
            SetExitKey(KeyboardKey.Null);
            SetWindowMinSize(135, 240);
            if (options.Fullscreen) ToggleBorderlessWindowed();
            bool counted = options.Frames > 0;
            SetTargetFPS(counted ? 0 : Math.Max(0, options.TargetFps));
            if (!ButtonHook.TryInstall()) log.Write("Pointer: polling the mouse once a frame (taps shorter than a frame may be missed)");

            int exit = 0;
            IClock clock;
            ManualClock? manual = null;
            PausableClock? wall = null;
            if (counted) clock = manual = new ManualClock();
            else clock = wall = new PausableClock();

            using var renderer = _renderer = new DesktopRenderer(log, options.RenderScale);
            var scene = _scene = new Scene(services, clock, seed);
            // Drag events come at 60 a second of game time: a slow frame rate gives no fewer box or scaling steps.
            scene.Events.DragSampleRate = 60;
            try
            {
                _audio = RaylibAudioBackend.TryOpen();
                if (_audio != null) scene.Audio.UseBackend(_audio);
                else log.Write("No sound device: the game runs silent");

                try
                {
                    build(scene);
                }
                catch (Exception ex) when (ex is not OutOfMemoryException)
                {
                    log.Write("ERROR building the scene: " + ex.GetType().Name + ": " + ex.Message);
                    return 1;
                }

                _pointer.ToCanvas = ToCanvas;
                _overlay = DrawOverlay;
                if (services.Haptics is RecordingHaptics rh) _hapticPulses = rh.Pulses;
                int frame = 0;
                while (!_quit)
                {
                    if (WindowShouldClose()) break;
                    HandleKeys(scene);
                    bool pressedWhilePaused = _pointer.Pump(scene.Events, _paused);
                    if (_paused && pressedWhilePaused) SetPaused(false);
                    if (wall != null)
                    {
                        if (_paused) wall.Pause();
                        else wall.Resume();
                    }

                    if (!_paused)
                    {
                        manual?.Advance(HeadlessHost.DefaultFrameSeconds);
                        scene.Frame();
                    }
                    _audio?.Tick();
                    TrackHaptics();

                    renderer.FitTo(GetScreenWidth(), GetScreenHeight());
                    renderer.Draw(scene, _overlay);
                    if (_screenshotRequested)
                    {
                        _screenshotRequested = false;
                        SaveScreenshot(NewScreenshotPath());
                    }
                    renderer.Present();

                    frame++;
                    if (counted && frame >= options.Frames)
                    {
                        if (!string.IsNullOrEmpty(options.ScreenshotPath) && !SaveScreenshot(options.ScreenshotPath)) exit = 1;
                        break;
                    }
                    if (options.ExitWhen != null && options.ExitWhen(scene)) break;
                }
                // A live run asked for a picture keeps its last frame.
                if (!counted && frame > 0 && !string.IsNullOrEmpty(options.ScreenshotPath) && !SaveScreenshot(options.ScreenshotPath)) exit = 1;
                return exit;
            }
            finally
            {
                // The scene releases its audio sources, then disposes the backend (closing the device).
                scene.Dispose();
                _audio = null;
            }
        }

        private static Vector2 ToCanvas(Vector2 window) =>
            PointerInput.WindowToCanvas(window, DesktopRenderer.Letterbox(GetScreenWidth(), GetScreenHeight()), Ui.Canvas.DefaultReferenceResolution);

        private void SetPaused(bool paused)
        {
            if (_paused == paused) return;
            _paused = paused;
            services.Log.Write(paused ? "Paused" : "Resumed");
        }

        private void HandleKeys(Scene scene)
        {
            for (int key = GetKeyPressed(); key != 0; key = GetKeyPressed())
            {
                var k = (KeyboardKey)key;
                switch (k)
                {
                    case KeyboardKey.Escape:
                        if (_paused) _quit = true;
                        else SetPaused(true);
                        break;
                    case KeyboardKey.F11:
                        ToggleBorderlessWindowed();
                        break;
                    case KeyboardKey.F12:
                        _screenshotRequested = true;
                        break;
                    case KeyboardKey.M:
                        var backend = scene.Audio.Backend;
                        backend.Muted = !backend.Muted;
                        services.Log.Write(backend.Muted ? "Sound muted" : "Sound on");
                        break;
                    default:
                        if (!_paused) scene.Events.RaiseKey(KeyName(k, key));
                        break;
                }
            }
        }

        /// <summary>raylib's key name without its prefix ("T", "F1", "Space"), or the code for keys it does not name.</summary>
        private static string KeyName(KeyboardKey k, int code) =>
            Enum.IsDefined(k) ? k.ToString() : code.ToString(CultureInfo.InvariantCulture);

        private void TrackHaptics()
        {
            if (services.Haptics is RecordingHaptics rh && rh.Pulses != _hapticPulses)
            {
                _hapticPulses = rh.Pulses;
                _hapticFlash = 0.18f;
            }
            else if (_hapticFlash > 0f)
            {
                _hapticFlash -= GetFrameTime() > 0 ? MathF.Min(GetFrameTime(), 0.05f) : HeadlessHost.DefaultFrameSeconds;
            }
        }

        private string NewScreenshotPath()
        {
            var root = string.IsNullOrWhiteSpace(options.DataDirectory) ? Engine.DataDirectory.Resolve() : options.DataDirectory;
            var name = "crowddrop-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png";
            return Path.Combine(root, "screenshots", name);
        }

        private bool SaveScreenshot(string path)
        {
            var box = DesktopRenderer.Letterbox(GetScreenWidth(), GetScreenHeight());
            bool ok;
            try
            {
                ok = _renderer!.SaveScreenshot(path, (int)box.Width, (int)box.Height);
            }
            catch (IOException ex)
            {
                services.Log.Write("Screenshot failed: " + ex.Message);
                return false;
            }
            catch (UnauthorizedAccessException ex)
            {
                services.Log.Write("Screenshot failed: " + ex.Message);
                return false;
            }
            services.Log.Write(ok ? "Screenshot saved to " + path : "Screenshot failed: " + path);
            return ok;
        }

        /// <summary>Host drawing over the picture: the haptic pulse, the muted mark, the pause screen.</summary>
        private void DrawOverlay(int w, int h)
        {
            var text = _renderer!.Text;
            float unit = h / 1920f;
            if (_hapticFlash > 0f)
            {
                byte a = (byte)(MathUtil.Clamp01(_hapticFlash / 0.18f) * 150);
                DrawRectangleLinesEx(new Rectangle(0, 0, w, h), 14f * unit, new RlColor((byte)255, (byte)255, (byte)255, a));
            }
            if (_scene!.Audio.Backend.Muted)
            {
                var pill = new Rectangle(w - 230 * unit, 36 * unit, 190 * unit, 70 * unit);
                DrawRectangleRounded(pill, 1f, 8, new RlColor(20, 24, 40, 150));
                text.Draw("Muted", new Vector2(pill.X + pill.Width / 2f, pill.Y + pill.Height / 2f), 38 * unit, RlColor.White, Ui.TextAlign.Center, false);
            }
            if (_paused)
            {
                DrawRectangle(0, 0, w, h, new RlColor(14, 16, 30, 150));
                text.Draw("Paused", new Vector2(w / 2f, h * 0.45f), 150 * unit, RlColor.White, Ui.TextAlign.Center, true);
                text.Draw("Click to resume  ·  Esc to quit", new Vector2(w / 2f, h * 0.53f), 46 * unit,
                    new RlColor(230, 235, 255, 230), Ui.TextAlign.Center, true);
            }
        }
    }
}
