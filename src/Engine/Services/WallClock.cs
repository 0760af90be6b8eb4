namespace CrowdDrop.Engine;

/// <summary>The date and time of day, for names of files a person may look for later; play never reads it.</summary>
public static class WallClock
{
    // Set-aside store files are named by when they were set aside, so no backup ever replaces
    // another; nothing in play sees this time.
#pragma warning disable RS0030
    public static DateTimeOffset UtcNow() => DateTimeOffset.UtcNow;
#pragma warning restore RS0030
}
