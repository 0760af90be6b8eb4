namespace CrowdDrop.Engine.Raylib;

/// <summary>
/// One of GLFW's per-window callbacks of the current raylib window, replaced by ours and given back.
/// GLFW is linked into libraylib without exporting its functions; <see cref="RaylibSymbols"/> finds
/// them in the library's symbol table, so this works where that does (Linux, an unstripped library).
/// </summary>
internal readonly unsafe struct GlfwCallback
{
    private readonly delegate* unmanaged<nint, nint, nint> _set;

    private GlfwCallback(nint window, delegate* unmanaged<nint, nint, nint> set, nint previous)
    {
        Window = window;
        _set = set;
        Previous = previous;
    }

    public nint Window { get; }

    /// <summary>Whether ours is set (a default value is not).</summary>
    public bool IsSet => Window != 0;

    /// <summary>The callback ours replaced (raylib's), to pass each event on to.</summary>
    public nint Previous { get; }

    /// <summary>
    /// Sets <paramref name="callback"/> through GLFW's setter named <paramref name="setter"/> on the
    /// current window; false, and nothing changed, when GLFW's functions or the window cannot be found.
    /// </summary>
    public static bool TrySet(string setter, nint callback, out GlfwCallback hooked)
    {
        hooked = default;
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            if (RaylibSymbols.Get() is not { } symbols
                || symbols.Address("glfwGetCurrentContext") is not { } context
                || symbols.Address(setter) is not { } set)
                return false;
            nint window = ((delegate* unmanaged<nint>)context)();
            if (window == 0) return false;
            var setCallback = (delegate* unmanaged<nint, nint, nint>)set;
            hooked = new GlfwCallback(window, setCallback, setCallback(window, callback));
            return true;
        }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return false; }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
        catch (InvalidDataException) { return false; }
    }

    /// <summary>Gives the window its callback back (before it closes).</summary>
    public void Restore()
    {
        if (Window != 0 && _set != null) _set(Window, Previous);
    }
}
