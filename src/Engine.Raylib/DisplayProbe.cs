using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace CrowdDrop.Engine.Raylib;

/// <summary>
/// Checks that a window can be opened before raylib tries, so that a missing display is named in the
/// log (a failure past this point is only "could not be opened", and <see cref="GlFailSafe"/> keeps it
/// from taking the process down). A local X display is probed by connecting to its socket (without
/// Xlib, which the window library then sets up its own way); other displays are left to try.
/// </summary>
internal static partial class DisplayProbe
{
    [GeneratedRegex(@"^(?:unix)?:(\d+)(?:\.\d+)?$")]
    private static partial Regex LocalDisplay();

    /// <summary>True when a window can be opened; otherwise why not.</summary>
    public static bool CanOpenWindow(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux()) return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "no display (DISPLAY is not set)";
            return false;
        }
        var m = LocalDisplay().Match(display);
        if (!m.Success) return true;
        var path = "/tmp/.X11-unix/X" + m.Groups[1].Value;
        if (Connects(path)) return true;
        reason = "the display " + display + " cannot be reached";
        return false;
    }

    // Two libc calls rather than .NET's Socket, whose first use costs about 20 ms of every start
    // (its types and their set-up) for a connection closed at once.
    private const int AfUnix = 1, SockStream = 1, SockCloexec = 0x80000;

    private static unsafe bool Connects(string path)
    {
        // struct sockaddr_un: the family, then the path, NUL-terminated, in 108 bytes.
        byte* address = stackalloc byte[110];
        new Span<byte>(address, 110).Clear();
        *(ushort*)address = AfUnix;
        int n = System.Text.Encoding.UTF8.GetBytes(path, new Span<byte>(address + 2, 107));
        if (n >= 107) return false;
        int fd = Socket(AfUnix, SockStream | SockCloexec, 0);
        if (fd < 0) return false;
        try
        {
            return Connect(fd, address, 2 + (uint)n + 1) == 0;
        }
        finally
        {
            Close(fd);
        }
    }

    [LibraryImport("libc", EntryPoint = "socket")]
    private static partial int Socket(int domain, int type, int protocol);

    [LibraryImport("libc", EntryPoint = "connect")]
    private static unsafe partial int Connect(int fd, byte* address, uint length);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
