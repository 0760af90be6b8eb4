/*
 * Checks how CameraFollow moves the camera rig: which point it aims at, how far it goes per step
 * and what it remembers between steps. xUnit creates the class anew for each case, so the
 * constructor supplies a fresh GameWorld with the camera started. The cases mostly set focus
 * fields on Manager, run steps and compare Rig with the aim point plus Offset. Several switch
 * focus between a person, a gate and a box, because lastY and DelSideFocus carry over from one
 * step to the next.
 */
using System.Numerics;
using CrowdDrop.Engine;

namespace CrowdDrop.Game.Tests;

public sealed class CameraFollowTests : IDisposable
{
    private static readonly Vector3 Offset = new(0.5f, 3f, -20f);
    private readonly GameWorld _w = GameWorld.Bare();

    public CameraFollowTests()
    {
        _w.Follow.offsetIs = Offset;
        _w.Manager.cameraStarted = true;
        _w.Manager.smoothSpeed = 50; // snaps onto the target every step unless a test says otherwise
    }

    public void Dispose() => _w.Dispose();

    private Vector3 Rig => _w.Rig.Transform.Position;

    /// <summary>
    /// The rate is multiplied by a step of 0.02 s and capped at 1: 4 gives 0.08, 50 gives exactly
    /// 1, and 400 would give 8 but still lands on the target without overshooting.
    /// </summary>
    [Theory]
    [InlineData(4, 0.08f)]
    [InlineData(11, 0.22f)]
    [InlineData(50, 1f)]
    [InlineData(400, 1f)]
    public void Each_physics_step_covers_rate_times_step_of_the_remaining_distance(int rate, float fraction)
    {
        var box = _w.BareBox(new Vector3(3f, -10f, 0f));
        _w.Manager.concentrateOnBox = true;
        _w.Manager.boxConc = box;
        _w.Manager.smoothSpeed = rate;

        _w.Follow.StepFixed(_w.Manager);
        var target = new Vector3(0f, -10f, 0f) + Offset;
        Assert.Equal(target * fraction, Rig, new Vector3Comparer(1e-4f));

        _w.Follow.StepFixed(_w.Manager);
        // The second step covers the same fraction of what is left, not of the whole way. At 0.22
        // the rig ends at 0.22 + 0.78 × 0.22 = 0.3916 of the target.
        var expected = target * fraction + (target - target * fraction) * fraction;
        Assert.Equal(expected, Rig, new Vector3Comparer(1e-4f));
    }

    [Fact]
    public void Following_people_never_climbs_back_up()
    {
        var lead = _w.BarePerson(new Vector3(0f, -10f, 0f));
        _w.Manager.leadBall = lead;
        _w.FixedSteps(3);
        Assert.Equal(-8f, _w.Follow.posIsY, 4);
        Assert.Equal(-8f + Offset.Y, Rig.Y, 3);

        lead.Transform.Position = new Vector3(0f, -6f, 0f);
        // The aim sits two units above the lead, so a lead at -6 would raise it to -4, but lastY
        // holds it at -8. Checking after each single step also catches a slow creep upwards.
        for (int i = 0; i < 5; i++)
        {
            _w.FixedSteps(1);
            Assert.Equal(-8f, _w.Follow.posIsY, 4);
            Assert.Equal(-8f + Offset.Y, Rig.Y, 3);
        }
        Assert.Equal(-8f, _w.Follow.lastY, 4);

        // Without a lead the aim stays where the last one left it.
        _w.Manager.leadBall = null;
        _w.FixedSteps(2);
        Assert.Equal(-8f, _w.Follow.posIsY, 4);

        lead.Transform.Position = new Vector3(0f, -15f, 0f);
        _w.Manager.leadBall = lead;
        _w.FixedSteps(1);
        Assert.Equal(-13f, _w.Follow.lastY, 4);
    }

    [Fact]
    public void Gate_leading_into_a_box_drops_first_then_swings_to_the_box_once()
    {
        // The held side, x 2, differs from the gate's x 1 and the box's x -2.5, so the assertions
        // can tell which of the three the rig used.
        _w.Follow.posIsX = 2f;
        var box = _w.BareBox(new Vector3(-2.5f, -30f, 0f));
        var gate = _w.Gate(new Vector3(1f, -20f, 0f), toBox: true, box: box);
        _w.Follow.lastY = -5f;
        _w.Manager.concentrateOnApp = true;
        _w.Manager.appConc = gate;

        _w.Host.RunFor(0.3);
        Assert.Equal(new Vector3(2f, -20f, 0f) + Offset, Rig, new Vector3Comparer(1e-3f));
        Assert.Equal(-5f, _w.Follow.lastY); // the floor line is neither used nor changed

        // At 0.65 s in total the delayed swing is over: x has gone from 2 to -2.5 while y stays on
        // the gate. The log count shows that it started only once.
        _w.Host.RunFor(0.35);
        Assert.Equal(1, _w.Host.Log.Count("Setting the focus X ---- "));
        Assert.Equal(new Vector3(-2.5f, -20f, 0f) + Offset, Rig, new Vector3Comparer(1e-3f));

        // A second box gate focused before any box or people step keeps the side already taken.
        var otherBox = _w.BareBox(new Vector3(4f, -50f, 0f));
        _w.Manager.appConc = _w.Gate(new Vector3(0f, -40f, 0f), toBox: true, box: otherBox);
        _w.Host.RunFor(1.0);
        Assert.Equal(1, _w.Host.Log.Count("Setting the focus X ---- "));
        Assert.Equal(new Vector3(-2.5f, -40f, 0f) + Offset, Rig, new Vector3Comparer(1e-3f));

        // A box step releases the side focus, so the next box gate swings again.
        _w.Manager.concentrateOnApp = false;
        _w.Manager.concentrateOnBox = true;
        _w.Manager.boxConc = otherBox;
        // One box step is enough to clear DelSideFocus; while that is set, a further box gate
        // starts no swing.
        _w.FixedSteps(1);
        Assert.Null(_w.Follow.DelSideFocus);
        _w.Manager.concentrateOnBox = false;
        _w.Manager.concentrateOnApp = true;
        _w.Host.RunFor(0.6);
        Assert.Equal(2, _w.Host.Log.Count("Setting the focus X ---- "));
        Assert.Equal(4f + Offset.X, Rig.X, 3);
    }

    [Fact]
    public void Last_gate_is_framed_five_units_above_it_keeping_x()
    {
        _w.Follow.posIsX = -1f;
        _w.Manager.concentrateOnApp = true;
        // This gate leads into a box as well, so the case shows that endAppar wins: no swing to x
        // 3 starts, and y becomes -60 + 5 = -55.
        _w.Manager.appConc = _w.Gate(new Vector3(3f, -60f, 0f), endAppar: true, toBox: true, box: _w.BareBox(new Vector3(3f, -70f, 0f)));
        _w.Host.RunFor(1.0);
        Assert.Equal(new Vector3(-1f, -55f, 0f) + Offset, Rig, new Vector3Comparer(1e-3f));
        Assert.Null(_w.Follow.DelSideFocus);
        Assert.Equal(CameraFollow.NoFloor, _w.Follow.lastY);
    }

    [Fact]
    public void Box_focus_centres_the_rig_whatever_the_box_x()
    {
        _w.Follow.posIsX = 2f;
        _w.Follow.lastY = -1f;
        _w.Manager.concentrateOnBox = true;
        _w.Manager.boxConc = _w.BareBox(new Vector3(2.5f, -5f, 0f));
        _w.FixedSteps(2);
        Assert.Equal(new Vector3(0f, -5f, 0f) + Offset, Rig, new Vector3Comparer(1e-3f));
        Assert.Equal(-1f, _w.Follow.lastY);
    }

    /// <summary>
    /// With the lead at x 3 and the held side at -1 the outcomes differ: centring aims at 0
    /// whatever panOn says, panning alone at 3, and neither keeps -1.
    /// </summary>
    [Theory]
    [InlineData(true, true, 0f)]
    [InlineData(true, false, 0f)]
    [InlineData(false, true, 3f)]
    [InlineData(false, false, -1f)]
    public void Centring_wins_over_panning(bool centered, bool panOn, float aimX)
    {
        _w.Follow.posIsX = -1f;
        _w.Manager.followPersonCentered = centered;
        _w.Manager.panOn = panOn;
        _w.Manager.leadBall = _w.BarePerson(new Vector3(3f, 0f, 0f));
        _w.FixedSteps(1);
        Assert.Equal(aimX + Offset.X, Rig.X, 3);
    }

    [Fact]
    public void Reset_restarts_the_floor_line_releases_the_side_focus_and_records_the_view()
    {
        _w.Follow.lastY = -40f;
        _w.Manager.concentrateOnApp = true;
        _w.Manager.appConc = _w.Gate(new Vector3(0f, -30f, 0f), toBox: true, box: _w.BareBox(new Vector3(3f, -40f, 0f)));
        _w.FixedSteps(1);
        // Fetched before Reset clears the field, so that the test can also see the routine itself
        // stopped.
        var side = _w.Follow.DelSideFocus;
        Assert.NotNull(side);
        _w.Camera.FieldOfView = 31f;
        _w.Camera.OrthographicSize = 7.5f;

        _w.Follow.Reset();
        Assert.Null(_w.Follow.DelSideFocus);
        Assert.False(side.IsRunning);
        Assert.Equal(CameraFollow.NoFloor, _w.Follow.lastY);
        Assert.Equal(31f, _w.Manager.captureFieldDist);
        Assert.Equal(7.5f, _w.Manager.captureFieldOrthDist);

        _w.Manager.concentrateOnApp = false;
        // Under the old floor line of -40 the aim could not rise this far; 30 + 2 = 32 is reached
        // only because Reset restarted the line.
        _w.Manager.leadBall = _w.BarePerson(new Vector3(0f, 30f, 0f));
        _w.FixedSteps(1);
        Assert.Equal(32f, _w.Follow.lastY, 4);
    }

    [Fact]
    public void Per_frame_mode_follows_the_lead_directly_and_keeps_the_floor_line()
    {
        _w.Manager.camType = CameraFollow.UpdateMode;
        _w.Follow.smoothSpeed = 1000f;
        var lead = _w.BarePerson(new Vector3(1.5f, -10f, 2f));
        _w.Manager.leadBall = lead;
        _w.Host.Step(2);
        // Unlike the physics-step mode, this one takes the lead's own x and z and does not add two
        // units of height.
        Assert.Equal(new Vector3(1.5f, -10f, 2f) + Offset, Rig, new Vector3Comparer(1e-3f));

        lead.Transform.Position = new Vector3(1f, -7f, 2f);
        _w.Host.Step(2);
        Assert.Equal(new Vector3(1f, -10f, 2f) + Offset, Rig, new Vector3Comparer(1e-3f));

        // Switching back to the physics-step mode keeps the depth the per-frame mode left.
        _w.Manager.camType = CameraFollow.FixedUpdateMode;
        lead.Transform.Position = new Vector3(1f, -20f, 0f);
        _w.Host.RunFor(0.2);
        // The lead's z is now 0, so a depth of 2 can only be left over from the per-frame mode.
        // The height is again two units above the lead: -20 + 2 = -18.
        Assert.Equal(2f + Offset.Z, Rig.Z, 3);
        Assert.Equal(-18f + Offset.Y, Rig.Y, 3);
    }

    /// <summary>
    /// Mode names must match exactly, so a trailing space or different casing moves nothing. The
    /// last case has a valid name but a camera that was not started.
    /// </summary>
    [Theory]
    [InlineData("FixedUpdate ", true)]
    [InlineData("update", true)]
    [InlineData("FixedUpdate", false)]
    public void Rig_stays_still_in_an_unknown_mode_or_when_not_started(string mode, bool started)
    {
        _w.Manager.camType = mode;
        _w.Manager.cameraStarted = started;
        _w.Follow.smoothSpeed = 1000f;
        _w.Manager.leadBall = _w.BarePerson(new Vector3(4f, -10f, 0f));
        _w.Host.RunFor(0.5);
        Assert.Equal(Vector3.Zero, Rig);
    }

    [Fact]
    public void Smoothing_rate_ramps_up_a_tenth_a_frame()
    {
        _w.Manager.cameraStarted = false;
        _w.Follow.UpdateSmoothSpeed(2f);
        _w.Host.Step(1);
        Assert.Equal(1.6f, _w.Follow.smoothSpeed, 4);
        _w.Host.Step(20);
        // Four more frames would do to get from 1.6 to 2, so the other sixteen show that the ramp
        // stops. Rounding may carry it one step past the goal, hence 2.1.
        Assert.InRange(_w.Follow.smoothSpeed, 2f, 2.1f);

        _w.Follow.ChangeSmoothSpeed(0.5f);
        Assert.Equal(0.5f, _w.Follow.smoothSpeed);
    }

    [Fact]
    public void Shake_and_rotate_jitter_within_the_magnitude_and_restore_the_camera()
    {
        var cam = _w.Follow.mainCamGO!.Transform;
        cam.EulerAngles = new Vector3(10f, 0f, 0f);
        var startRot = cam.Rotation;
        _w.Follow.StartRoutine(_w.Follow.Shake(0.2f, 0.5f));
        _w.Follow.StartRoutine(_w.Follow.Rotate(0.2f, 3f));
        // The bounds alone would also pass for a camera that never moved, so this records whether
        // it left zero at least once.
        bool moved = false;
        for (int i = 0; i < 6; i++)
        {
            _w.Host.Step(1);
            var p = cam.LocalPosition;
            Assert.InRange(p.X, -0.5f, 0.5f);
            Assert.InRange(p.Y, -0.5f, 0.5f);
            Assert.Equal(0f, p.Z);
            moved |= p != Vector3.Zero;
            Assert.Equal(10f, cam.EulerAngles.X, 2);
        }
        Assert.True(moved);
        _w.Host.RunFor(0.5);
        Assert.Equal(Vector3.Zero, cam.LocalPosition);
        Assert.True(CameraFollow.isApproximate(startRot, cam.Rotation, 1e-5f));
    }

    [Fact]
    public void Rotations_are_approximate_either_sign_and_within_precision()
    {
        var q = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
        Assert.True(CameraFollow.isApproximate(q, q, 0f + 1e-6f));
        Assert.True(CameraFollow.isApproximate(q, -q, 1e-6f));
        // A quarter turn makes the dot product of the two rotations cos 45° = 0.707, which is
        // 0.293 short of 1: outside a precision of 0.1 but inside 0.3.
        var quarter = q * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        Assert.False(CameraFollow.isApproximate(q, quarter, 0.1f));
        Assert.True(CameraFollow.isApproximate(q, quarter, 0.3f));
    }
}

internal sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Equality within a tolerance is not transitive, so a hash of the coordinates could differ for
    /// vectors that Equals accepts. A constant keeps equal vectors on equal hashes.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
