namespace CrowdDrop.Engine;

public enum ForceMode
{
    /// <summary>Continuous force, in newtons, over the step.</summary>
    Force,
    /// <summary>Instant change of momentum.</summary>
    Impulse,
    /// <summary>Instant change of velocity, whatever the mass.</summary>
    VelocityChange,
    /// <summary>Continuous acceleration, whatever the mass.</summary>
    Acceleration,
}
