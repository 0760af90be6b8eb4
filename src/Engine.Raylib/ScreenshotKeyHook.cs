using System.Runtime.InteropServices;

namespace CrowdDrop.Engine.Raylib;

/// <summary>
/// Keeps F12 from raylib. raylib's own screen capture saves the whole window as
/// <c>screenshot000.png</c> (counting up from 0 every run, so over an earlier run's) in the folder the
/// game was started from whenever F12 goes down, beside the screenshot the game saves in its data
/// folder. This takes F12 out of the key events GLFW hands raylib (as <see cref="ButtonHook"/> does
/// for the mouse buttons) and counts its presses for the host; every other key goes on to raylib.
/// Where GLFW's functions cannot be found, <see cref="TryInstall"/> says so and F12 stays raylib's.
/// </summary>
internal static unsafe class ScreenshotKeyHook
{
    /// <summary>GLFW's code of the key.</summary>
    private const int KeyF12 = 301;

    private const int Press = 1;

    private static GlfwCallback _hooked;
    private static int _presses;

    /// <summary>Hooks the current raylib window; false (and nothing changed) when it cannot.</summary>
    public static bool TryInstall()
    {
        Uninstall();
        return GlfwCallback.TrySet("glfwSetKeyCallback", (nint)(delegate* unmanaged<nint, int, int, int, int, void>)&OnKey, out _hooked);
    }

    /// <summary>Gives raylib its callback back (before the window closes).</summary>
    public static void Uninstall()
    {
        _hooked.Restore();
        _hooked = default;
        _presses = 0;
    }

    /// <summary>Whether F12 went down since the last call.</summary>
    public static bool TakePress()
    {
        if (_presses == 0) return false;
        _presses = 0;
        return true;
    }

    [UnmanagedCallersOnly]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        if (key == KeyF12)
        {
            if (action == Press) _presses++;
            return;
        }
        var previous = (delegate* unmanaged<nint, int, int, int, int, void>)_hooked.Previous;
        if (previous != null) previous(window, key, scancode, action, mods);
    }
}
