/*
 * Provides the scene builders and the callback recorder used by the physics tests. PhysicsFixture
 * owns a HeadlessHost, creates objects in its scene and advances it through Steps; disposing the
 * fixture disposes the host. ContactLog is attached to an object and keeps what it hears, so a
 * test can inspect it after stepping.
 */
using System.Numerics;
using CrowdDrop.Engine;

namespace CrowdDrop.Engine.Tests.Physics;

/// <summary>Small builders for physics scenes on a headless host stepping exactly one physics step per frame.</summary>
internal sealed class PhysicsFixture : IDisposable
{
    public PhysicsFixture()
    {
        // The frame length ties step counts to time: 50 steps are one second. Changing it would
        // invalidate the expected numbers in the tests.
        Host = new HeadlessHost { FrameSeconds = 0.02f };
    }

    public HeadlessHost Host { get; }
    public Scene Scene => Host.Scene;
    public PhysicsWorld World => Scene.Physics;

    /// <summary>Runs <paramref name="steps"/> frames of one physics step each.</summary>
    public void Steps(int steps) => Host.Step(steps);

    /// <summary>
    /// The parameter y is the height of the top surface, not of the centre: the box is 1 m thick
    /// and is placed half a metre lower.
    /// </summary>
    public GameObject Ground(float y = 0f, float size = 40f, int layer = 0)
    {
        var go = new GameObject(Scene, "Ground") { Layer = layer };
        go.Transform.Position = new Vector3(0f, y - 0.5f, 0f);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(size, 1f, size);
        return go;
    }

    /// <summary>
    /// No Rigidbody is added, so the box stays where it is put and acts as static scenery or, with
    /// trigger set, as a zone.
    /// </summary>
    public GameObject StaticBox(string name, Vector3 position, Vector3 size, bool trigger = false, int layer = 0)
    {
        var go = new GameObject(Scene, name) { Layer = layer };
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return go;
    }

    public Rigidbody Ball(string name, Vector3 position, float radius = 0.5f, float mass = 1f, bool kinematic = false, int layer = 0)
    {
        var go = new GameObject(Scene, name) { Layer = layer };
        go.Transform.Position = position;
        var sphere = go.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.IsKinematic = kinematic;
        return rb;
    }

    public Rigidbody BoxBody(string name, Vector3 position, Vector3 size, float mass = 1f, bool kinematic = false)
    {
        var go = new GameObject(Scene, name);
        go.Transform.Position = position;
        // The body is added before its collider here, while Ball and Capsule do it the other way
        // round, so the tests cover both orders.
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.IsKinematic = kinematic;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        return rb;
    }

    /// <summary>
    /// The height includes the round ends, so a default capsule resting on the ground has its
    /// centre 1 m above it.
    /// </summary>
    public Rigidbody Capsule(string name, Vector3 position, float radius = 0.5f, float height = 2f, float mass = 1f)
    {
        var go = new GameObject(Scene, name);
        go.Transform.Position = position;
        var cap = go.AddComponent<CapsuleCollider>();
        cap.Radius = radius;
        cap.Height = height;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Records every contact callback the object hears, in order.</summary>
internal sealed class ContactLog : Component
{
    public List<string> Lines { get; } = [];
    public List<Collider> Triggers { get; } = [];
    public List<(Collider Other, Vector3 RelativeVelocity, ContactPoint[] Contacts)> Collisions { get; } = [];
    public List<float> Breaks { get; } = [];
    public Action<Collider>? OnTrigger { get; set; }

    protected override void OnTriggerEnter(Collider other)
    {
        // Recorded before the delegate runs, so the entry survives even if the delegate throws or
        // destroys the object.
        Triggers.Add(other);
        Lines.Add("trigger " + other.GameObject.Name);
        OnTrigger?.Invoke(other);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        // The contacts are copied into a new array, so the record does not depend on the collision
        // object after the callback.
        Collisions.Add((collision.Collider, collision.RelativeVelocity, [.. collision.Contacts]));
        Lines.Add("collision " + collision.GameObject.Name);
    }

    protected override void OnJointBreak(float breakForce)
    {
        Breaks.Add(breakForce);
        Lines.Add("break");
    }
}
