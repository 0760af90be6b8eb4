using System.Numerics;

namespace CrowdDrop.Engine;

/// <summary>A force added to the object's body on every physics step.</summary>
public sealed class ConstantForce : Component
{
    /// <summary>World-space force in newtons.</summary>
    public Vector3 Force { get; set; }

    /// <summary>World-space torque in newton-metres.</summary>
    public Vector3 Torque { get; set; }

    private Rigidbody? _body;
    private int _bodyAt = -1;

    /// <summary>The body the force pushes: looked up again only when the scene's components or parents change.</summary>
    internal Rigidbody? Body
    {
        get
        {
            int version = Scene.HierarchyVersion;
            if (version != _bodyAt)
            {
                _body = GameObject.GetComponent<Rigidbody>();
                _bodyAt = version;
            }
            return _body;
        }
    }

    protected override void OnEnable() => Scene.Physics.Register(this);

    protected override void OnDisable() => Scene.Physics.Unregister(this);
}
