using System.Runtime.InteropServices;
using Raylib_cs;

namespace CrowdDrop.Engine.Raylib;

/// <summary>
/// Hands what has been drawn so far to the GL driver to carry out now rather than at the end of the
/// frame. A software rasteriser (llvmpipe) sets up every triangle on the drawing thread and starts
/// filling pixels on its own threads only once the work is flushed; flushing after each big part of
/// the frame lets the pixels of one part be filled while the next is set up, instead of all of them
/// after the last. A hardware driver takes it as a hint. raylib keeps no wrapper for glFlush, but
/// exports its GL loader's pointer to it.
/// </summary>
internal static unsafe class GlFlush
{
    /// <summary>
    /// Where the loader keeps glFlush. Only the place is kept: the loader fills it as each window
    /// opens, and what it held points into a driver that closing the window may have unloaded.
    /// </summary>
    private static nint _slot;
    private static bool _looked;

    /// <summary>Sends raylib's pending batch and flushes the GL queue; does only the first where the pointer cannot be had.</summary>
    public static void Now()
    {
        Rlgl.DrawRenderBatchActive();
        if (!Raylib_cs.Raylib.IsWindowReady()) return;
        if (!_looked)
        {
            _looked = true;
            if (NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var library)
                && NativeLibrary.TryGetExport(library, "glad_glFlush", out var slot))
                _slot = slot;
        }
        if (_slot == 0) return;
        var flush = (delegate* unmanaged<void>)*(nint*)_slot;
        if (flush != null) flush();
    }
}
