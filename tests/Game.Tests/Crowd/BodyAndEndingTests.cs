/*
 * Checks what a single person does with its body: aiming its eyes, settling in the cup, running
 * off at the ending and hopping on a drop. Each test builds its own rules world, calls the
 * person's methods directly, then steps frames or runs the host for a set time before reading
 * transforms, rigid body and animator state. The timed tests sample just before and just after an
 * expected change, so altering a delay in the game moves them out of their windows.
 */
using System.Numerics;
using CrowdDrop.Engine;

namespace CrowdDrop.Game.Tests.Crowd;

public class BodyAndEndingTests
{
    [Fact]
    public void Eyes_follow_the_look_at_point_until_the_cup_freezes_them_straight()
    {
        using var w = GameWorld.CrowdRules();
        var p = w.Person(at: new Vector3(3f, 0f, 0f));
        var body = p.bodyController!;
        w.Step();
        Assert.True(body.eyesActive);
        var eye = body.eyeL!.Transform;
        // Both vectors have length one, so the dot product is the cosine of the angle between
        // them: above 0.999 means the eye is within about 2.6 degrees of the target.
        Assert.True(Vector3.Dot(eye.Forward, Vector3.Normalize(w.LookAt.Transform.Position - eye.Position)) > 0.999f);

        w.LookAt.Transform.Position = new Vector3(-10f, 0f, -10f);
        w.Step();
        Assert.True(Vector3.Dot(eye.Forward, Vector3.Normalize(w.LookAt.Transform.Position - eye.Position)) > 0.999f);

        p.scalable = true;
        p.ScaleAm("Right"); // smaller eyes for a bigger person
        Assert.Equal(new Vector3(0.5f), eye.LocalScale);
        p.ScaleAm("Left");
        Assert.Equal(new Vector3(0.75f), eye.LocalScale);

        p.HitCup();
        // Read after the cup hit and compared after the steps: the eye must return to this scale,
        // not keep the 0.75 that ScaleAm left.
        var start = body.eyeLstartScale;
        w.LookAt.Transform.Position = new Vector3(10f, 5f, -10f);
        w.Step(3);
        Assert.False(body.eyesActive);
        // The rotation is local, so straight means in line with the eye's parent, whatever the
        // look-at point does. It was moved just before the steps to prove that.
        Assert.Equal(Quaternion.Identity, eye.LocalRotation);
        Assert.Equal(start, eye.LocalScale);

        // SetBody wakes the eyes again and sets their scale, checked here on the right eye because
        // the left one served above.
        p.SetBody(0.6f);
        Assert.True(body.eyesActive);
        Assert.Equal(new Vector3(0.6f), body.eyeR!.Transform.LocalScale);
    }

    [Fact]
    public void Eyes_off_screen_wait_and_are_aimed_as_soon_as_the_camera_shows_them_even_if_nothing_else_moved()
    {
        using var w = GameWorld.CrowdRules();
        var p = w.Person(at: new Vector3(3f, 0f, 0f));
        var eye = p.bodyController!.eyeL!.Transform;
        // Reads the live transforms at each call, so the same check serves before, during and
        // after the camera's turn.
        bool Aimed() => Vector3.Dot(eye.Forward, Vector3.Normalize(w.LookAt.Transform.Position - eye.Position)) > 0.999f;
        w.Step();
        Assert.True(Aimed());

        // The camera turns away; the look-at point moves: nobody sees the eyes, they keep their old aim.
        var home = w.Camera.Transform.Rotation;
        // Half a turn about the vertical axis puts the person behind the camera.
        w.Camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        w.LookAt.Transform.Position = new Vector3(-10f, 4f, -10f);
        w.Step();
        Assert.False(Aimed());

        // Back in view with nothing else moving: aimed on the next frame.
        w.Camera.Transform.Rotation = home;
        w.Step();
        Assert.True(Aimed());
    }

    [Fact]
    public void Landing_in_the_cup_puts_a_grown_person_back_to_its_start_and_out_of_the_swipes()
    {
        using var w = GameWorld.CrowdRules();
        var p = w.Person(new PersonSpec { Scalable = true, Kinematic = false });
        // Scale, mass, force and constraints are all moved off their resting values first, so each
        // assertion after the landing proves a real reset.
        p.Transform.LocalScale = new Vector3(4.4f);
        p.rb!.Mass = 24f;
        p.ScaleAm("Right");
        p.constantForceLeft = true;
        p.cf!.Force = new Vector3(-5f, 0f, 0f);
        p.rb.Constraints = GuideManager.ColumnLock;

        p.HitCup();
        p.SetCupPos(new Vector3(-0.8f, GuideManager.CupHeight, 1.5f));
        Assert.True(p.rb.IsKinematic);
        Assert.False(p.scalable);
        Assert.Equal(GuideManager.Free, p.rb.Constraints);
        Assert.Equal(Vector3.Zero, p.cf.Force);
        Assert.Equal(new Vector3(CrowdPieces.PersonScale), p.Transform.LocalScale);
        Assert.Equal(CrowdPieces.PersonMass, p.rb.Mass);
        Assert.Equal(7f, p.bouncerAm);
        Assert.Same(p.normalMat, p.stickmanMr!.Material);
        Assert.Equal(180f, p.Transform.LocalEulerAngles.Y, 2);
        Assert.Equal(new Vector3(-0.8f, GuideManager.CupHeight, 1.5f), p.Transform.LocalPosition);

        // The landing cleared scalable, so this swipe must leave the scale alone.
        p.ScaleAm("Right");
        Assert.Equal(new Vector3(CrowdPieces.PersonScale), p.Transform.LocalScale);
        // constantForceLeft was switched on earlier; stepping several frames shows that it does
        // not bring the force back.
        w.Step(5);
        Assert.Equal(Vector3.Zero, p.cf.Force); // the push stays off in the cup
    }

    [Fact]
    public void Ending_runs_out_of_the_cup_and_away_along_minus_z()
    {
        using var w = GameWorld.CrowdRules();
        var p = w.Person(at: new Vector3(1f, 0.5f, 4f));
        w.Manager.cameraStarted = true;
        p.Ending(new Vector3(0f, 2f, 0f));
        Assert.Equal("Running", p.charAnimator!.State);
        // The camera flag must survive to 0.95 seconds and be down by 1.55, which brackets the
        // moment the run leaves the cup.
        w.Host.RunFor(0.95);
        Assert.True(w.Manager.cameraStarted);
        w.Host.RunFor(0.6);
        Assert.False(w.Manager.cameraStarted);
        // The person started at height 0.5 and Z 4, so it has risen by 2.5 and moved back by one.
        Assert.Equal(3f, p.Transform.Position.Y, 4);
        Assert.InRange(p.Transform.Position.Z, 2.6f, 3f); // one step back, then on its way
        w.Host.RunFor(9.1);
        // From Z 3 to -27 is 30 units, with X unchanged throughout.
        Assert.Equal(-27f, p.Transform.Position.Z, 2);
        Assert.Equal(1f, p.Transform.Position.X);
    }

    [Fact]
    public void Drop_hops_up_then_falls_with_its_sound()
    {
        using var w = GameWorld.CrowdRules();
        var p = w.Person(at: new Vector3(0f, 1f, 0f));
        p.Drop();
        Assert.True(w.Logged("Dropping here adding the ball "));
        Assert.Equal("JumpingUp", p.charAnimator!.State);
        Assert.True(p.rb!.IsKinematic);
        w.Host.RunFor(0.12);
        Assert.False(p.rb.IsKinematic);
        // The start was height 1 and Z 0, so the hop adds two upward and half a unit towards minus
        // Z.
        var lp = p.Transform.LocalPosition;
        Assert.Equal(3f, lp.Y, 1); // up two, then just starting to fall
        Assert.Equal(-0.5f, lp.Z, 2);
        Assert.True(p.rb.Velocity.Y <= 0f, "the hop leaves no upward speed behind");
        Assert.Equal(1, w.Played("FirstFall"));
    }
}
