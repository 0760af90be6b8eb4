using System.Numerics;

namespace CrowdDrop.Engine.Tests.Physics;

public class BodyMotionTests
{
    [Fact]
    public void A_free_body_falls_as_half_g_t_squared()
    {
        using var f = new PhysicsFixture();
        var rb = f.Ball("ball", new Vector3(0, 100, 0));
        f.Steps(50);
        float t = 1f;
        float expectedDrop = 0.5f * 9.8f * t * t;
        float drop = 100f - rb.Transform.Position.Y;
        Assert.InRange(drop, expectedDrop * 0.99f, expectedDrop * 1.01f);
        Assert.InRange(-rb.Velocity.Y, 9.8f * t * 0.99f, 9.8f * t * 1.01f);
        Assert.Equal(0f, rb.Transform.Position.X);
    }
}
