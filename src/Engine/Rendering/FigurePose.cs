using System.Numerics;

namespace CrowdDrop.Engine;

/// <summary>
/// The posture of a stick figure at one moment, in radians, in the figure's own space (it faces +z,
/// its left side is -x). Swings are positive when the figure's left limb goes forward; the right
/// limb mirrors it. Raise and spread lift the limbs sideways away from the body.
/// </summary>
/// <remarks>
/// Only the limbs move: the head and body stay where the object puts them, so anything attached to
/// the figure (its eyes) stays in place.
/// </remarks>
public readonly record struct FigurePose(float LegSwing, float ArmSwing, float ArmRaise, float LegSpread)
{
    public static readonly FigurePose Rest = new(0, 0, 0.12f, 0.04f);

    /// <summary>Shoulder and hip joints of the unit figure (height 1, feet at y = -0.5), left side.</summary>
    public static readonly Vector3 LeftShoulder = new(-0.13f, 0.2f, 0f);
    public static readonly Vector3 LeftHip = new(-0.06f, -0.05f, 0f);

    /// <summary>Known states: "Running", "JumpingUp", "IdleStance", "FallingCrowd"; any other name stands idle.</summary>
    public static FigurePose Evaluate(string? state, float time)
    {
        if (time < 0) time = 0;
        switch (state)
        {
            case "Running":
            {
                // Two strides a second; the arms swing against the legs.
                float s = MathF.Sin(time * MathF.Tau * 2.2f);
                return new FigurePose(0.8f * s, -0.7f * s, 0.28f, 0.04f);
            }
            case "JumpingUp":
            {
                // Arms fly up over the head in the first fifth of a second, legs tuck apart, then a small flutter.
                float up = SmoothStep(MathUtil.Clamp01(time / 0.18f));
                float flutter = 0.12f * MathF.Sin(time * 14f) * up;
                return new FigurePose(0.35f * up * MathF.Sin(time * 9f), 0.1f * up, 0.25f + 2.35f * up + flutter,
                    0.04f + 0.32f * up);
            }
            case "FallingCrowd":
            {
                float t = time;
                return new FigurePose(0.45f * MathF.Sin(t * 11f), 0.5f * MathF.Sin(t * 13f + 1f),
                    2.0f + 0.35f * MathF.Sin(t * 12f), 0.3f + 0.08f * MathF.Sin(t * 7f));
            }
            default:
            {
                // Breathing: the arms drift out and in.
                float b = MathF.Sin(time * 2.4f);
                return new FigurePose(0f, 0.04f * b, 0.14f + 0.04f * b, 0.04f);
            }
        }
    }

    private static float SmoothStep(float x) => x * x * (3f - 2f * x);

    /// <summary>Rotation of one limb about its joint (row vectors): the swing about x, then the sideways lift about z.</summary>
    public Matrix4x4 LimbRotation(bool arm, bool left)
    {
        float swing = arm ? ArmSwing : LegSwing;
        float lift = arm ? ArmRaise : LegSpread;
        // A hanging limb goes forward (+z) under a negative turn about x.
        float ax = left ? -swing : swing;
        float az = left ? -lift : lift;
        return Matrix4x4.CreateRotationX(ax) * Matrix4x4.CreateRotationZ(az);
    }

    /// <summary>Where a point of a limb (in figure space at rest) ends up under this pose.</summary>
    public Vector3 PoseLimbPoint(Vector3 restPoint, bool arm, bool left)
    {
        var joint = arm ? LeftShoulder : LeftHip;
        if (!left) joint.X = -joint.X;
        return joint + Vector3.Transform(restPoint - joint, LimbRotation(arm, left));
    }
}
