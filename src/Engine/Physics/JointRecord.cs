/*
 * Pairs a spring joint with its solver constraint; applied settings start as NaN, which equals no
 * value.
 */
using Jitter2.Dynamics.Constraints;

namespace CrowdDrop.Engine;

internal sealed class JointRecord(SpringJoint joint)
{
    public readonly SpringJoint Joint = joint;
    public DistanceLimit? Constraint;
    public float LastForce;
    public float AppliedSpring = float.NaN;
    public float AppliedDamper = float.NaN;
    public float AppliedDt = float.NaN;
}
