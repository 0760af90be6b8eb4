using CrowdDrop.Pinned;
using CrowdDrop.PhysicsProbe;

namespace CrowdDrop.Engine.Tests.Physics;

/// <summary>The physics probe's outcome is the pinned one, not merely the same from run to run.</summary>
public class PinnedProbeTests
{
    [Fact]
    public void The_probe_reaches_the_pinned_state()
    {
        ulong now = DeterminismScenario.Run(seed: 7, steps: 150, multiThreaded: null);
        Assert.True(now == PinnedOutcomes.PhysicsProbe,
            PinnedOutcomes.Moved("The physics probe's state hash (seed 7, 150 steps)", StateHash.Format(PinnedOutcomes.PhysicsProbe), StateHash.Format(now)));
    }
}
