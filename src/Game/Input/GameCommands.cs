using System.Numerics;
using CrowdDrop.Engine;

namespace CrowdDrop.Game;

/// <summary>Where the player's last input came from; the prompts name the keys of a keyboard or a pad.</summary>
public enum InputDevice
{
    Pointer,
    Keyboard,
    Pad,
}

/// <summary>
/// Keys and pad buttons as game commands. Each command is played through the input surface exactly
/// as the pointer would play it — a press, one drag step or a release — so the rules, the phases and
/// what a replay sees are one path whatever the device:
/// <list type="bullet">
/// <item>Left / Right (A / D, the pad's d-pad or stick): one drag step that way: the box moves a step
/// while the crowd sits in it, every person shrinks or grows a step while it falls;</item>
/// <item>Space (pad A): a tap: begins play in the walker round, drops the crowd from its box, and
/// sets off primed people while it falls;</item>
/// <item>Enter / Down (pad down): the same tap, but only where it drops the crowd or begins play;</item>
/// <item>R (pad Y): starts the level over.</item>
/// </list>
/// Nothing reaches the game while the pause menu is open.
/// </summary>
public sealed class GameCommands : Component
{
    /// <summary>The pad's buttons reach the scene as keys with this prefix ("PadLeft", "PadA", ...).</summary>
    public const string PadPrefix = "Pad";

    public DragDirCreate? surface;
    public GameManager? gameManager;

    public InputDevice LastDevice { get; private set; } = InputDevice.Pointer;

    /// <summary>Raised when input comes from another device than before.</summary>
    public event Action<InputDevice>? DeviceChanged;

    private Manager M => Scene.Singleton<Manager>()!;

    protected override void Awake()
    {
        Scene.Events.KeyPressed += OnKey;
        if (surface != null) surface.PointerUsed += OnPointer;
    }

    protected override void OnDestroy()
    {
        Scene.Events.KeyPressed -= OnKey;
        if (surface != null) surface.PointerUsed -= OnPointer;
    }

    /// <summary>The command a key or pad button stands for, or null when it stands for none.</summary>
    public static GameCommand? CommandFor(string key) => key switch
    {
        "Left" or "A" or "PadLeft" => GameCommand.Left,
        "Right" or "D" or "PadRight" => GameCommand.Right,
        "Space" or "PadA" => GameCommand.Tap,
        "Enter" or "KpEnter" or "Down" or "S" or "PadDown" => GameCommand.Drop,
        "R" or "PadY" => GameCommand.Restart,
        _ => null,
    };

    private void OnKey(string key)
    {
        Note(key.StartsWith(PadPrefix, StringComparison.Ordinal) ? InputDevice.Pad : InputDevice.Keyboard);
        if (CommandFor(key) is not { } command || Scene.App.Paused) return;
        Do(command);
    }

    private void OnPointer() => Note(InputDevice.Pointer);

    private void Note(InputDevice device)
    {
        if (device == LastDevice) return;
        LastDevice = device;
        DeviceChanged?.Invoke(device);
    }

    /// <summary>Plays one command; true when it was one the game could take in its phase.</summary>
    public bool Do(GameCommand command)
    {
        switch (command)
        {
            case GameCommand.Left: return Step(right: false);
            case GameCommand.Right: return Step(right: true);
            case GameCommand.Tap: return Tap();
            case GameCommand.Drop: return CanDropOrBegin() && Tap();
            case GameCommand.Restart: return gameManager?.RestartLevel() ?? false;
            default: return false;
        }
    }

    /// <summary>A press and one drag step: the box moves while the crowd sits in it, the crowd scales while it falls.</summary>
    private bool Step(bool right)
    {
        if (surface == null) return false;
        var m = M;
        // A step is a slide, and a slide never begins play: only a tap does.
        if (m.beginReady || !m.allowShot) return false;
        surface.Press(null);
        surface.GetDragDirection(right ? Vector2.UnitX : -Vector2.UnitX);
        return true;
    }

    /// <summary>A press and a release on the spot.</summary>
    private bool Tap()
    {
        if (surface == null) return false;
        surface.Press(null);
        surface.Release(dragged: false);
        return true;
    }

    private bool CanDropOrBegin()
    {
        var m = M;
        return m.beginReady || (m.allowShot && (m.firstDrop || m.boxReady));
    }
}

/// <summary>What a key or a pad button asks of the game.</summary>
public enum GameCommand
{
    Left,
    Right,
    Tap,
    Drop,
    Restart,
}
