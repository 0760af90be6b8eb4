namespace CrowdDrop.Engine;

/// <summary>What a timed sequence waits for before its next step.</summary>
public readonly struct Wait
{
    internal enum WaitKind : byte { Seconds, NextFrame }

    internal WaitKind Kind { get; }
    internal float Duration { get; }

    private Wait(WaitKind kind, float duration)
    {
        Kind = kind;
        Duration = duration;
    }

    /// <summary>Resumes on the first frame at or after <paramref name="seconds"/> from now; zero or less means the next frame.</summary>
    public static Wait Seconds(float seconds) => seconds > 0f ? new Wait(WaitKind.Seconds, seconds) : new Wait(WaitKind.NextFrame, 0f);

    /// <summary>Resumes on the next frame.</summary>
    public static Wait NextFrame => new(WaitKind.NextFrame, 0f);

    /// <summary>Waits exactly one frame (same as <see cref="NextFrame"/>; kept for readability at call sites).</summary>
    public static Wait OneFrame => new(WaitKind.NextFrame, 0f);
}
