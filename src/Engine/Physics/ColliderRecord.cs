/*
 * Ties one collider component to its physics shape and caches what contact code reads: layer,
 * trigger flag, surface values and scaled dimensions. The constructor copies the settings; later
 * changes arrive through the Mark methods and MaterialChanged, which hand the work to the owner's
 * world. ComputeDims has to run before Volume or DistanceTo, since both read Dims. Of leads back
 * from a shape to its record.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace CrowdDrop.Engine;

internal enum ShapeKind { Box, Capsule, Sphere }

internal sealed class ColliderRecord
{
    public readonly Collider Collider;
    /// <summary>
    /// Orders the two sides of a pair: the lower number goes first in the pair key, so colliders in
    /// one world must not share a number.
    /// </summary>
    public readonly int Seq;
    public readonly ShapeKind Kind;
    public BodyRecord? Owner;
    public RigidBodyShape? Shape;
    public RigidBodyShape? Inner;
    public int Layer;
    public bool IsTrigger;
    public bool OnOwnTransform;
    public long Version;

    /// <summary>Centre and rotation relative to the owner's transform, in the body frame.</summary>
    public Vector3 RelCenter;
    /// <summary>
    /// Set explicitly because a default quaternion is all zeros, which is not a rotation.
    /// </summary>
    public Quaternion RelRotation = Quaternion.Identity;
    /// <summary>Centre relative to the body's centre of mass (the shape's placement in Jitter).</summary>
    public Vector3 Offset;
    /// <summary>Box: half extents. Capsule: (radius, half length of the straight part, 0). Sphere: (radius, 0, 0).</summary>
    public Vector3 Dims;

    public float Friction = 0.6f;
    public float Bounciness;
    public bool SideFriction = true;

    public ColliderRecord(Collider collider, int seq)
    {
        Collider = collider;
        Seq = seq;
        Kind = collider switch
        {
            BoxCollider => ShapeKind.Box,
            CapsuleCollider => ShapeKind.Capsule,
            _ => ShapeKind.Sphere,
        };
        IsTrigger = collider.IsTrigger;
        Layer = collider.GameObject.Layer;
        ReadMaterial();
    }

    public void ReadMaterial()
    {
        var m = Collider.Material;
        Friction = m == null ? 0.6f : MathF.Max(0f, m.Friction);
        Bounciness = m == null ? 0f : Math.Clamp(m.Bounciness, 0f, 1f);
        SideFriction = m == null || m.SideFriction;
    }

    public void MarkGeometryChanged()
    {
        if (Owner != null) Owner.World.MarkDirty(Owner);
    }

    public void MarkKindChanged()
    {
        // Copied before the owner check, so a collider without a body still holds the current
        // flag.
        IsTrigger = Collider.IsTrigger;
        if (Owner == null) return;
        Owner.ContactsDirty = true;
        Owner.World.MarkDirty(Owner);
    }

    public void MaterialChanged()
    {
        ReadMaterial();
        // Without a shape there are no contacts to update; a contact that begins later reads the
        // new values.
        if (Owner != null && Shape != null) Owner.World.RefreshMaterials(this);
    }

    /// <summary>Reads this collider's dimensions at the given world scale.</summary>
    public void ComputeDims(Vector3 scale)
    {
        var s = new Vector3(MathF.Abs(scale.X), MathF.Abs(scale.Y), MathF.Abs(scale.Z));
        const float tiny = 1e-4f;
        switch (Collider)
        {
            case BoxCollider box:
                var half = 0.5f * new Vector3(MathF.Abs(box.Size.X), MathF.Abs(box.Size.Y), MathF.Abs(box.Size.Z)) * s;
                // The floor keeps a flat or zero-scaled box from losing its volume.
                Dims = Vector3.Max(half, new Vector3(tiny * 0.5f));
                break;
            case CapsuleCollider cap:
                float r = MathF.Max(tiny, MathF.Abs(cap.Radius) * MathF.Max(s.X, s.Z));
                float h = MathF.Abs(cap.Height) * s.Y;
                // Height includes the caps: radius 0.5 and height 2 leave a half length of 0.5,
                // while height 0.8 gives 0, a plain sphere.
                Dims = new Vector3(r, MathF.Max(0f, 0.5f * h - r), 0f);
                break;
            case SphereCollider sph:
                // The largest axis scale wins, as a sphere cannot stretch.
                Dims = new Vector3(MathF.Max(tiny, MathF.Abs(sph.Radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z))), 0f, 0f);
                break;
        }
    }

    public Vector3 LocalCenter => Collider switch
    {
        BoxCollider b => b.Center,
        CapsuleCollider c => c.Center,
        SphereCollider s => s.Center,
        _ => Vector3.Zero,
    };

    /// <summary>Volume at unit density, for the centre of mass.</summary>
    public float Volume => Kind switch
    {
        ShapeKind.Box => 8f * Dims.X * Dims.Y * Dims.Z,
        ShapeKind.Capsule => MathF.PI * Dims.X * Dims.X * (2f * Dims.Y + 4f / 3f * Dims.X),
        _ => 4f / 3f * MathF.PI * Dims.X * Dims.X * Dims.X,
    };

    /// <summary>
    /// Needs an owner. Offset starts at the centre of mass, which is where the body's position
    /// lies.
    /// </summary>
    public void WorldPose(out Vector3 center, out Quaternion rotation)
    {
        ref var d = ref Owner!.Body.Data;
        Quaternion q = d.Orientation;
        center = (Vector3)d.Position + Vector3.Transform(Offset, q);
        rotation = q * RelRotation;
    }

    /// <summary>Shortest distance from a world point to the collider's surface, 0 inside.</summary>
    public float DistanceTo(Vector3 point)
    {
        // Infinity loses every minimum, so a detached collider never counts as nearest.
        if (Owner == null || Owner.Removed) return float.PositiveInfinity;
        WorldPose(out var c, out var q);
        // The conjugate undoes a unit rotation, bringing the point into the shape's own axes.
        var local = Vector3.Transform(point - c, Quaternion.Conjugate(q));
        switch (Kind)
        {
            case ShapeKind.Box:
                // Half extents (1, 1, 1) and local point (3, 0.5, 1) leave (2, 0, 0), so the
                // distance is 2.
                var d = Vector3.Max(Vector3.Abs(local) - Dims, Vector3.Zero);
                return d.Length();
            case ShapeKind.Capsule:
                // Nearest point on the capsule's inner segment; the radius comes off afterwards.
                float y = Math.Clamp(local.Y, -Dims.Y, Dims.Y);
                return MathF.Max(0f, (local - new Vector3(0f, y, 0f)).Length() - Dims.X);
            default:
                return MathF.Max(0f, local.Length() - Dims.X);
        }
    }

    public static ColliderRecord? Of(IDynamicTreeProxy proxy) => proxy switch
    {
        OwnedCapsule c => c.Rec,
        OwnedBox b => b.Rec,
        OwnedSphere s => s.Rec,
        OwnedTransformed t => t.Rec,
        _ => null,
    };
}
