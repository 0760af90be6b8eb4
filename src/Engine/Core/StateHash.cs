using System.Globalization;
using System.Numerics;

namespace CrowdDrop.Engine;

/// <summary>
/// A 64-bit FNV-1a hash built up from raw bits, for pinning a simulation's outcome: floats go in as
/// their bit patterns, so a last-bit drift anywhere shows. Cheap enough to take every frame.
/// </summary>
/// <remarks>
/// The order things are added in is part of the hash; callers add them in an order that does not
/// depend on timing or threads (creation order, a fixed list of counts).
/// </remarks>
public sealed class StateHash
{
    private const ulong OffsetBasis = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    public ulong Value { get; private set; } = OffsetBasis;

    public StateHash Add(uint bits)
    {
        ulong h = Value;
        for (int k = 0; k < 4; k++)
        {
            h ^= (bits >> (8 * k)) & 0xFF;
            h *= Prime;
        }
        Value = h;
        return this;
    }

    public StateHash Add(ulong bits) => Add(unchecked((uint)bits)).Add(unchecked((uint)(bits >> 32)));

    public StateHash Add(int value) => Add(unchecked((uint)value));

    public StateHash Add(bool value) => Add(value ? 1u : 0u);

    public StateHash Add(float value) => Add(BitConverter.SingleToUInt32Bits(value));

    public StateHash Add(double value) => Add(BitConverter.DoubleToUInt64Bits(value));

    public StateHash Add(Vector3 v) => Add(v.X).Add(v.Y).Add(v.Z);

    public StateHash Add(Quaternion q) => Add(q.X).Add(q.Y).Add(q.Z).Add(q.W);

    /// <summary>Adds the length and then each UTF-16 unit, so "ab"+"c" and "a"+"bc" differ; null differs from empty.</summary>
    public StateHash Add(string? text)
    {
        if (text == null) return Add(-1);
        Add(text.Length);
        foreach (char c in text) Add((uint)c);
        return this;
    }

    /// <summary>
    /// Adds every live rigid body of <paramref name="scene"/> in creation order: whether its object is
    /// active, then its position, rotation, velocity and angular velocity; and last how many there were.
    /// </summary>
    public StateHash AddBodies(Scene scene)
    {
        int count = 0;
        var objects = scene.AllObjects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (!go.IsAlive) continue;
            var rb = go.GetComponent<Rigidbody>();
            if (rb == null || !rb.IsAlive) continue;
            count++;
            Add(go.ActiveInHierarchy).Add(rb.Position).Add(rb.Rotation).Add(rb.Velocity).Add(rb.AngularVelocity);
        }
        return Add(count);
    }

    /// <summary>The hash of every live rigid body of <paramref name="scene"/>; see <see cref="AddBodies"/>.</summary>
    public static ulong OfBodies(Scene scene) => new StateHash().AddBodies(scene).Value;

    /// <summary>The value as 0x and sixteen hex digits, the form the pinned tables use.</summary>
    public override string ToString() => Format(Value);

    public static string Format(ulong value) => "0x" + value.ToString("X16", CultureInfo.InvariantCulture);
}
