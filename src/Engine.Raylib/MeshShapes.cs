using System.Numerics;
using RlColor = Raylib_cs.Color;

namespace CrowdDrop.Engine.Raylib;

/// <summary>The engine's mesh kinds as geometry, in engine space.</summary>
internal static class MeshShapes
{
    public static MeshData Build(MeshKind kind) => kind switch
    {
        MeshKind.Cube => Box(0f),
        MeshKind.RoundedCube => Box(0.08f),
        MeshKind.Sphere => Sphere(16, 10),
        MeshKind.Capsule => Capsule(16, 5),
        MeshKind.Cylinder => Cylinder(20),
        MeshKind.Cone => Cone(20),
        MeshKind.Quad => Quad(),
        MeshKind.Torus => Torus(24, 8),
        MeshKind.Cup => Cup(28),
        MeshKind.Eye => Eye(10),
        MeshKind.StickFigure => StickFigure(),
        _ => Box(0f),
    };

    /// <summary>A unit box; with a bevel its edges and corners are cut at 45°.</summary>
    public static MeshData Box(float bevel)
    {
        var m = new MeshData();
        float h = 0.5f, e = 0.5f - bevel;
        Span<Vector3> axes = [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ];
        for (int ax = 0; ax < 3; ax++)
        {
            for (int sgn = -1; sgn <= 1; sgn += 2)
            {
                var n = axes[ax] * sgn;
                var u = axes[(ax + 1) % 3];
                var v = axes[(ax + 2) % 3];
                var c = n * h;
                m.FlatQuad(c - u * e - v * e, c + u * e - v * e, c + u * e + v * e, c - u * e + v * e, n);
            }
        }
        if (bevel <= 0f) return m;
        // Edges: between the faces of two axes, running along the third.
        for (int run = 0; run < 3; run++)
        {
            var a1 = axes[(run + 1) % 3];
            var a2 = axes[(run + 2) % 3];
            var along = axes[run];
            for (int s1 = -1; s1 <= 1; s1 += 2)
            {
                for (int s2 = -1; s2 <= 1; s2 += 2)
                {
                    var p1 = a1 * (s1 * h) + a2 * (s2 * e);
                    var p2 = a1 * (s1 * e) + a2 * (s2 * h);
                    var n = Vector3.Normalize(a1 * s1 + a2 * s2);
                    m.FlatQuad(p1 - along * e, p1 + along * e, p2 + along * e, p2 - along * e, n);
                }
            }
        }
        // Corners.
        for (int sx = -1; sx <= 1; sx += 2)
        {
            for (int sy = -1; sy <= 1; sy += 2)
            {
                for (int sz = -1; sz <= 1; sz += 2)
                {
                    var n = Vector3.Normalize(new Vector3(sx, sy, sz));
                    m.FlatTriangle(new Vector3(sx * h, sy * e, sz * e), new Vector3(sx * e, sy * h, sz * e),
                        new Vector3(sx * e, sy * e, sz * h), n);
                }
            }
        }
        return m;
    }

    private static Vector4[] SphereProfile(int rings, float radius, float centerY, float fromAngle, float toAngle)
    {
        // Angles from the top pole (0) to the bottom (pi); profile runs top to bottom.
        var prof = new Vector4[rings + 1];
        for (int i = 0; i <= rings; i++)
        {
            float a = fromAngle + (toAngle - fromAngle) * i / rings;
            float r = MathF.Sin(a), y = MathF.Cos(a);
            prof[i] = new Vector4(MathF.Abs(r) < 1e-5f ? 0f : r * radius, centerY + y * radius, r, y);
        }
        return prof;
    }

    public static MeshData Sphere(int segments, int rings)
    {
        var m = new MeshData();
        m.Lathe(Vector3.Zero, Vector3.UnitY, SphereProfile(rings, 0.5f, 0f, 0f, MathF.PI), segments);
        return m;
    }

    public static MeshData Capsule(int segments, int capRings)
    {
        var m = new MeshData();
        var top = SphereProfile(capRings, 0.5f, 0.5f, 0f, MathF.PI / 2);
        var bottom = SphereProfile(capRings, 0.5f, -0.5f, MathF.PI / 2, MathF.PI);
        var prof = new Vector4[top.Length + bottom.Length];
        top.CopyTo(prof, 0);
        bottom.CopyTo(prof, top.Length);
        m.Lathe(Vector3.Zero, Vector3.UnitY, prof, segments);
        return m;
    }

    public static MeshData Cylinder(int segments)
    {
        var m = new MeshData();
        m.Lathe(Vector3.Zero, Vector3.UnitY, [new(0.5f, 0.5f, 1, 0), new(0.5f, -0.5f, 1, 0)], segments);
        m.Disc(new Vector3(0, 0.5f, 0), Vector3.UnitY, 0.5f, segments);
        m.Disc(new Vector3(0, -0.5f, 0), -Vector3.UnitY, 0.5f, segments);
        return m;
    }

    public static MeshData Cone(int segments)
    {
        var m = new MeshData();
        // Side normals lean up by the slope: radius 0.5 over height 1.
        var n = Vector2.Normalize(new Vector2(1f, 0.5f));
        m.Lathe(Vector3.Zero, Vector3.UnitY, [new(0f, 0.5f, n.X, n.Y), new(0.5f, -0.5f, n.X, n.Y)], segments);
        m.Disc(new Vector3(0, -0.5f, 0), -Vector3.UnitY, 0.5f, segments);
        return m;
    }

    public static MeshData Quad()
    {
        var m = new MeshData();
        Vector3 a = new(-0.5f, -0.5f, 0), b = new(0.5f, -0.5f, 0), c = new(0.5f, 0.5f, 0), d = new(-0.5f, 0.5f, 0);
        m.FlatQuad(a, b, c, d, -Vector3.UnitZ);
        m.FlatQuad(a, b, c, d, Vector3.UnitZ);
        return m;
    }

    public static MeshData Torus(int segments, int sides)
    {
        var m = new MeshData();
        const float major = 0.4f, minor = 0.1f;
        int stride = sides + 1;
        for (int s = 0; s <= segments; s++)
        {
            float a = s * MathF.Tau / segments;
            var radial = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            for (int k = 0; k <= sides; k++)
            {
                float b = k * MathF.Tau / sides;
                var n = radial * MathF.Cos(b) + Vector3.UnitY * MathF.Sin(b);
                m.Vertex(radial * major + n * minor, n);
            }
        }
        for (int s = 0; s < segments; s++)
        {
            for (int k = 0; k < sides; k++)
            {
                int i0 = s * stride + k;
                m.Quad(i0, i0 + 1, i0 + stride + 1, i0 + stride);
            }
        }
        return m;
    }

    public static MeshData Cup(int segments)
    {
        var m = new MeshData();
        const float top = 0.5f, bottom = -0.5f, rTop = 0.5f, rBottom = 0.375f, wall = 0.045f, floor = 0.07f;
        // Outer wall leans out with the taper; its normal tilts down a little.
        var slope = Vector2.Normalize(new Vector2(1f, -(rTop - rBottom)));
        m.Lathe(Vector3.Zero, Vector3.UnitY, [new(rTop, top, slope.X, slope.Y), new(rBottom, bottom, slope.X, slope.Y)], segments);
        // Inner wall faces the axis.
        float innerBottom = rBottom - wall + (rTop - rBottom) * floor;
        m.Lathe(Vector3.Zero, Vector3.UnitY, [new(rTop - wall, top, -slope.X, -slope.Y), new(innerBottom, bottom + floor, -slope.X, -slope.Y)], segments);
        // Rim: a flat ring on top.
        m.Lathe(Vector3.Zero, Vector3.UnitY, [new(rTop, top, 0, 1), new(rTop - wall, top, 0, 1)], segments);
        m.Disc(new Vector3(0, bottom + floor, 0), Vector3.UnitY, innerBottom, segments);
        m.Disc(new Vector3(0, bottom, 0), -Vector3.UnitY, rBottom, segments);
        return m;
    }

    /// <summary>The front half of a ball, pole on +z: a dark pupil, then white out to the rim (the back sits in the head).</summary>
    public static MeshData Eye(int segments)
    {
        var m = new MeshData();
        var pupil = PupilColor;
        m.Lathe(Vector3.Zero, Vector3.UnitZ, SphereProfile(1, 0.5f, 0f, 0f, PupilAngle), segments, 0, pupil);
        m.Lathe(Vector3.Zero, Vector3.UnitZ, SphereProfile(2, 0.5f, 0f, PupilAngle, MathF.PI / 2), segments);
        return m;
    }

    /// <summary>Bone of the head's vertices: the pose leaves them be, the eyes are painted on them.</summary>
    public const int HeadBone = 5;

    /// <summary>Where the person's round head sits in the figure and how big it is.</summary>
    public static readonly Vector3 HeadCenter = new(0f, 0.36f, 0f);
    public const float HeadRadius = 0.13f;

    /// <summary>How far round the eyeball the pupil reaches from its pole (radians).</summary>
    public const float PupilAngle = 0.5f;

    /// <summary>The pupil's colour, on the eye mesh and where eyes are painted.</summary>
    public static readonly RlColor PupilColor = new(24, 26, 38, 255);

    /// <summary>
    /// The person: a round head, a bean body, and four limbs hanging from their joints. About a
    /// hundred triangles. Limb vertices carry the bone the pose turns them with: 1 left arm, 2 right
    /// arm, 3 left leg, 4 right leg (left is -x; the figure faces +z); head vertices carry
    /// <see cref="HeadBone"/>. With <paramref name="roundHead"/> the six-sided head gives way to a
    /// rounder one the size of the person's separate head.
    /// </summary>
    public static MeshData StickFigure(bool roundHead = false)
    {
        var m = new MeshData();
        if (roundHead)
        {
            // The person's own round head (a ball 0.26 across at y = 0.36), as coarse as a head a few
            // dozen pixels across needs.
            m.Lathe(HeadCenter, Vector3.UnitY, SphereProfile(5, HeadRadius, 0f, 0f, MathF.PI), 8, HeadBone);
        }
        else
        {
            // Head: a six-sided ball, top at y = 0.5.
            m.Lathe(new Vector3(0, 0.365f, 0), Vector3.UnitY, SphereProfile(4, 0.135f, 0f, 0f, MathF.PI), 6, HeadBone, null, MathF.PI / 6);
        }
        // Body: a rounded six-sided bean from the hips to the neck.
        m.Lathe(Vector3.Zero, Vector3.UnitY,
        [
            new(0f, 0.26f, 0f, 1f),
            new(0.1f, 0.17f, 0.9f, 0.45f),
            new(0.088f, -0.04f, 0.9f, -0.45f),
            new(0f, -0.1f, 0f, -1f),
        ], 6, 0, null, MathF.PI / 6);
        var shoulder = FigurePose.LeftShoulder;
        var hip = FigurePose.LeftHip;
        Limb(m, shoulder, -0.28f, 0.042f, 0.05f, 1);
        Limb(m, shoulder with { X = -shoulder.X }, -0.28f, 0.042f, 0.05f, 2);
        Limb(m, hip, -0.45f, 0.052f, 0.06f, 3);
        Limb(m, hip with { X = -hip.X }, -0.45f, 0.052f, 0.06f, 4);
        return m;
    }

    /// <summary>A four-sided limb hanging from a joint, slightly fatter at its end (hand or foot), closed at the end.</summary>
    private static void Limb(MeshData m, Vector3 joint, float length, float radius, float endRadius, int bone)
    {
        // The top tucks inside the body, so it needs no cap.
        m.Lathe(joint, Vector3.UnitY,
        [
            new(radius, 0.02f, 1f, 0f),
            new(endRadius, length + endRadius * 0.6f, 1f, 0f),
            new(0f, length, 0f, -1f),
        ], 4, bone, null, MathF.PI / 4);
    }
}
