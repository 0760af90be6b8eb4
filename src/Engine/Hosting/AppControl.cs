namespace CrowdDrop.Engine;

/// <summary>
/// The few things a game and the program that hosts it tell each other. The game decides when play
/// is paused (its menu), and asks for fullscreen or an end; the host freezes time while paused, does
/// what was asked between frames, says when the window loses focus and whether it is fullscreen, and
/// shows <see cref="Title"/>. A headless host ignores all of it.
/// </summary>
public sealed class AppControl
{
    private bool _paused;

    /// <summary>Play is paused: the host runs no frames (time stands still) but still draws and delivers input.</summary>
    public bool Paused
    {
        get => _paused;
        set
        {
            if (_paused == value) return;
            _paused = value;
            PausedChanged?.Invoke(value);
        }
    }

    public event Action<bool>? PausedChanged;

    /// <summary>The host can switch fullscreen (a window host can; a headless one cannot).</summary>
    public bool CanFullscreen { get; set; }

    /// <summary>The window fills the screen; kept current by the host.</summary>
    public bool Fullscreen { get; set; }

    /// <summary>The window's title, shown by the host; the game keeps it current.</summary>
    public string Title { get; set; } = "";

    public bool FullscreenRequested { get; private set; }
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to switch fullscreen on or off before the next frame.</summary>
    public void RequestFullscreenToggle() => FullscreenRequested = true;

    /// <summary>Asks the host to end the run before the next frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>For the host: true once per request.</summary>
    public bool TakeFullscreenRequest()
    {
        bool asked = FullscreenRequested;
        FullscreenRequested = false;
        return asked;
    }

    /// <summary>Raised by the host when its window loses the keyboard focus.</summary>
    public event Action? FocusLost;

    public void LoseFocus() => FocusLost?.Invoke();
}
