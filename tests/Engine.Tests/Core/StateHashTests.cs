/*
 * Checks the hash that tells whether two simulations are in the same state. The first test feeds
 * values straight into it; the second builds the same small physics world twice and compares the
 * hashes of the bodies. Equal steps must give equal hashes, and one small change to a body must
 * break the match.
 */
using System.Numerics;

namespace CrowdDrop.Engine.Tests;

public class StateHashTests
{
    [Fact]
    public void It_is_fnv1a_over_the_little_endian_bytes_and_tells_apart_what_arithmetic_calls_equal()
    {
        // FNV-1a 64 of the bytes "abcd".
        Assert.Equal(0xFC179F83EE0724DDUL, new StateHash().Add(0x64636261u).Value);
        // The two zeros are equal under ==, but their sign bits differ, so the hash must work on
        // bits.
        Assert.NotEqual(new StateHash().Add(0f).Value, new StateHash().Add(-0f).Value);
        Assert.NotEqual(new StateHash().Add(1f).Add(2f).Value, new StateHash().Add(2f).Add(1f).Value);
        // The letters are the same in both chains; only the border between the strings differs,
        // and it has to count.
        Assert.NotEqual(new StateHash().Add("ab").Add("c").Value, new StateHash().Add("a").Add("bc").Value);
        Assert.NotEqual(new StateHash().Add((string?)null).Value, new StateHash().Add("").Value);
    }

    [Fact]
    public void The_bodies_hash_follows_each_live_body_to_the_last_bit()
    {
        static (HeadlessHost Host, Rigidbody A, Rigidbody B) World()
        {
            var host = new HeadlessHost(3);
            Rigidbody Body(string name, Vector3 at)
            {
                var go = new GameObject(host.Scene, name);
                go.Transform.Position = at;
                go.AddComponent<SphereCollider>().Radius = 0.5f;
                return go.AddComponent<Rigidbody>();
            }
            var a = Body("a", new Vector3(0, 3, 0));
            var b = Body("b", new Vector3(2, 5, 0));
            new GameObject(host.Scene, "no body").Transform.Position = Vector3.One;
            host.Step(20);
            return (host, a, b);
        }

        var (first, a1, _) = World();
        var (second, _, b2) = World();
        using (first)
        using (second)
        {
            ulong before = StateHash.OfBodies(first.Scene);
            Assert.Equal(before, StateHash.OfBodies(second.Scene));

            var v = b2.Velocity;
            // Adding 1 to the bit pattern gives the neighbouring float, the smallest change the
            // velocity can have.
            b2.Velocity = v with { Y = BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(v.Y) + 1) };
            Assert.NotEqual(before, StateHash.OfBodies(second.Scene));

            // An object without a body does not count; turning a body's object off does.
            first.Scene.Find("no body")!.Transform.Position = Vector3.Zero;
            Assert.Equal(before, StateHash.OfBodies(first.Scene));
            a1.GameObject.SetActive(false);
            Assert.NotEqual(before, StateHash.OfBodies(first.Scene));
        }
    }
}
