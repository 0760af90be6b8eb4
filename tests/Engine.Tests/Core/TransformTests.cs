/*
 * Fixes the geometry of transforms: how local and world placement relate, which way the angles
 * turn, and when the version stamp moves. Most tests set up a small parent chain, make one change
 * and compare with values worked out by hand, within a tolerance because the results pass through
 * float matrices and quaternions. Where a value should be stored untouched, or two routes should
 * agree exactly, the comparison is exact instead. The version tests read a placement before
 * changing an ancestor, so that a stale cached value would show.
 */
using System.Numerics;

namespace CrowdDrop.Engine.Tests.Core;

public class TransformTests
{
    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>
    /// The rows go from a parent that changes nothing, through turned and evenly scaled ones, to
    /// one with uneven scale and one mirrored in x. The last two keep only position and rotation,
    /// so the test skips its scale check for them.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Parents => new()
    {
        // position, Euler angles, scale of the new parent
        { V(0, 0, 0), V(0, 0, 0), V(1, 1, 1) },
        { V(5, -2, 7), V(30, 45, 10), V(1, 1, 1) },
        { V(1, 2, 3), V(-20, 200, 75), V(2.5f, 2.5f, 2.5f) },
        { V(-4, 0, 9), V(0, 0, 0), V(2, 0.5f, 3) },
        { V(0, 3, 0), V(0, 90, 0), V(-1, 1, 1) },
    };

    [Theory]
    [MemberData(nameof(Parents))]
    public void Reparenting_keeps_the_world_placement(Vector3 position, Vector3 euler, Vector3 scale)
    {
        using var host = new HeadlessHost();
        var s = host.Scene;
        // The new parent sits under a turned and scaled grandparent of its own.
        var grand = new GameObject(s, "grand");
        grand.Transform.Position = V(1, 1, 1);
        grand.Transform.EulerAngles = V(0, -35, 0);
        grand.Transform.LocalScale = V(1.5f, 1.5f, 1.5f);
        var parent = new GameObject(s, "parent", grand.Transform);
        parent.Transform.LocalPosition = position;
        parent.Transform.LocalEulerAngles = euler;
        parent.Transform.LocalScale = scale;
        var child = new GameObject(s, "child");
        // The child is still a root here, so these are world values, and the new parent must not
        // disturb them.
        child.Transform.Position = V(3, 4, -5);
        child.Transform.EulerAngles = V(10, 20, 30);
        child.Transform.LocalScale = V(2, 2, 2);
        var worldPos = child.Transform.Position;
        var worldRot = child.Transform.Rotation;
        // A point away from the origin depends on position, rotation and scale together, so
        // comparing it later covers the scale too.
        var far = child.Transform.TransformPoint(V(1, 1, 1));

        child.Transform.SetParent(parent.Transform);

        Assert.Same(parent.Transform, child.Transform.Parent);
        Near.Equal(worldPos, child.Transform.Position, 1e-3f);
        Near.SameRotation(worldRot, child.Transform.Rotation);
        // With a uniform scale, the whole placement (scale included) is kept exactly.
        if (scale.X == scale.Y && scale.Y == scale.Z && scale.X > 0)
            Near.Equal(far, child.Transform.TransformPoint(V(1, 1, 1)), 1e-3f);

        // Going back to no parent recomputes the local values a second time; the world placement
        // has to survive the round trip.
        child.Transform.SetParent(null);
        Near.Equal(worldPos, child.Transform.Position, 1e-3f);
        Near.SameRotation(worldRot, child.Transform.Rotation);
    }

    [Fact]
    public void Reparenting_without_keeping_the_world_placement_keeps_the_local_one()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject(host.Scene, "parent");
        parent.Transform.Position = V(10, 0, 0);
        var child = new GameObject(host.Scene, "child");
        child.Transform.LocalPosition = V(1, 2, 3);

        // With the flag off the local values are carried over as they are, so the child jumps in
        // the world from (1, 2, 3) to (11, 2, 3).
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);

        Assert.Equal(V(1, 2, 3), child.Transform.LocalPosition);
        Near.Equal(V(11, 2, 3), child.Transform.Position);
    }

    /// <summary>
    /// Pitch, the x value, stays inside ±90 in each row, because beyond that the same rotation has
    /// a second set of angles and the comparison of angles would not hold.
    /// </summary>
    public static TheoryData<Vector3> Angles => new()
    {
        V(0, 0, 0), V(10, 20, 30), V(-45, 135, 270), V(89, 10, 10), V(-89, 300, 5),
        V(0, 90, 0), V(0, 180, 0), V(30, 0, 180), V(12.5f, 359, 1),
    };

    [Theory]
    [MemberData(nameof(Angles))]
    public void Euler_angles_round_trip_in_the_z_x_y_order(Vector3 euler)
    {
        var q = MathUtil.FromEuler(euler);

        // z first, then x, then y: the same as turning about each axis in turn.
        var probe = Vector3.Normalize(V(0.3f, -0.5f, 0.8f));
        // Builds the expected direction one axis at a time, independently of FromEuler. Swapping
        // two of these steps would describe another rotation.
        var stepwise = Vector3.Transform(probe, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, euler.Z * MathUtil.Deg2Rad));
        stepwise = Vector3.Transform(stepwise, Quaternion.CreateFromAxisAngle(Vector3.UnitX, euler.X * MathUtil.Deg2Rad));
        stepwise = Vector3.Transform(stepwise, Quaternion.CreateFromAxisAngle(Vector3.UnitY, euler.Y * MathUtil.Deg2Rad));
        Near.Equal(stepwise, Vector3.Transform(probe, q));

        // The way back is checked twice: as a rotation, which any equivalent angles would pass,
        // and then as angles. There a pitch of -45 is expected back as 315.
        var back = MathUtil.ToEuler(q);
        Near.SameRotation(q, MathUtil.FromEuler(back));
        // Pitch within ±90 has one answer: the same angles, each folded into [0, 360).
        Near.Equal(V(MathUtil.Wrap360(euler.X), MathUtil.Wrap360(euler.Y), MathUtil.Wrap360(euler.Z)), back, 0.05f);
    }

    /// <summary>
    /// At a pitch of ±90 yaw and roll turn about the same line, so many angles describe one
    /// rotation: (90, 10, 20) is the same turn as (90, -10, 0). Only the rotation is compared, not
    /// the angles.
    /// </summary>
    [Theory]
    [InlineData(90f, 10f, 20f)]
    [InlineData(-90f, 40f, 0f)]
    public void Euler_angles_at_straight_up_or_down_still_give_the_same_rotation(float x, float y, float z)
    {
        var q = MathUtil.FromEuler(x, y, z);
        var back = MathUtil.ToEuler(q);
        Near.SameRotation(q, MathUtil.FromEuler(back), 1e-3f);
        // A sum with NaN in it is NaN, so one check covers the three angles.
        Assert.False(float.IsNaN(back.X + back.Y + back.Z));
    }

    /// <summary>
    /// Settles the sign of each turn: yaw 90 points forward to +x, pitch 90 points it straight
    /// down, and roll 90 tips up over to -x. For a pure rotation, forward and up also fix the third
    /// axis.
    /// </summary>
    [Theory]
    // Euler angles, then where local forward (+z), up (+y) and right (+x) point.
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f, 0f, 1f, 0f)]
    [InlineData(0f, 180f, 0f, 0f, 0f, -1f, 0f, 1f, 0f)]
    [InlineData(0f, -90f, 0f, -1f, 0f, 0f, 0f, 1f, 0f)]
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f, 0f, 0f, 1f)]
    [InlineData(0f, 0f, 90f, 0f, 0f, 1f, -1f, 0f, 0f)]
    public void Angles_point_the_axes_where_the_level_rules_expect(float ex, float ey, float ez, float fx, float fy, float fz, float ux, float uy, float uz)
    {
        using var host = new HeadlessHost();
        var go = new GameObject(host.Scene, "g");
        go.Transform.EulerAngles = V(ex, ey, ez);

        Near.Equal(V(fx, fy, fz), go.Transform.Forward);
        Near.Equal(V(ux, uy, uz), go.Transform.Up);
    }

    [Fact]
    public void A_local_half_turn_faces_back_towards_the_camera_under_an_unturned_parent()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject(host.Scene, "row");
        parent.Transform.Position = V(0, 5, 20);
        var figure = new GameObject(host.Scene, "figure", parent.Transform);
        figure.Transform.LocalEulerAngles = V(0, 180, 0);

        // Forward is +z at rest, so half a turn about y makes it -z. The parent is not turned,
        // which makes local and world angles the same.
        Near.Equal(V(0, 0, -1), figure.Transform.Forward);
        Near.Equal(V(0, 180, 0), figure.Transform.EulerAngles, 1e-3f);
    }

    [Theory]
    [InlineData(5f, 0f, 0f, 0f, 1f, 0f)]
    [InlineData(0f, 3f, 4f, 0f, 1f, 0f)]
    [InlineData(1f, 2f, 3f, 1f, 0f, 0f)]
    [InlineData(0f, 10f, 0f, 0f, 1f, 0f)] // up hint along the view: any sensible up will do
    public void LookAt_faces_the_target_with_up_towards_the_hint(float tx, float ty, float tz, float hx, float hy, float hz)
    {
        using var host = new HeadlessHost();
        var go = new GameObject(host.Scene, "eye");
        go.Transform.Position = V(0, 0, 0);
        var hint = V(hx, hy, hz);

        go.Transform.LookAt(V(tx, ty, tz), hint);

        var t = go.Transform;
        Near.Equal(Vector3.Normalize(V(tx, ty, tz)), t.Forward);
        // The hint need not be at a right angle to the view, as with target (0, 3, 4) and hint +y,
        // but the resulting up has to be.
        Assert.True(MathF.Abs(Vector3.Dot(t.Up, t.Forward)) < 1e-4f);
        // The cross product vanishes when hint and view lie on one line, as in the last row. Up is
        // then at a right angle to the hint and cannot lean towards it, so the check is skipped.
        if (Vector3.Cross(hint, t.Forward).LengthSquared() > 1e-6f) Assert.True(Vector3.Dot(t.Up, hint) > 0f);
        Assert.False(float.IsNaN(t.Rotation.W));
    }

    [Fact]
    public void Points_and_directions_map_between_local_and_world_space()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject(host.Scene, "p");
        parent.Transform.Position = V(1, 2, 3);
        parent.Transform.EulerAngles = V(0, 90, 0);
        parent.Transform.LocalScale = V(2, 2, 2);
        var t = new GameObject(host.Scene, "c", parent.Transform).Transform;
        t.LocalPosition = V(0, 0, 1);

        // Yaw 90 sends local +z to world +x; the parent's scale doubles the offset.
        Near.Equal(V(3, 2, 3), t.Position);
        // The child has no scale of its own but inherits the factor 2, so one local unit along z
        // adds another 2 along world x: 3 + 2 = 5.
        Near.Equal(V(5, 2, 3), t.TransformPoint(V(0, 0, 1)));
        Near.Equal(V(0, 0, 1), t.InverseTransformPoint(t.TransformPoint(V(0, 0, 1))));
        // Directions turn but neither move nor stretch.
        Near.Equal(V(1, 0, 0), t.TransformDirection(V(0, 0, 1)));
        Near.Equal(V(0, 0, 1), t.InverseTransformDirection(V(1, 0, 0)));

        // Setting the world position has to solve for the local one. The offset from the parent is
        // (-2, -2, -3); undoing the yaw gives (3, -2, -2), and halving it for the scale gives
        // (1.5, -1, -1).
        t.Position = V(-1, 0, 0);
        Near.Equal(V(-1, 0, 0), t.Position);
        Near.Equal(V(1.5f, -1, -1), t.LocalPosition);
    }

    [Fact]
    public void Children_are_kept_in_order_and_a_cycle_is_refused()
    {
        using var host = new HeadlessHost();
        var root = new GameObject(host.Scene, "root");
        var a = new GameObject(host.Scene, "a", root.Transform);
        var b = new GameObject(host.Scene, "b", root.Transform);
        var c = new GameObject(host.Scene, "c", b.Transform);

        Assert.Same(a.Transform, root.Transform.GetChild(0));
        Assert.Same(b.Transform, root.Transform.GetChild(1));
        Assert.Equal(1, b.Transform.GetSiblingIndex());
        // c sits under b, not directly under root, so Find must look deeper than the immediate
        // children.
        Assert.Same(c.Transform, root.Transform.Find("c"));
        Assert.Same(root.Transform, c.Transform.Root);
        // c is a descendant of root, so this would close a loop. The checks that follow also need
        // the tree to be unchanged by the refused call.
        Assert.Throws<InvalidOperationException>(() => root.Transform.SetParent(c.Transform));

        a.Transform.SetParent(c.Transform);
        // Only b is left, since a moved under c. A move must update the old parent's children and
        // the scene's list of roots together.
        Assert.Equal(1, root.Transform.ChildCount);
        Assert.DoesNotContain(a, host.Scene.RootObjects);
        a.Transform.SetParent(null);
        Assert.Contains(a, host.Scene.RootObjects);
    }

    [Fact]
    public void Every_change_above_an_object_moves_its_version()
    {
        using var host = new HeadlessHost();
        var root = new GameObject(host.Scene, "root");
        var leaf = new GameObject(host.Scene, "leaf", new GameObject(host.Scene, "mid", root.Transform).Transform);
        // Reading the position first brings the cached placement up to date, so v0 belongs to a
        // settled state.
        _ = leaf.Transform.Position;
        long v0 = leaf.Transform.Version;

        root.Transform.Position = V(1, 0, 0);
        long v1 = leaf.Transform.Version;
        // Not read in between: the second move must still show.
        root.Transform.Position = V(2, 0, 0);
        long v2 = leaf.Transform.Version;

        Assert.True(v1 > v0);
        Assert.True(v2 > v1);
        Near.Equal(V(2, 0, 0), leaf.Transform.Position);
    }

    [Fact]
    public void Setting_position_and_rotation_at_once_lands_bit_for_bit_where_two_assignments_do()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject(host.Scene, "parent");
        parent.Transform.Position = V(1.5f, -2f, 3f);
        parent.Transform.EulerAngles = V(10f, 35f, -20f);
        parent.Transform.LocalScale = V(1.52007f, 1.52007f, 1.52007f);
        var a = new GameObject(host.Scene, "a", parent.Transform).Transform;
        // Both are siblings with the same starting placement, so any difference at the end comes
        // from the way the values were set.
        var b = new GameObject(host.Scene, "b", parent.Transform).Transform;
        var pos = V(4.25f, 7.5f, -0.75f);
        var rot = Quaternion.CreateFromYawPitchRoll(0.3f, -1.1f, 0.7f);
        long before = a.Version;

        a.SetPositionAndRotation(pos, rot);
        b.Position = pos;
        b.Rotation = rot;

        // Exact equality, with no tolerance: the combined setter must do the same arithmetic as
        // the two single ones, not merely come close.
        Assert.Equal(b.LocalPosition, a.LocalPosition);
        Assert.Equal(b.LocalRotation, a.LocalRotation);
        Assert.Equal(b.LocalToWorldMatrix, a.LocalToWorldMatrix);
        Assert.True(a.Version > before);
    }

    [Fact]
    public void A_cached_world_placement_follows_a_move_of_any_ancestor_and_a_new_parent()
    {
        using var host = new HeadlessHost();
        var top = new GameObject(host.Scene, "top");
        var mid = new GameObject(host.Scene, "mid", top.Transform);
        var leaf = new GameObject(host.Scene, "leaf", mid.Transform);
        var other = new GameObject(host.Scene, "other");
        other.Transform.Position = V(0, 0, 5);
        leaf.Transform.LocalPosition = V(0, 1, 0);
        // This read fills the cache; without it the changes below would have no old value to
        // expose.
        Near.Equal(V(0, 1, 0), leaf.Transform.Position);

        mid.Transform.LocalPosition = V(2, 0, 0);
        top.Transform.LocalScale = V(2, 2, 2);
        // The move of mid gives (2, 1, 0) inside top, and top's scale of 2 doubles that to (4, 2,
        // 0).
        Near.Equal(V(4, 2, 0), leaf.Transform.Position);

        // A new parent whose own stamps are older than everything the leaf has seen.
        long seen = leaf.Transform.Version;
        // The leaf keeps its local (0, 1, 0) and loses top's scale and mid's offset, so it lands
        // at (0, 1, 5) under the new parent.
        leaf.Transform.SetParent(other.Transform, worldPositionStays: false);
        Assert.True(leaf.Transform.Version > seen);
        Near.Equal(V(0, 1, 5), leaf.Transform.Position);
    }
}
