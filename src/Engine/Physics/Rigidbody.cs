using System.Numerics;

namespace CrowdDrop.Engine;

/// <summary>A rigid body on the object; its pose drives the transform (dynamic) or follows it (kinematic).</summary>
/// <remarks>
/// Settings live on the component and are pushed to the physics world as they change, so they can
/// be set before the body exists (right after <c>AddComponent</c>) and survive a disable/enable.
/// </remarks>
public sealed class Rigidbody : Component
{
    /// <summary>The smallest mass the physics layer allows; a zero or negative mass becomes this.</summary>
    public const float MinMass = 0.01f;

    private float _mass = 1f;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private bool _isKinematic;
    private bool _useGravity = true;
    private RigidbodyConstraints _constraints;
    private float _drag;
    private float _angularDrag = 0.05f;

    internal BodyRecord? Record { get; set; }
    internal bool PhysicsQueued;

    /// <summary>Force and torque gathered for the coming step, in newtons and newton-metres.</summary>
    internal Vector3 PendingForce;
    internal Vector3 PendingTorque;
    internal Vector3? PendingMovePosition;
    internal Quaternion? PendingMoveRotation;

    public float Mass
    {
        get => _mass;
        set
        {
            float m = value < MinMass || float.IsNaN(value) ? MinMass : float.IsPositiveInfinity(value) ? float.MaxValue : value;
            if (m == _mass) return;
            _mass = m;
            Record?.ApplyMass();
        }
    }

    /// <summary>
    /// Velocity of the centre of mass, world units per second. A kinematic body reports how fast it
    /// followed its transform in the last step; a velocity set on it is where it starts when it turns dynamic.
    /// </summary>
    public Vector3 Velocity
    {
        get => Record?.GetVelocity() ?? _velocity;
        set
        {
            if (Record != null) Record.SetVelocity(value);
            else _velocity = value;
        }
    }

    /// <summary>Angular velocity in world space, radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => Record?.GetAngularVelocity() ?? _angularVelocity;
        set
        {
            if (Record != null) Record.SetAngularVelocity(value);
            else _angularVelocity = value;
        }
    }

    /// <summary>A kinematic body ignores forces and follows its transform, pushing dynamic bodies it meets.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            Record?.ApplyMotionType();
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            if (_useGravity == value) return;
            _useGravity = value;
            Record?.ApplyGravityFlag();
        }
    }

    /// <summary>Frozen world axes of motion; a kinematic body is never held back by them.</summary>
    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            if (_constraints == value) return;
            _constraints = value;
            Record?.ApplyConstraints();
        }
    }

    /// <summary>Linear drag: each second the velocity loses this fraction of itself.</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            _drag = float.IsNaN(value) || value < 0 ? 0 : value;
            Record?.ApplyDamping();
        }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = float.IsNaN(value) || value < 0 ? 0 : value;
            Record?.ApplyDamping();
        }
    }

    /// <summary>Adds a force (or impulse, by <paramref name="mode"/>) at the centre of mass.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force) || _isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force:
                PendingForce += force;
                Record?.WakeForForce();
                break;
            case ForceMode.Acceleration:
                PendingForce += force * _mass;
                Record?.WakeForForce();
                break;
            case ForceMode.Impulse:
                Velocity += force / _mass;
                break;
            case ForceMode.VelocityChange:
                Velocity += force;
                break;
        }
    }

    /// <summary>Adds a force at a world point: the part off the centre of mass also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force) || !IsFinite(position) || _isKinematic) return;
        if (Record == null)
        {
            AddForce(force, mode);
            return;
        }
        var arm = position - Record.WorldCenterOfMass();
        switch (mode)
        {
            case ForceMode.Force:
            case ForceMode.Acceleration:
                var f = mode == ForceMode.Force ? force : force * _mass;
                PendingForce += f;
                PendingTorque += Vector3.Cross(arm, f);
                Record.WakeForForce();
                break;
            default:
                var impulse = mode == ForceMode.Impulse ? force : force * _mass;
                Record.ApplyImpulseAt(impulse, arm);
                break;
        }
    }

    /// <summary>
    /// Pushes the body away from <paramref name="center"/>: full strength when the centre lies inside
    /// one of its colliders, falling linearly to nothing at <paramref name="radius"/> from the nearest
    /// collider surface (a radius of 0 or less means no falloff). The push points from a centre lowered
    /// by <paramref name="upwardsModifier"/> towards the body's centre of mass, which lifts what it throws.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 center, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !float.IsFinite(force) || !IsFinite(center)) return;
        // A body added this frame needs its colliders for the distance; a collider switched off this
        // frame still counts, so a burst that disables what it throws pushes it from its surface.
        if (Record == null && GameObject.IsAlive) Scene.Physics.Flush();
        var com = Record?.WorldCenterOfMass() ?? Transform.Position;
        float distance = Record?.DistanceToSolids(center) ?? Vector3.Distance(center, com);
        float falloff = 1f;
        if (radius > 0f)
        {
            if (distance > radius) return;
            falloff = 1f - distance / radius;
        }
        var from = center - new Vector3(0f, upwardsModifier, 0f);
        var dir = com - from;
        float len = dir.Length();
        dir = len > 1e-6f ? dir / len : Vector3.UnitY;
        AddForce(dir * (force * falloff), mode);
    }

    /// <summary>
    /// Moves the body to <paramref name="position"/> in the next step: a kinematic body sweeps there,
    /// pushing what it meets; a dynamic body is placed there and keeps its velocity.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (Record == null || _isKinematic || !IsActiveAndEnabled)
        {
            Transform.Position = position;
            return;
        }
        PendingMovePosition = position;
        Record.WakeForForce();
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (Record == null || _isKinematic || !IsActiveAndEnabled)
        {
            Transform.Rotation = rotation;
            return;
        }
        PendingMoveRotation = Quaternion.Normalize(rotation);
        Record.WakeForForce();
    }

    /// <summary>Position of the object the body moves, including a move asked for this step.</summary>
    public Vector3 Position => PendingMovePosition ?? Transform.Position;

    public Quaternion Rotation => PendingMoveRotation ?? Transform.Rotation;

    /// <summary>World position of the centre of mass.</summary>
    public Vector3 WorldCenterOfMass => Record?.WorldCenterOfMass() ?? Transform.Position;

    /// <summary>The body rests and is not simulated until something touches or moves it.</summary>
    public bool IsSleeping => Record?.IsSleeping ?? false;

    public void WakeUp() => Record?.WakeUp();

    internal Vector3 StoredVelocity => _velocity;
    internal Vector3 StoredAngularVelocity => _angularVelocity;

    internal void StoreVelocities(Vector3 velocity, Vector3 angular)
    {
        _velocity = velocity;
        _angularVelocity = angular;
    }

    protected override void OnEnable() => Scene.Physics.Register(this);

    protected override void OnDisable() => Scene.Physics.Unregister(this);

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
