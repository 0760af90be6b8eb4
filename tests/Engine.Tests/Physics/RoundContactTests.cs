using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Xunit;

namespace CrowdDrop.Engine.Tests.Physics;

public class RoundContactTests
{
    /// <summary>
    /// The exact contact must agree with Jitter's general narrow phase, which the rest of the physics
    /// (manifold, solver, filters) is built around: same overlap, same normal direction, same depth and
    /// points. Pairs are scattered so that they run from grazing to deeply sunk, crossed and parallel.
    /// </summary>
    [Theory]
    [InlineData("capsule", "capsule")]
    [InlineData("capsule", "sphere")]
    [InlineData("sphere", "capsule")]
    [InlineData("sphere", "sphere")]
    public void Agrees_with_the_general_narrow_phase(string kindA, string kindB)
    {
        var world = new World();
        var rng = new Random(5);
        int compared = 0, disagreeingOverlap = 0;
        for (int i = 0; i < 2000; i++)
        {
            var a = Body(world, kindA, rng, Vector3.Zero);
            var b = Body(world, kindB, rng, new Vector3(Range(rng, -0.8f), Range(rng, -1.2f), Range(rng, -0.8f)));
            var sa = (RigidBodyShape)a.Shapes[0];
            var sb = (RigidBodyShape)b.Shapes[0];
            bool exact = RoundContact.Collide(sa, sb, out var pA, out var pB, out var n, out float depth);
            bool general = NarrowPhase.MprEpa(sa, sb, a.Orientation, b.Orientation, a.Position, b.Position,
                out var gA, out var gB, out var gn, out float gDepth);
            Vector3 at = b.Position;
            var axes = (Vector3.Transform(Vector3.UnitY, (Quaternion)a.Orientation), Vector3.Transform(Vector3.UnitY, (Quaternion)b.Orientation));
            if (exact != general)
            {
                world.Remove(a);
                world.Remove(b);
                // Only a pair at the very edge of touching may be judged either way.
                Assert.True(Math.Abs(exact ? depth : gDepth) < 2e-3f, $"pair {i}: exact {exact} ({depth}), general {general} ({gDepth})");
                disagreeingOverlap++;
                continue;
            }
            if (!exact)
            {
                world.Remove(a);
                world.Remove(b);
                continue;
            }
            compared++;
            string what = $"pair {i} at {at}, axes {axes}: exact {n} {depth}, general {gn} {gDepth}";
            Assert.True(Vector3.Distance((Vector3)pA - pB, n * depth) < 1e-4f, what + ": pA − pB is not the normal times the depth");
            // The general answer is an upper bound on the depth; the exact one is the least push that parts them.
            Assert.True(depth <= gDepth + 2e-3f, what);
            Assert.False(Overlap(sa, sb, a, b, at + n * (depth + 2e-3f)), what + ": still overlapping when pushed by the depth");
            Assert.True(Overlap(sa, sb, a, b, at + n * (depth - 2e-3f)), what + ": apart before the full depth");
            if (gDepth < 0.05f) Assert.True(Vector3.Dot(n, gn) > 0.99f, what + ": shallow contact, other normal");
            world.Remove(a);
            world.Remove(b);
        }
        Assert.True(compared > 100, $"only {compared} overlapping pairs");
        Assert.True(disagreeingOverlap < 20);
    }

    /// <summary>A gate's twin starts where its person is: the two must part sideways across the picture, not into it.</summary>
    [Theory]
    [InlineData(0f, 1f, 0f)] // one on the other, upright: sideways
    [InlineData(90f, 0f, 1f)] // crossed in the picture's plane: across both
    public void Segments_that_meet_part_along_a_set_direction(float turnDegrees, float expectX, float expectZ)
    {
        var world = new World();
        var a = world.CreateRigidBody();
        a.AddShape(new CapsuleShape(0.25f, 1f));
        var b = world.CreateRigidBody();
        b.AddShape(new CapsuleShape(0.25f, 1f));
        b.Orientation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turnDegrees * MathF.PI / 180f);
        Assert.True(RoundContact.Collide((RigidBodyShape)a.Shapes[0], (RigidBodyShape)b.Shapes[0], out _, out _, out var n, out float depth));
        Assert.Equal(expectX, MathF.Abs(n.X), 4);
        Assert.Equal(expectZ, MathF.Abs(n.Z), 4);
        Assert.Equal(0.5f, depth, 4);
    }

    private static bool Overlap(RigidBodyShape sa, RigidBodyShape sb, RigidBody a, RigidBody b, Vector3 positionB) =>
        NarrowPhase.Overlap(sa, sb, a.Orientation, b.Orientation, a.Position, positionB);

    private static RigidBody Body(World world, string kind, Random rng, Vector3 at)
    {
        var body = world.CreateRigidBody();
        float radius = 0.1f + 0.3f * rng.NextSingle();
        body.AddShape(kind == "capsule" ? new CapsuleShape(radius, 0.2f + 1.2f * rng.NextSingle()) : new SphereShape(radius));
        body.Position = at;
        var axis = Vector3.Normalize(new Vector3(Range(rng, 1f), Range(rng, 1f), Range(rng, 1f)) + new Vector3(1e-3f));
        // Every fourth pair lies parallel, as people side by side do.
        body.Orientation = rng.Next(4) == 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(axis, Range(rng, MathF.PI));
        return body;
    }

    private static float Range(Random rng, float half) => (2f * rng.NextSingle() - 1f) * half;
}
