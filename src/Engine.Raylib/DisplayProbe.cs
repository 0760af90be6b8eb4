using System.Net.Sockets;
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
