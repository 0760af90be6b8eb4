namespace CrowdDrop.Engine.Raylib;

/// <summary>How the desktop window runs.</summary>
public sealed class DesktopOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public bool Fullscreen { get; init; }
    /// <summary>Where to put the window's top-left corner on the desktop; null leaves it to the window manager.</summary>
    public int? X { get; init; }
    public int? Y { get; init; }
    /// <summary>When set, the window's size, place and fullscreen are written here as the run ends (see <see cref="WindowSettings"/>).</summary>
    public string? WindowSettingsPath { get; init; }
    /// <summary>With <see cref="Frames"/> &gt; 0: render that many frames, save the PNG here, exit (a live run saves its last frame).</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>0 runs until the window closes; otherwise exactly this many frames of 1/60 s each.</summary>
    public int Frames { get; set; }
    /// <summary>F12 screenshots go to its "screenshots" folder ("" = the user's data directory).</summary>
    public string DataDirectory { get; init; } = "";
    public string Title { get; init; } = "CrowdDrop";

    /// <summary>Opens the window without showing it (screenshots and tests).</summary>
    public bool Hidden { get; init; }
    /// <summary>Frames per second to aim for in a live run; a counted run (<see cref="Frames"/> &gt; 0) never waits.</summary>
    public int TargetFps { get; init; } = 60;
    /// <summary>Draws the picture at this multiple of its size on screen and scales it down: smoother edges at a cost.</summary>
    public float RenderScale { get; init; } = 1f;
    /// <summary>Checked after every frame; true ends the run.</summary>
    public Func<Scene, bool>? ExitWhen { get; init; }

    /// <summary>Writes every frame's clock and input, for a replay; <see cref="Ready"/> may set it.</summary>
    public InputRecorder? Recorder { get; set; }

    /// <summary>
    /// Called on the window's thread once the window is open (hidden until this returns) and before
    /// the scene is made, or when no window could be opened: the work done meanwhile elsewhere is
    /// finished here. A number ends the run with that exit code without the window ever showing.
    /// </summary>
    public Func<int?>? Ready { get; init; }

    /// <summary>Plays these frames instead of the mouse and keys, each with its recorded clock; the run ends after the last.</summary>
    public IReadOnlyList<RecordedFrame>? Replay { get; init; }

    /// <summary>With <see cref="Replay"/>: the clock's reading when the recorded scene was made.</summary>
    public double ReplayStart { get; init; }

    /// <summary>With <see cref="Replay"/>: the input that came after its last frame, delivered before the run ends.</summary>
    public IReadOnlyList<InputEvent>? ReplayTrailing { get; init; }

    /// <summary>Called between frames, before each one runs: a scripted run delivers its input here.</summary>
    public Action<Scene, HostInput>? BeforeFrame { get; init; }

    /// <summary>Called after the last frame, while the scene is still whole.</summary>
    public Action<Scene>? Closing { get; init; }

    /// <summary>Messages the window shows over the picture for a while.</summary>
    public PlayerNotices? Notices { get; init; }
}
