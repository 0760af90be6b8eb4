using System.Runtime.InteropServices;

namespace CrowdDrop.Engine;

/// <summary>What kind of thing a path names: a pipe or a device would block a read or never end.</summary>
public static class FileKinds
{
    /// <summary>True for a regular file (or a link to one); false for pipes, sockets and devices.</summary>
    public static bool IsRegularFile(string path)
    {
        if (!File.Exists(path)) return false;
        if (OperatingSystem.IsWindows()) return true;
        try
        {
            var buf = new byte[256];
            if (Stat(path, buf) != 0) return true;
            int offset = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? 24 : 16;
            uint mode = BitConverter.ToUInt32(buf, offset);
            const uint TypeMask = 0xF000, Regular = 0x8000;
            return (mode & TypeMask) == Regular;
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            // An old C library without stat(): let the read itself fail if it must.
            return true;
        }
    }

    [DllImport("libc", EntryPoint = "stat", SetLastError = true)]
    private static extern int Stat(byte[] path, byte[] buffer);

    private static int Stat(string path, byte[] buffer) => Stat(System.Text.Encoding.UTF8.GetBytes(path + "\0"), buffer);
}
