/*
 * Simulates spring joints as Jitter distance limits that are soft and can break. TryCreateJoint
 * builds the constraint once both bodies have records, and TuneJoint sets its softness for the
 * substep length. CheckJoints reads the impulses, so it needs a step to have run, then either
 * breaks a joint or retunes it.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace CrowdDrop.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Every early return leaves Constraint null, and Flush tries again for such joints.
    /// </summary>
    private void TryCreateJoint(JointRecord jr)
    {
        var joint = jr.Joint;
        if (joint.IsBroken || joint.IsDestroyed || !joint.IsActiveAndEnabled) return;
        var own = joint.GameObject.GetComponent<Rigidbody>()?.Record;
        if (own == null || own.Removed) return;
        RigidBody other;
        Vector3 otherAnchor;
        if (joint.ConnectedBody is { } cb)
        {
            if (cb.Record == null || cb.Record.Removed || cb.Record == own) return;
            other = cb.Record.Body;
            otherAnchor = cb.Transform.TransformPoint(joint.ConnectedAnchor);
        }
        else
        {
            // Without a connected body the joint hangs from the world, and ConnectedAnchor is read
            // as a world position.
            other = _world.NullBody;
            otherAnchor = joint.ConnectedAnchor;
        }
        var limit = _world.CreateConstraint<DistanceLimit>(own.Body, other);
        limit.Initialize(joint.Transform.TransformPoint(joint.Anchor), otherAnchor, LinearLimit.Fixed);
        jr.Constraint = limit;
        // NaN equals nothing, so the first TuneJoint cannot take its early exit.
        jr.AppliedDt = float.NaN;
        TuneJoint(jr, _stepDt);
    }

    /// <summary>Maps stiffness and damping onto Jitter's soft constraint for the current substep.</summary>
    private void TuneJoint(JointRecord jr, float dt)
    {
        var limit = jr.Constraint!;
        float k = MathF.Max(0f, jr.Joint.Spring), c = MathF.Max(0f, jr.Joint.Damper);
        int n = _world.SubstepCount;
        float h = dt / n;
        if (k == jr.AppliedSpring && c == jr.AppliedDamper && h == jr.AppliedDt) return;
        jr.AppliedSpring = k;
        jr.AppliedDamper = c;
        jr.AppliedDt = h;
        float denom = c + h * k;
        // Written as a negation so that NaN is caught along with zero. With no spring and no
        // damping the constraint is switched off rather than divided by zero.
        if (!(denom > 0f) || !float.IsFinite(denom))
        {
            limit.IsEnabled = false;
            return;
        }
        limit.IsEnabled = true;
        limit.Softness = 1f / denom;
        // For dt 0.02, 4 substeps, k 200 and c 1: h is 0.005, denom 2, softness 0.5 and bias 4 * 1
        // / 2 = 2.
        limit.Bias = n * h * k / denom;
    }

    private void CheckJoints(float dt)
    {
        _breaks.Clear();
        // Turns a substep's impulse into a force: at dt 0.02 with 4 substeps the factor is 200, so
        // an impulse of 0.5 reads as 100.
        float invH = _world.SubstepCount / dt;
        for (int i = 0; i < _joints.Count; i++)
        {
            var jr = _joints[i];
            var limit = jr.Constraint;
            if (limit == null) continue;
            // The constraint is already gone from the world; clearing it lets Flush build another.
            if (!limit.IsValid)
            {
                jr.Constraint = null;
                continue;
            }
            float force = MathF.Abs(limit.Impulse) * invH;
            jr.LastForce = force;
            if (force > jr.Joint.BreakForce)
            {
                _world.Remove(limit);
                jr.Constraint = null;
                jr.Joint.IsBroken = true;
                _breaks.Add(new JointBreak(jr, force));
            }
            else
            {
                TuneJoint(jr, dt);
            }
        }
        // Broken joints leave the list only now, since removing them in the loop above would shift
        // the indices and skip a neighbour.
        for (int i = 0; i < _breaks.Count; i++)
        {
            var jr = _breaks[i].Joint;
            jr.Joint.Record = null;
            _joints.Remove(jr);
        }
    }

    private readonly record struct JointBreak(JointRecord Joint, float Force);
}
