namespace CrowdDrop.Game.Tests.Qa;

/// <summary>
/// A test that runs only when CROWDDROP_FUZZ says how many seeds to play per level; without it the
/// test reports itself skipped, saying how to run it, rather than passing without having run.
/// </summary>
public sealed class LongFuzzFactAttribute : FactAttribute
{
    public const string Variable = "CROWDDROP_FUZZ";

    public LongFuzzFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable)))
            Skip = $"Runs only when asked: set {Variable}=N to play N seeds on each level.";
    }
}
