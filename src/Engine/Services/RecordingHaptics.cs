namespace CrowdDrop.Engine;

/// <summary>The desktop has no vibration motor: each pulse is counted and logged.</summary>
public sealed class RecordingHaptics(ILog? log = null) : IHaptics
{
    public int Pulses { get; private set; }

    public void LightImpact()
    {
        Pulses++;
        log?.Write("Haptic light impact");
    }
}
