namespace CrowdDrop.Engine.Raylib;

/// <summary>
/// raylib goes on into its GL set-up when its window library fails to open the window (the display
/// refuses the connection, or no GL 3.3 context can be made) and calls GL through its loader's
/// function pointers: null in a fresh process, and aimed into the driver the last window unloaded
/// when an earlier window was open. Either way the process dies instead of saying it has no window.
/// Before each start every such pointer is aimed at a function that does nothing and returns 0, so a
/// failed start ends in a window that is not ready; after a good start the pointers the loader left
/// alone are null again, as raylib expects of the functions a context lacks.
/// </summary>
internal static unsafe class GlFailSafe
{
    private static nint[]? _slots;

    /// <summary>Where raylib's loader keeps each GL function's address; none where its symbols cannot be read.</summary>
    private static nint[] Slots()
    {
        if (_slots != null) return _slots;
        var slots = new List<nint>();
        if (OperatingSystem.IsLinux() && LoadedRaylib.TryFind(out var path, out var initWindow))
        {
            try
            {
                ulong anchor = 0;
                var values = new List<ulong>();
                ElfSymbols.Scan(path, (name, type, size, value) =>
                {
                    if (name == "InitWindow") anchor = value;
                    // The loader's pointers are 8-byte objects named glad_gl and the GL name.
                    else if (type == 1 && size == 8 && name.Length > 7 && name.StartsWith("glad_gl", StringComparison.Ordinal) && char.IsAsciiLetterUpper(name[7]))
                        values.Add(value);
                });
                if (anchor != 0)
                {
                    long bias = initWindow - (long)anchor;
                    foreach (var v in values.Distinct()) slots.Add((nint)(bias + (long)v));
                }
            }
            catch (IOException) { slots.Clear(); }
            catch (UnauthorizedAccessException) { slots.Clear(); }
            catch (InvalidDataException) { slots.Clear(); }
        }
        return _slots = [.. slots];
    }

    /// <summary>Number of GL function pointers looked after (0 where raylib's symbols cannot be read).</summary>
    public static int Count => Slots().Length;

    private static nint Nothing => (nint)(delegate* unmanaged<nint>)&DoNothing;

    /// <summary>Before InitWindow: every GL call raylib makes without a context does nothing.</summary>
    public static void Arm()
    {
        nint nothing = Nothing;
        foreach (var slot in Slots()) *(nint*)slot = nothing;
    }

    /// <summary>After a good InitWindow: a function the context does not have is null again.</summary>
    public static void Disarm()
    {
        nint nothing = Nothing;
        foreach (var slot in Slots())
        {
            if (*(nint*)slot == nothing) *(nint*)slot = 0;
        }
    }

    [System.Runtime.InteropServices.UnmanagedCallersOnly]
    private static nint DoNothing() => 0;
}
