using System.Runtime.InteropServices;

namespace CrowdDrop.Engine.Raylib;

/// <summary>Where the process's raylib library was loaded from, for reading the symbols it does not export.</summary>
internal static class LoadedRaylib
{
    /// <summary>The library's file and the address of its InitWindow, the anchor that turns a symbol's value into an address.</summary>
    public static bool TryFind(out string path, out nint initWindow)
    {
        path = "";
        initWindow = 0;
        try
        {
            var lib = NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
            initWindow = NativeLibrary.GetExport(lib, "InitWindow");
            if (DlAddr(initWindow, out var info) == 0 || info.FileName == 0) return false;
            path = Marshal.PtrToStringUTF8(info.FileName) ?? "";
            return path.Length > 0;
        }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return false; }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName;
        public nint FileBase;
        public nint SymbolName;
        public nint SymbolAddress;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    private static extern int DlAddr(nint address, out DlInfo info);
}
