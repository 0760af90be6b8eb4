using System.Runtime.InteropServices;

namespace CrowdDrop.Engine.Raylib;

/// <summary>
/// What the host needs of the symbols raylib does not export, read once a process from the loaded
/// library's file (about 12 ms, so on a worker, started as soon as a window is in view): where GLFW's
/// functions are for <see cref="ButtonHook"/>, and where raylib's
/// GL loader keeps its function pointers for <see cref="GlFailSafe"/>.
/// </summary>
internal static class RaylibSymbols
{
    /// <summary>The symbols found, as addresses in this process.</summary>
    public sealed class Table(Dictionary<string, nint> named, nint[] glSlots)
    {
        public nint? Address(string name) => named.TryGetValue(name, out var a) ? a : null;

        /// <summary>Where the GL loader keeps each function's address.</summary>
        public nint[] GlSlots { get; } = glSlots;
    }

    private static readonly string[] Named = ["glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwGetCursorPos"];

    private static readonly Lazy<Task<Table?>> Reading = new(() => Task.Run(Read));

    /// <summary>Starts reading on a worker, once a process.</summary>
    public static void Prepare() => _ = Reading.Value;

    /// <summary>The table; null where the library's file cannot be found or read (other platforms, stripped builds).</summary>
    public static Table? Get() => Reading.Value.GetAwaiter().GetResult();

    private static Table? Read()
    {
        if (!OperatingSystem.IsLinux() || !TryFindLibrary(out var path, out var initWindow, out var closeWindow)) return null;
        try
        {
            ulong anchor = 0, check = 0;
            var named = new Dictionary<string, ulong>(StringComparer.Ordinal);
            var slots = new HashSet<ulong>();
            ElfSymbols.Scan(path, (name, type, size, value) =>
            {
                if (name == "InitWindow") anchor = value;
                else if (name == "CloseWindow") check = value;
                else if (Array.IndexOf(Named, name) >= 0) named.TryAdd(name, value);
                // The loader's pointers are 8-byte objects named glad_gl and the GL name.
                else if (type == 1 && size == 8 && name.Length > 7 && name.StartsWith("glad_gl", StringComparison.Ordinal) && char.IsAsciiLetterUpper(name[7]))
                    slots.Add(value);
            });
            if (anchor == 0) return null;
            long bias = initWindow - (long)anchor;
            // Addresses are written to: the file must be the one loaded, which a second export proves
            // (a library replaced on disk while the game runs would not match).
            if (bias + (long)check != closeWindow) return null;
            var addresses = new Dictionary<string, nint>(StringComparer.Ordinal);
            foreach (var (name, value) in named) addresses[name] = (nint)(bias + (long)value);
            var glSlots = new nint[slots.Count];
            int i = 0;
            foreach (var v in slots) glSlots[i++] = (nint)(bias + (long)v);
            return new Table(addresses, glSlots);
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
        catch (InvalidDataException) { return null; }
    }

    /// <summary>The library's file and the addresses of its InitWindow, the anchor that turns a symbol's value into an address, and of CloseWindow.</summary>
    private static bool TryFindLibrary(out string path, out nint initWindow, out nint closeWindow)
    {
        path = "";
        initWindow = closeWindow = 0;
        try
        {
            var lib = NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
            initWindow = NativeLibrary.GetExport(lib, "InitWindow");
            closeWindow = NativeLibrary.GetExport(lib, "CloseWindow");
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
