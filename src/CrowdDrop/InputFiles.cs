using CrowdDrop.Engine;

namespace CrowdDrop.App;

/// <summary>A file named on the command line that cannot be used; the message is one line naming it.</summary>
public sealed class UsageException(string message) : Exception(OneLine.Message(message));

/// <summary>
/// Checks of the files a run reads and writes, made before anything plays: a FIFO or a device would
/// block or never end, a folder where a file should be fails only after the whole run.
/// </summary>
public static class InputFiles
{
    /// <summary>The largest script or recording a run reads.</summary>
    public const long MaxInputBytes = 64L * 1024 * 1024;

    /// <summary>Reads <paramref name="path"/> whole, refusing anything but a regular file of a sane size.</summary>
    public static byte[] ReadRegular(string option, string path)
    {
        CheckRegular(option, path);
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"{option} {OneLine.Clip(path, 200)}: could not be read ({ex.Message})");
        }
    }

    /// <summary>Throws unless <paramref name="path"/> is an existing regular file no larger than <see cref="MaxInputBytes"/>.</summary>
    public static void CheckRegular(string option, string path)
    {
        string shown = OneLine.Clip(path, 200);
        if (Directory.Exists(path)) throw new UsageException($"{option} {shown}: is a folder, not a file");
        if (!File.Exists(path)) throw new UsageException($"{option} {shown}: file not found");
        if (!IsRegularFile(path)) throw new UsageException($"{option} {shown}: not a regular file (a pipe or a device cannot be read as one)");
        if (new FileInfo(path).Length > MaxInputBytes) throw new UsageException($"{option} {shown}: larger than {MaxInputBytes / (1024 * 1024)} MB");
    }

    /// <summary>Throws unless a file can be written at <paramref name="path"/>: not a folder, not a device, and no file stands where a folder of its path must be.</summary>
    public static void CheckWritable(string option, string path)
    {
        string shown = OneLine.Clip(path, 200);
        if (Directory.Exists(path)) throw new UsageException($"{option} {shown}: is a folder, not a file");
        if (File.Exists(path) && !IsRegularFile(path)) throw new UsageException($"{option} {shown}: not a regular file");
        for (var dir = Path.GetDirectoryName(path); !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir))
        {
            if (Directory.Exists(dir)) break;
            if (File.Exists(dir)) throw new UsageException($"{option} {shown}: {OneLine.Clip(dir, 200)} is a file, not a folder");
        }
    }

    /// <summary>Makes the data folder now, so a file in its place or a folder that cannot be made is refused before play.</summary>
    public static void PrepareFolder(string option, string path)
    {
        string shown = OneLine.Clip(path, 200);
        if (File.Exists(path)) throw new UsageException($"{option} {shown}: is a file, not a folder");
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new UsageException($"{option} {shown}: the folder could not be made ({ex.Message})");
        }
    }

    /// <summary>True for a regular file (or a link to one); false for pipes, sockets and devices.</summary>
    public static bool IsRegularFile(string path) => FileKinds.IsRegularFile(path);
}
