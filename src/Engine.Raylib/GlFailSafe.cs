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
    private static nint[] Slots() => RaylibSymbols.Get()?.GlSlots ?? [];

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
