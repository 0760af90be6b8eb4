using System.Runtime.InteropServices;

namespace CrowdDrop.Engine.Raylib;

/// <summary>
/// Sees every mouse button change as it happens, not just the state once a frame. raylib polls
/// buttons between frames, so a click whose press and release arrive in the same poll vanishes.
/// Its window library (GLFW, linked into libraylib but not exported) reports each change through a
/// callback; this finds GLFW's functions in the library's symbol table, installs a callback that
/// queues the change with the cursor position at that moment, and passes it on to raylib's own
/// callback so raylib's state stays right. Where the symbols cannot be found (other platforms,
/// stripped builds) <see cref="TryInstall"/> says so and the host falls back to polling.
/// </summary>
internal static unsafe class ButtonHook
{
    public readonly record struct Change(int Button, bool Pressed, float X, float Y);

    private const int Capacity = 64;
    private static readonly Change[] Queue = new Change[Capacity];
    private static int _head, _count;

    private static GlfwCallback _hooked;
    private static delegate* unmanaged<nint, double*, double*, void> _getCursorPos;

    public static bool Installed => _hooked.IsSet;

    /// <summary>Hooks the current raylib window; false (and nothing changed) when it cannot.</summary>
    public static bool TryInstall()
    {
        Uninstall();
        if (RaylibSymbols.Get()?.Address("glfwGetCursorPos") is not { } getCursorPos) return false;
        _getCursorPos = (delegate* unmanaged<nint, double*, double*, void>)getCursorPos;
        return GlfwCallback.TrySet("glfwSetMouseButtonCallback", (nint)(delegate* unmanaged<nint, int, int, int, void>)&OnButton, out _hooked);
    }

    /// <summary>Gives raylib its callback back (before the window closes).</summary>
    public static void Uninstall()
    {
        _hooked.Restore();
        _hooked = default;
        _head = _count = 0;
    }

    public static bool TryDequeue(out Change change)
    {
        if (_count == 0)
        {
            change = default;
            return false;
        }
        change = Queue[_head];
        _head = (_head + 1) % Capacity;
        _count--;
        return true;
    }

    [UnmanagedCallersOnly]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        double x = 0, y = 0;
        if (_getCursorPos != null) _getCursorPos(window, &x, &y);
        if (action is 0 or 1)
        {
            if (_count == Capacity)
            {
                // A flood nobody reads: keep the newest.
                _head = (_head + 1) % Capacity;
                _count--;
            }
            Queue[(_head + _count) % Capacity] = new Change(button, action == 1, (float)x, (float)y);
            _count++;
        }
        var previous = (delegate* unmanaged<nint, int, int, int, void>)_hooked.Previous;
        if (previous != null) previous(window, button, action, mods);
    }
}
