using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace CrowdDrop.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>Recomputes every collider's size and placement in the body, the centre of mass and the inertia.</summary>
    private void RebuildGeometry(BodyRecord rec)
    {
        var t = rec.Transform;
        var p = t.Position;
        var q = t.Rotation;
        var s = t.LossyScale;
        var invQ = Quaternion.Conjugate(q);
        var cols = rec.Colliders;
        bool hasChild = false;
        float totalVolume = 0f;
        var weighted = Vector3.Zero;
        for (int i = 0; i < cols.Count; i++)
        {
            var c = cols[i];
            var ct = c.Collider.Transform;
            var center = c.LocalCenter;
            // On the body's own transform the centre only needs scaling, since position and
            // rotation are shared. A child goes through world space instead.
            if (ct == t)
            {
                c.OnOwnTransform = true;
                c.ComputeDims(s);
                c.RelCenter = s * center;
                c.RelRotation = Quaternion.Identity;
            }
            else
            {
                c.OnOwnTransform = false;
                hasChild = true;
                c.ComputeDims(ct.LossyScale);
                // World centre brought back into the body's unscaled frame. With the body at
                // (5,0,0) turned 90° about Y, a child centre at world (5,0,-2) gives (2,0,0).
                c.RelCenter = Vector3.Transform(ct.TransformPoint(center) - p, invQ);
                c.RelRotation = Quaternion.Normalize(invQ * ct.Rotation);
            }
            c.Version = ct.Version;
            // Triggers get a shape but carry no weight, so they shift neither the centre nor the
            // mass.
            if (!c.IsTrigger)
            {
                float v = c.Volume;
                totalVolume += v;
                weighted += v * c.RelCenter;
            }
        }
        rec.HasChildColliders = hasChild;
        // Volume-weighted mean: volumes 1 and 3 at x = 0 and x = 4 give 12 / 4 = 3. With only
        // triggers the first collider's centre serves, and with no colliders the transform's
        // origin.
        rec.Com = totalVolume > 0f ? weighted / totalVolume : cols.Count > 0 ? cols[0].RelCenter : Vector3.Zero;
        // Centring a static body on its first collider makes that collider's offset exactly zero,
        // so it can use a plain shape without a wrapper.
        if (rec.IsStatic && cols.Count > 0) rec.Com = cols[0].RelCenter;

        var inertia = JSymmetricMatrix.Zero;
        float unitMass = 0f;
        bool solids = false;
        // A second pass is needed because each offset depends on the finished centre of mass.
        for (int i = 0; i < cols.Count; i++)
        {
            var c = cols[i];
            c.Offset = c.RelCenter - rec.Com;
            EnsureShape(rec, c);
            if (!c.IsTrigger && !rec.IsStatic)
            {
                // The shape already includes its offset and rotation, so the inertias share the
                // centre of mass as origin and can simply be added.
                c.Shape!.CalculateMassInertia(out var ci, out _, out float cm);
                inertia += ci;
                unitMass += cm;
                solids = true;
            }
        }
        rec.HasSolids = solids;
        rec.UnitInertia = inertia;
        rec.UnitMass = unitMass;
        rec.Scale = s;
        rec.Version = t.Version;
        rec.GeometryDirty = false;
        // Comes last, once the new unit mass and inertia are stored.
        if (!rec.IsStatic) rec.ApplyMass();
    }

    private void EnsureShape(BodyRecord rec, ColliderRecord c)
    {
        bool transformed = c.Offset.LengthSquared() > 1e-12f || !IsIdentity(c.RelRotation);
        var shape = c.Shape;
        if (shape != null && (shape is OwnedTransformed) == transformed)
        {
            if (transformed)
            {
                SetDims(c.Inner!, c);
                var ts = (OwnedTransformed)shape;
                ts.Translation = c.Offset;
                ts.Transformation = JMatrix.CreateFromQuaternion(c.RelRotation);
            }
            else
            {
                SetDims(shape, c);
            }
            Retree(shape);
            return;
        }
        if (shape != null) rec.Body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        if (transformed)
        {
            var inner = NewShape(c, owned: false);
            c.Inner = inner;
            c.Shape = new OwnedTransformed(c, inner, c.Offset, JMatrix.CreateFromQuaternion(c.RelRotation));
        }
        else
        {
            c.Inner = null;
            c.Shape = NewShape(c, owned: true);
        }
        rec.Body.AddShape(c.Shape, MassInertiaUpdateMode.Preserve);
    }

    /// <summary>
    /// Takes a resized shape's new bounds into the broad phase. A shape still inside the room its tree
    /// node was given (it shrank, or grew within it) keeps its node: every body it can reach is already
    /// paired with it, and the tree's own update moves it once it outgrows the room. Only a shape that
    /// outgrew it is put in again at once, so its new neighbours are paired before this step's contacts.
    /// A swipe resizes the whole crowd every step, and putting each person in again walks the tree twice.
    /// </summary>
    private void Retree(RigidBodyShape shape)
    {
        var tree = _world.DynamicTree;
        int node = ((Jitter2.Collision.IDynamicTreeProxy)shape).NodePtr;
        if (node >= 0)
        {
            shape.UpdateWorldBoundingBox();
            if (tree.Nodes[node].ExpandedBox.Contains(shape.WorldBoundingBox)) return;
        }
        tree.Update(shape);
    }

    /// <summary>
    /// Dims holds half sizes: a box of (1,2,3) becomes 2 by 4 by 6. For a capsule X is the radius
    /// and Y half the straight part, so (0.5, 1) gives radius 0.5 and length 2.
    /// </summary>
    private static RigidBodyShape NewShape(ColliderRecord c, bool owned) => c.Kind switch
    {
        ShapeKind.Box => owned ? new OwnedBox(c, 2f * c.Dims) : new BoxShape(2f * c.Dims),
        ShapeKind.Capsule => owned ? new OwnedCapsule(c, c.Dims.X, 2f * c.Dims.Y) : new CapsuleShape(c.Dims.X, 2f * c.Dims.Y),
        _ => owned ? new OwnedSphere(c, c.Dims.X) : new SphereShape(c.Dims.X),
    };

    /// <summary>
    /// Writes a size only when it differs, which spares Jitter's recalculation for unchanged
    /// shapes.
    /// </summary>
    private static void SetDims(RigidBodyShape shape, ColliderRecord c)
    {
        switch (shape)
        {
            case BoxShape b:
                JVector size = 2f * c.Dims;
                if (b.Size != size) b.Size = size;
                break;
            case CapsuleShape cap:
                if (cap.Radius != c.Dims.X) cap.Radius = c.Dims.X;
                if (cap.Length != 2f * c.Dims.Y) cap.Length = 2f * c.Dims.Y;
                break;
            case SphereShape sph:
                if (sph.Radius != c.Dims.X) sph.Radius = c.Dims.X;
                break;
        }
    }

    /// <summary>
    /// W is not tested: for a unit quaternion, X, Y and Z near zero leave W at 1 or -1, and both
    /// mean no rotation.
    /// </summary>
    private static bool IsIdentity(Quaternion q) => MathF.Abs(q.X) < 1e-7f && MathF.Abs(q.Y) < 1e-7f && MathF.Abs(q.Z) < 1e-7f;

    /// <summary>
    /// Jitter's body position is the centre of mass, not the transform's origin. With Com (0,1,0)
    /// and an unrotated transform at (0,5,0) the body goes to (0,6,0).
    /// </summary>
    private static void TargetPose(BodyRecord rec, out Vector3 position, out Quaternion rotation)
    {
        var t = rec.Transform;
        rotation = t.Rotation;
        position = t.Position + Vector3.Transform(rec.Com, rotation);
    }

    /// <summary>Puts the body where its transform says, as a teleport.</summary>
    private void PlaceAtTransform(BodyRecord rec)
    {
        TargetPose(rec, out var p, out var q);
        SetPose(rec, p, q);
        rec.Version = rec.Transform.Version;
    }

    private static void SetPose(BodyRecord rec, Vector3 p, Quaternion q)
    {
        var body = rec.Body;
        ref var d = ref body.Data;
        // The comparison is exact, so an unchanged pose leaves the bounds, contacts and Moved flag
        // alone.
        if ((Vector3)d.Position == p && (Quaternion)d.Orientation == q) return;
        d.Position = p;
        body.Orientation = q; // one call: refreshes bounds and contacts for both
        rec.Moved = true;
        rec.LastWrittenRotation = q;
    }

    /// <summary>A collider moved to another part of the hierarchy may now belong to another body: settle it again in the next flush.</summary>
    private void RequeueStrayColliders(BodyRecord rec)
    {
        var cols = rec.Colliders;
        for (int i = 0; i < cols.Count; i++)
        {
            var c = cols[i];
            // Child colliders can be reparented away from the body. A static body has no Rigidbody
            // component, so its collider is checked too, in case one now sits above it.
            if (c.OnOwnTransform && !rec.IsStatic) continue;
            if (c.Collider.FindRigidbody() != rec.Component) Queue(c.Collider);
        }
    }

    /// <summary>
    /// Colliders on the body's own transform are skipped because the body's recorded version
    /// already covers them.
    /// </summary>
    private static bool ChildCollidersChanged(BodyRecord rec)
    {
        var cols = rec.Colliders;
        for (int i = 0; i < cols.Count; i++)
        {
            var c = cols[i];
            if (!c.OnOwnTransform && c.Collider.Transform.Version != c.Version) return true;
        }
        return false;
    }
}
