using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace CrowdDrop.Engine;

/// <summary>
/// Exact contact between two round shapes (capsules and spheres, each a segment with a radius), in
/// the form Jitter's general narrow phase gives it. A crowd lying in a heap is thousands of such pairs,
/// and Jitter's general path refines each deep one with an expanding polytope; the closest points of
/// two segments are a few dozen flops and the true answer rather than an upper bound.
/// </summary>
internal static class RoundContact
{
    private const float Parallel = 1e-6f;

    /// <summary>The segment and radius of a capsule or sphere in world space; false for any other shape.</summary>
    public static bool Segment(RigidBodyShape shape, out Vector3 from, out Vector3 to, out float radius)
    {
        ref var d = ref shape.RigidBody.Data;
        Vector3 centre = d.Position;
        switch (shape)
        {
            case CapsuleShape cap:
                var axis = Vector3.Transform(new Vector3(0f, 0.5f * cap.Length, 0f), (Quaternion)d.Orientation);
                from = centre - axis;
                to = centre + axis;
                radius = cap.Radius;
                return true;
            case SphereShape sphere:
                from = to = centre;
                radius = sphere.Radius;
                return true;
            default:
                from = to = default;
                radius = 0f;
                return false;
        }
    }

    /// <summary>
    /// Whether the shapes overlap; if so the deepest point of each inside the other, the normal from
    /// <paramref name="pointB"/> towards <paramref name="pointA"/> (pointing from A to B, as Jitter's
    /// narrow phase gives it) and the depth.
    /// </summary>
    public static bool Collide(RigidBodyShape a, RigidBodyShape b, out JVector pointA, out JVector pointB, out JVector normal, out float penetration)
    {
        pointA = pointB = normal = default;
        penetration = 0f;
        if (!Segment(a, out var a0, out var a1, out float ra) || !Segment(b, out var b0, out var b1, out float rb)) return false;
        ClosestPoints(a0, a1, b0, b1, out var ca, out var cb);
        var d = cb - ca;
        float distSq = d.LengthSquared();
        float reach = ra + rb;
        if (distSq >= reach * reach) return false;
        float dist = MathF.Sqrt(distSq);
        Vector3 n = dist > 1e-6f ? d / dist : Across(a1 - a0, b1 - b0);
        penetration = reach - dist;
        normal = n;
        pointA = ca + n * ra;
        pointB = cb - n * rb;
        return true;
    }

    /// <summary>
    /// A way apart for segments that meet: across both where they cross; for parallel ones (a person
    /// and the twin a gate makes in the same place) sideways in the picture's plane, so they spread
    /// across the screen rather than into it.
    /// </summary>
    private static Vector3 Across(Vector3 u, Vector3 v)
    {
        var c = Vector3.Cross(u, v);
        if (c.LengthSquared() > Parallel * u.LengthSquared() * v.LengthSquared() && c.LengthSquared() > Parallel) return Vector3.Normalize(c);
        var axis = u.LengthSquared() > Parallel ? u : v;
        if (axis.LengthSquared() <= Parallel) return Vector3.UnitX;
        c = Vector3.Cross(axis, MathF.Abs(axis.Z) < 0.9f * axis.Length() ? Vector3.UnitZ : Vector3.UnitX);
        return Vector3.Normalize(c);
    }

    /// <summary>Closest points of segments p0–p1 and q0–q1 (either may be a point).</summary>
    public static void ClosestPoints(Vector3 p0, Vector3 p1, Vector3 q0, Vector3 q1, out Vector3 onP, out Vector3 onQ)
    {
        var d1 = p1 - p0;
        var d2 = q1 - q0;
        var r = p0 - q0;
        float a = Vector3.Dot(d1, d1);
        float e = Vector3.Dot(d2, d2);
        float f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= Parallel && e <= Parallel)
        {
            s = t = 0f;
        }
        else if (a <= Parallel)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Parallel)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // Parallel segments: any s will do; the middle of the overlap keeps the point steady
                // as they slide along each other.
                s = denom > Parallel * a * e ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : MiddleOfOverlap(p0, d1, a, q0, d2);
                t = (b * s + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        onP = p0 + d1 * s;
        onQ = q0 + d2 * t;
    }

    private static float MiddleOfOverlap(Vector3 p0, Vector3 d1, float a, Vector3 q0, Vector3 d2)
    {
        float t0 = Vector3.Dot(q0 - p0, d1) / a;
        float t1 = Vector3.Dot(q0 + d2 - p0, d1) / a;
        float lo = Math.Max(0f, Math.Min(t0, t1));
        float hi = Math.Min(1f, Math.Max(t0, t1));
        return lo <= hi ? 0.5f * (lo + hi) : Math.Clamp(0.5f * (t0 + t1), 0f, 1f);
    }
}
