using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace CrowdDrop.Engine.Raylib;

/// <summary>
/// On a Linux machine with no sound card, ALSA's library prints a screenful of its own errors to
/// the terminal while the audio device is looked for. The game says once, in its own log, that it
/// runs silent; this gives ALSA a handler that drops its messages. Where there is no ALSA nothing
/// happens.
/// </summary>
internal static unsafe class AlsaQuiet
{
    private static int _done;

    public static void Apply()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref _done, 1) == 1) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)set)(&Ignore);
    }

    // ALSA's handler is variadic; the fixed arguments come first, and the rest are simply not read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }
}
