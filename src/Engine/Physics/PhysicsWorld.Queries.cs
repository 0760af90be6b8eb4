/*
 * Answers ray and sphere queries against the colliders and hashes the simulation state. Both
 * queries flush pending changes first, collect candidates from Jitter's tree through ProxySink,
 * then filter and test each one exactly and sort the results. They share one scratch list, so they
 * must not run at the same time. StateHash does not flush; it reads the bodies as they stand.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace CrowdDrop.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Every collider the ray meets within <paramref name="maxDistance"/>, nearest first (equal
    /// distances in the order the colliders joined the world). <paramref name="results"/> is cleared first.
    /// </summary>
    public int RaycastAll(Ray ray, float maxDistance, List<RaycastHit> results, int layerMask = ~0, bool includeTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        Flush();
        float len = ray.Direction.Length();
        // The negated tests also reject NaN. A zero direction or negative distance finds nothing,
        // while an infinite distance is allowed.
        if (!(len > 1e-12f) || !(maxDistance >= 0f)) return 0;
        // With a unit direction lambda is a distance in world units: for direction (0,0,4) a hit 6
        // units away gives 6, not 1.5.
        JVector dir = ray.Direction / len;
        JVector origin = ray.Origin;
        _proxyScratch.Clear();
        var sink = new ProxySink(_proxyScratch);
        _world.DynamicTree.Query(ref sink, origin, dir);
        for (int i = 0; i < _proxyScratch.Count; i++)
        {
            var proxy = _proxyScratch[i];
            var rec = ColliderRecord.Of(proxy);
            // A layer is one bit of the mask: layer 3 tests bit 8, so a mask of 8 admits only that
            // layer.
            if (rec == null || (layerMask & (1 << rec.Layer)) == 0 || (rec.IsTrigger && !includeTriggers)) continue;
            // The tree only compares bounding boxes, so the shape itself decides whether and where
            // the ray hits.
            if (!((RigidBodyShape)proxy).RayCast(origin, dir, out var normal, out float lambda)) continue;
            if (lambda > maxDistance || lambda < 0f) continue;
            results.Add(new RaycastHit(rec.Collider, ray.Origin + (Vector3)dir * lambda, normal, lambda));
        }
        _proxyScratch.Clear();
        results.Sort(HitOrder);
        return results.Count;
    }

    /// <summary>
    /// List.Sort is not stable, so equal distances are settled by Seq to keep the order repeatable.
    /// </summary>
    private static readonly Comparison<RaycastHit> HitOrder = static (x, y) =>
    {
        int c = x.Distance.CompareTo(y.Distance);
        return c != 0 ? c : (x.Collider.Record?.Seq ?? 0).CompareTo(y.Collider.Record?.Seq ?? 0);
    };

    /// <summary>
    /// Every collider with any part within <paramref name="radius"/> of <paramref name="center"/>, in the
    /// order the colliders joined the world. <paramref name="results"/> is cleared first.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = ~0, bool includeTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        Flush();
        if (!(radius >= 0f)) return 0;
        _proxyScratch.Clear();
        var sink = new ProxySink(_proxyScratch);
        // The box around the sphere gathers candidates, including some near its corners that lie
        // outside the radius; DistanceTo weeds those out below.
        var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
        _world.DynamicTree.Query(ref sink, box);
        for (int i = 0; i < _proxyScratch.Count; i++)
        {
            var rec = ColliderRecord.Of(_proxyScratch[i]);
            if (rec == null || (layerMask & (1 << rec.Layer)) == 0 || (rec.IsTrigger && !includeTriggers)) continue;
            // The limit is inclusive, so a collider exactly at the radius counts, and radius 0
            // still finds one whose distance is 0.
            if (rec.DistanceTo(center) <= radius) results.Add(rec.Collider);
        }
        _proxyScratch.Clear();
        results.Sort(ColliderOrder);
        return results.Count;
    }

    private static readonly Comparison<Collider> ColliderOrder = static (x, y) => (x.Record?.Seq ?? 0).CompareTo(y.Record?.Seq ?? 0);

    /// <summary>
    /// A hash of every body's position, rotation and velocities, bit for bit, in the order the bodies
    /// joined the world: equal hashes mean equal simulations.
    /// </summary>
    public ulong StateHash()
    {
        ulong h = 14695981039346656037UL;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rec = _bodies[i];
            // Static bodies are left out, so adding or moving one does not change the hash by
            // itself.
            if (rec.IsStatic) continue;
            ref var d = ref rec.Body.Data;
            h = Mix(h, d.Position.X); h = Mix(h, d.Position.Y); h = Mix(h, d.Position.Z);
            h = Mix(h, d.Orientation.X); h = Mix(h, d.Orientation.Y); h = Mix(h, d.Orientation.Z); h = Mix(h, d.Orientation.W);
            h = Mix(h, d.Velocity.X); h = Mix(h, d.Velocity.Y); h = Mix(h, d.Velocity.Z);
            h = Mix(h, d.AngularVelocity.X); h = Mix(h, d.AngularVelocity.Y); h = Mix(h, d.AngularVelocity.Z);
        }
        return h;

        // Folds in the float's raw bits, lowest byte first. Values that compare equal can still
        // hash apart, such as 0 and -0, and the order of the calls matters.
        static ulong Mix(ulong h, float f)
        {
            uint bits = BitConverter.SingleToUInt32Bits(f);
            for (int k = 0; k < 4; k++)
            {
                h ^= (bits >> (8 * k)) & 0xFF;
                h *= 1099511628211UL;
            }
            return h;
        }
    }

    private readonly struct ProxySink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }
}
