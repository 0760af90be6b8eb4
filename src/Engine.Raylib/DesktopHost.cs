using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace CrowdDrop.Engine.Raylib;

/// <summary>
/// The desktop host: a portrait window showing the scene letterboxed at 9:16, the mouse as the
/// pointer, raylib's audio device as the sound, F11 full screen and F12 screenshot; every other key,
/// and the first gamepad's buttons, go to the scene's key event (the game's pause menu, mute and
/// commands live there). While the scene says it is paused (<see cref="AppControl.Paused"/>) time
/// stands still and no frame runs, but the picture is drawn and input still arrives.
/// </summary>
public static class DesktopHost
{
    /// <summary>
    /// Starts, on workers, what opening the window needs and can be done before it is asked for
    /// (raylib's hidden symbols, the icon's pixels, compiling the code of the first frame): a launch
    /// calls this as soon as it knows it will open a window. <see cref="Run"/> does it itself otherwise.
    /// </summary>
    public static void Prepare()
    {
        RaylibSymbols.Prepare();
        _ = IconPixels.Value;
        _ = FirstFrameCode.Value;
    }

    private const int IconSize = 64;

    // Drawn from shapes with 16 samples a pixel: about 20 ms, the same in every window of a process.
    private static readonly Lazy<Task<byte[]>> IconPixels = new(() => Task.Run(() => IconArt.Pixels(IconSize)));

    private static readonly Lazy<Task> FirstFrameCode = new(() => Task.Run(static () =>
    {
        SceneRenderer.Batch.CompileSorts();
        CodeWarmer.Prepare(typeof(Transform), typeof(Camera), typeof(SceneRenderer), typeof(LitShader), typeof(RibbonBatch), typeof(UiRenderer), typeof(TextDrawer), typeof(DesktopRenderer), typeof(ButtonHook));
    }));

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
        Prepare();
        var log = services.Log;
        if (!DisplayProbe.CanOpenWindow(out var why))
        {
            if (options.Ready?.Invoke() is { } refused) return refused;
            log.Write("The window could not be opened: " + why);
            return 1;
        }

        // raylib prints its notes on standard output; the host logs what a player must know itself.
        SetTraceLogLevel(TraceLogLevel.Error);
        var flags = ConfigFlags.ResizableWindow;
        if (options.Hidden || options.Ready != null) flags |= ConfigFlags.HiddenWindow;
        SetConfigFlags(flags);
        TextDrawer.StartEarly();
        // The sound device needs nothing of the window: it opens on a worker while the window does.
        var audio = Task.Run(RaylibAudioBackend.TryOpen);
        GlFailSafe.Arm();
        InitWindow(Math.Max(MinWidth, options.Width), Math.Max(MinHeight, options.Height), options.Title);
        GlFailSafe.Disarm();
        if (!IsWindowReady())
        {
            TextDrawer.DiscardEarly();
            audio.Result?.Dispose();
            if (options.Ready?.Invoke() is { } refused) return refused;
            log.Write("The window could not be opened");
            return 1;
        }
        StartupTimeline.Mark("window");
        Session? session = null;
        try
        {
            if (options.Ready != null)
            {
                if (options.Ready() is { } refused) return refused;
                StartupTimeline.Mark("waiting for the work alongside");
            }
            // raylib keeps configuration flags from one window to the next in a process: say it again.
            if (options.Hidden) SetWindowState(ConfigFlags.HiddenWindow);
            else if (IsWindowState(ConfigFlags.HiddenWindow)) ClearWindowState(ConfigFlags.HiddenWindow);
            session = new Session(options, services, seed, audio);
            return session.Run(build);
        }
        finally
        {
            // A device the session never took (a refusal, or a session that broke before it) is closed here.
            if (session is not { AudioTaken: true }) audio.Result?.Dispose();
            TextDrawer.DiscardEarly();
            ButtonHook.Uninstall();
            CloseWindow();
        }
    }

    /// <summary>The smallest window: half the default, still big enough to read the prompts.</summary>
    public const int MinWidth = 270;
    public const int MinHeight = 480;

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

    private sealed class Session(DesktopOptions options, EngineServices services, int seed, Task<RaylibAudioBackend?> audioOpening)
    {
        private readonly PointerInput _pointer = new();
        private readonly HeldKeys _held = new();
        private DesktopRenderer? _renderer;
        private Scene? _scene;
        private RaylibAudioBackend? _audio;

        /// <summary>The scene owns the sound device from here on, and its end closes it.</summary>
        public bool AudioTaken { get; private set; }
        private bool _screenshotRequested;
        private bool _fullscreen;
        private bool _focused;
        private string _title = "";
        private int _hapticPulses;
        private float _hapticFlash;
        // What the last frame took, its wait included.
        private float _frameSeconds;
        private Action<int, int>? _overlay;
        // The last size and place the window had while it was not fullscreen: what the next launch restores.
        private int _windowW, _windowH, _windowX, _windowY;
        private bool _placed;
        private HostInput? _input;
        private string? _notice;
        private float _noticeLeft;
        private readonly object _noticeGate = new();

        /// <summary>Seconds a notice stays over the picture.</summary>
        private const float NoticeSeconds = 8f;

        // Notices may come from any thread that writes the store; the frame loop picks them up.
        private void OnNotice(string message)
        {
            lock (_noticeGate)
            {
                _notice = OneLine.Clip(message, 160);
                _noticeLeft = NoticeSeconds;
            }
        }

        public int Run(Action<Scene> build)
        {
            var log = services.Log;
            SetExitKey(KeyboardKey.Null);
            SetWindowMinSize(MinWidth, MinHeight);
            SetIcon();
            if (options.X is { } x && options.Y is { } y) PlaceOnScreen(x, y);
            // The windowed size and place, before fullscreen hides them: what is remembered if the run never leaves fullscreen.
            RememberWindow();
            if (options.Fullscreen) ToggleFullscreen();
            bool counted = options.Frames > 0;
            // The host ends its frames itself (raylib's EndDrawing is not called), so the cap is its own.
            var pacer = new FramePacer(counted || options.TargetFps <= 0 ? 0 : 1.0 / options.TargetFps);
            if (!ButtonHook.TryInstall()) log.Write("Pointer: polling the mouse once a frame (taps shorter than a frame may be missed)");

            int exit = 0;
            IClock clock;
            ManualClock? manual = null;
            PausableClock? wall = null;
            if (counted) clock = manual = new ManualClock();
            else clock = wall = new PausableClock();
            // The scene reads the time held here, set once before each frame: what it read can be
            // recorded, and a replay gives it back to the bit.
            var replay = options.Replay;
            var held = new HeldClock();
            int replayNext = 0;

            // A run that saves its picture once its last frame is shown keeps that frame in the texture.
            using var renderer = _renderer = new DesktopRenderer(log, options.RenderScale) { DrawsToWindow = string.IsNullOrEmpty(options.ScreenshotPath) };
            StartupTimeline.Mark("renderer");
            held.Now = replay != null ? options.ReplayStart : clock.Now;
            options.Recorder?.Start(held.Now);
            var scene = _scene = new Scene(services, held, seed);
            // Drag events come at 60 a second of game time: a slow frame rate gives no fewer box or scaling steps.
            scene.Events.DragSampleRate = 60;
            var input = _input = new HostInput(scene);
            // Made once: a method group handed on every frame would be a new delegate every frame.
            Action<string> raiseHeldKey = input.KeyDown;
            if (options.Recorder is { } recorder) input.Observer = recorder.Note;
            if (options.Notices is { } notices)
            {
                // What was said before the window opened (an unreadable store) is shown as it opens.
                if (notices.Shown is [.., var earlier]) OnNotice(earlier);
                notices.Added += OnNotice;
            }
            var app = scene.App;
            app.CanFullscreen = true;
            app.Fullscreen = _fullscreen;
            app.Title = options.Title;
            _title = options.Title;
            // Focus is lost only once it was had: a window that never got it (hidden, or no window manager) does not pause.
            _focused = false;
            try
            {
                _audio = audioOpening.Result;
                AudioTaken = true;
                if (_audio != null) scene.Audio.UseBackend(_audio);
                else log.Write("No sound device: the game runs silent");
                StartupTimeline.Mark("audio");

                try
                {
                    build(scene);
                    StartupTimeline.Mark("scene");
                }
                catch (Exception ex) when (ex is not OutOfMemoryException)
                {
                    log.Write("ERROR building the scene: " + ex.GetType().Name + ": " + ex.Message);
                    return 1;
                }

                _pointer.ToCanvas = ToCanvas;
                _overlay = DrawOverlay;
                if (services.Haptics is RecordingHaptics rh) _hapticPulses = rh.Pulses;
                int frame = 0, shown = 0;
                void ShowFrame()
                {
                    if (!renderer.Submitted) return;
                    renderer.Show();
                    if (++shown > 1) return;
                    StartupTimeline.Mark("first frame");
                    log.Write($"First frame shown {StartupTimeline.Now:0} ms after start");
                    log.Write("Start-up, ms a step: " + StartupTimeline.Split());
                    StartupTimeline.Clear();
                    // With the picture up, the big text's glyphs: ready before any result shows them.
                    renderer.Text.PrepareLarge();
                }
                while (!app.QuitRequested)
                {
                    if (pacer.ShowsBeforeUpdate(Seconds())) ShowFrame();
                    double wait = pacer.Begin(Seconds());
                    if (wait > 0) WaitTime(wait);
                    _frameSeconds = (float)pacer.FrameSeconds;
                    PollInputEvents();
                    if (WindowShouldClose()) break;
                    // A replay's keys and pointer come from the recording; the player's only reach the host.
                    HandleKeys(replay == null);
                    if (replay == null) _held.Pump(raiseHeldKey, _frameSeconds);
                    if (replay == null) TrackFocus(app, counted);
                    if (app.TakeFullscreenRequest()) ToggleFullscreen();
                    app.Fullscreen = _fullscreen;
                    RememberWindow();
                    if (replay == null) _pointer.Pump(input);
                    if (wall != null)
                    {
                        if (app.Paused) wall.Pause();
                        else wall.Resume();
                    }

                    if (replay != null)
                    {
                        // A recording holds only the frames that ran; what the player did while paused
                        // arrives with the next of them, so a replay never waits on the pause.
                        if (replayNext >= replay.Count)
                        {
                            foreach (var e in options.ReplayTrailing ?? []) input.Deliver(e);
                            break;
                        }
                        var recorded = replay[replayNext++];
                        foreach (var e in recorded.Events) input.Deliver(e);
                        held.Now = recorded.Now;
                        scene.Frame();
                    }
                    else if (!app.Paused)
                    {
                        options.BeforeFrame?.Invoke(scene, input);
                        // A counted run steps as a headless run does (1/60 s in double), so it plays the same game.
                        manual?.Advance(1.0 / 60.0);
                        held.Now = clock.Now;
                        options.Recorder?.Frame(held.Now);
                        scene.Frame();
                    }
                    if (app.Title != _title && !string.IsNullOrEmpty(app.Title))
                    {
                        _title = app.Title;
                        SetWindowTitle(_title);
                    }
                    _audio?.Tick();
                    TrackHaptics();

                    // The frame drawn last goes up now if it waited for this update.
                    ShowFrame();
                    renderer.FitTo(GetScreenWidth(), GetScreenHeight());
                    if (frame == 0) StartupTimeline.Mark("first update");
                    renderer.Draw(scene, _overlay);
                    if (_screenshotRequested)
                    {
                        _screenshotRequested = false;
                        SaveScreenshot(NewScreenshotPath());
                    }
                    renderer.Submit();
                    if (shown > 0) renderer.Text.UploadLargeWhenReady();

                    frame++;
                    if (counted && frame >= options.Frames)
                    {
                        if (!string.IsNullOrEmpty(options.ScreenshotPath) && !SaveScreenshot(options.ScreenshotPath)) exit = 1;
                        break;
                    }
                    if (options.ExitWhen != null && options.ExitWhen(scene)) break;
                }
                ShowFrame();
                // A live run asked for a picture keeps its last frame.
                if (!counted && frame > 0 && !string.IsNullOrEmpty(options.ScreenshotPath) && !SaveScreenshot(options.ScreenshotPath)) exit = 1;
                SaveWindowSettings();
                options.Closing?.Invoke(scene);
                return exit;
            }
            finally
            {
                if (options.Notices is { } shown) shown.Added -= OnNotice;
                // The scene releases its audio sources, then disposes the backend (closing the device).
                scene.Dispose();
                _audio = null;
            }
        }

        private static Vector2 ToCanvas(Vector2 window) =>
            PointerInput.WindowToCanvas(window, DesktopRenderer.Letterbox(GetScreenWidth(), GetScreenHeight()), Ui.Canvas.DefaultReferenceResolution);

        private static unsafe void SetIcon()
        {
            var icon = IconArt.ToImage(IconSize, IconPixels.Value.GetAwaiter().GetResult());
            SetWindowIcon(icon);
            UnloadImage(icon);
        }

        /// <summary>Puts the window at a remembered place, kept on the current monitor so it can never open out of sight.</summary>
        private static void PlaceOnScreen(int x, int y)
        {
            int monitor = GetCurrentMonitor();
            var origin = GetMonitorPosition(monitor);
            int mw = GetMonitorWidth(monitor), mh = GetMonitorHeight(monitor);
            if (mw <= 0 || mh <= 0) return;
            int w = GetScreenWidth(), h = GetScreenHeight();
            x = Math.Clamp(x, (int)origin.X, (int)origin.X + Math.Max(0, mw - Math.Min(w, mw)));
            y = Math.Clamp(y, (int)origin.Y, (int)origin.Y + Math.Max(0, mh - Math.Min(h, mh)));
            SetWindowPosition(x, y);
        }

        private void ToggleFullscreen()
        {
            // A frame waiting to go up was drawn for the window as it is: it goes up before the window changes.
            _renderer?.Show();
            ToggleBorderlessWindowed();
            _fullscreen = !_fullscreen;
        }

        private void TrackFocus(AppControl app, bool counted)
        {
            bool focused = IsWindowFocused();
            if (_focused && !focused && !counted && !options.Hidden) app.LoseFocus();
            _focused = focused;
        }

        private void RememberWindow()
        {
            if (_fullscreen) return;
            _windowW = GetScreenWidth();
            _windowH = GetScreenHeight();
            var p = GetWindowPosition();
            _windowX = (int)p.X;
            _windowY = (int)p.Y;
            _placed = true;
        }

        private void SaveWindowSettings()
        {
            if (string.IsNullOrEmpty(options.WindowSettingsPath) || !_placed) return;
            new WindowSettings { Width = _windowW, Height = _windowH, X = _windowX, Y = _windowY, Fullscreen = _fullscreen }
                .Save(options.WindowSettingsPath, services.Log);
        }

        // Keys the scene saw go down, until it sees them come up again.
        private readonly List<int> _keysDown = [];

        private void HandleKeys(bool toScene)
        {
            for (int i = _keysDown.Count - 1; i >= 0; i--)
            {
                if (!IsKeyUp((KeyboardKey)_keysDown[i])) continue;
                _input!.KeyUp(KeyName((KeyboardKey)_keysDown[i], _keysDown[i]));
                _keysDown.RemoveAt(i);
            }
            for (int key = GetKeyPressed(); key != 0; key = GetKeyPressed())
            {
                var k = (KeyboardKey)key;
                switch (k)
                {
                    case KeyboardKey.F11:
                        ToggleFullscreen();
                        break;
                    case KeyboardKey.F12:
                        _screenshotRequested = true;
                        break;
                    default:
                        if (toScene)
                        {
                            _input!.KeyDown(KeyName(k, key));
                            if (!_keysDown.Contains(key)) _keysDown.Add(key);
                        }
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
                _hapticFlash -= _frameSeconds > 0 ? MathF.Min(_frameSeconds, 0.05f) : HeadlessHost.DefaultFrameSeconds;
            }
        }

        private static double Seconds() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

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

        /// <summary>The newest notice, small, along the top of the picture, fading out after a while.</summary>
        private void DrawNotice(int w, float unit)
        {
            string? notice;
            float left;
            lock (_noticeGate)
            {
                _noticeLeft -= MathF.Min(_frameSeconds > 0 ? _frameSeconds : HeadlessHost.DefaultFrameSeconds, 0.1f);
                notice = _noticeLeft > 0 ? _notice : null;
                left = _noticeLeft;
            }
            if (notice == null) return;
            byte a = (byte)(MathUtil.Clamp01(left) * 255);
            float size = 28 * unit;
            float width = w - 60 * unit;
            if (!ReferenceEquals(notice, _wrappedFor) || width != _wrappedWidth)
            {
                _wrapped = Wrap(notice, width - 30 * unit, size);
                _wrappedFor = notice;
                _wrappedWidth = width;
            }
            int lines = 1;
            foreach (char c in _wrapped) if (c == '\n') lines++;
            var bar = new Rectangle(30 * unit, 130 * unit, width, (lines * 1.12f * size) + 30 * unit);
            DrawRectangleRounded(bar, 0.3f, 8, new RlColor((byte)90, (byte)20, (byte)30, (byte)(a * 0.8f)));
            _renderer!.Text.Draw(_wrapped, new Vector2(w / 2f, bar.Y + bar.Height / 2f), size, new RlColor((byte)255, (byte)255, (byte)255, a), Ui.TextAlign.Center, false);
        }

        private string _wrapped = "";
        private string? _wrappedFor;
        private float _wrappedWidth;

        /// <summary>The words of <paramref name="text"/> in lines no wider than <paramref name="width"/>, at most three.</summary>
        private string Wrap(string text, float width, float size)
        {
            var lines = new List<string>();
            var line = "";
            foreach (var word in text.Split(' '))
            {
                var tried = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && _renderer!.Text.MeasureLine(tried, size).X > width)
                {
                    lines.Add(line);
                    line = word;
                }
                else
                {
                    line = tried;
                }
            }
            lines.Add(line);
            if (lines.Count > 3) lines = [lines[0], lines[1], lines[2] + " …"];
            return string.Join('\n', lines);
        }

        /// <summary>Host drawing over the picture: the haptic pulse and the muted mark (the pause menu is the game's).</summary>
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
            DrawNotice(w, unit);
        }
    }
}
