using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace CrowdDrop.Engine.Raylib;

/// <summary>
/// Checks that a window can be opened before raylib tries: raylib carries on into its GL set-up
/// after the window library fails to start and crashes the process, so a missing display must be
/// caught here and reported instead. A local X display is probed by connecting to its socket
/// (without Xlib, which the window library then sets up its own way); other displays are left to try.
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
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (SocketException)
        {
            reason = "the display " + display + " cannot be reached";
            return false;
        }
    }
}
