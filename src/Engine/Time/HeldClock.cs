namespace CrowdDrop.Engine;

/// <summary>
/// A clock that reads whatever time it was last given. A host sets it once before each frame, from
/// the wall clock or from a recording, so the time a frame sees can be written down and given back
/// bit for bit.
/// </summary>
public sealed class HeldClock : IClock
{
    public double Now { get; set; }
}
