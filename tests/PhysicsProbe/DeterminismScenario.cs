/*
 * Builds a seeded physics scene, steps it a given number of times and returns a hash of the final
 * physics state, so two runs can be compared by one number. Setup draws its random values from the
 * scene's generator in a fixed order, and the loop then moves the paddle and steps the host.
 * Changing the order of draws, the order of creation or any constant changes the result, including
 * the value pinned for seed 7 and 150 steps.
 */
using System.Globalization;
using System.Numerics;
using CrowdDrop.Engine;

namespace CrowdDrop.PhysicsProbe;

/// <summary>
/// A busy little world for checking that a run replays bit for bit: a bin of capsules and boxes
/// dropped from seeded positions, a trigger that re-layers what enters it, a kinematic paddle,
/// a spring, a constant force and an explosion.
/// </summary>
public static class DeterminismScenario
{
    /// <summary>
    /// A null multiThreaded is passed on as it is; the command line gives null for "auto". The
    /// pinned hash is expected to be the same on one thread or many.
    /// </summary>
    public static ulong Run(int seed, int steps, bool? multiThreaded, int bodies = 300)
    {
        using var host = new HeadlessHost(seed) { FrameSeconds = 0.02f };
        var scene = host.Scene;
        var physics = scene.Physics;
        physics.MultiThreaded = multiThreaded;
        physics.IgnoreLayerCollision(9, 9);

        // The floor's top is at y = 0 and the walls' inner faces are at ±5.5, so bodies dropped
        // within ±4.5 start inside the bin.
        Static(scene, "floor", new Vector3(0, -0.5f, 0), new Vector3(12, 1, 12));
        Static(scene, "wallL", new Vector3(-6, 4, 0), new Vector3(1, 8, 12));
        Static(scene, "wallR", new Vector3(6, 4, 0), new Vector3(1, 8, 12));
        Static(scene, "wallB", new Vector3(0, 4, -6), new Vector3(12, 8, 1));
        Static(scene, "wallF", new Vector3(0, 4, 6), new Vector3(12, 8, 1));
        var zone = Static(scene, "zone", new Vector3(2, 2, 2), new Vector3(3, 3, 3));
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        zone.AddComponent<Relayer>();

        var rng = scene.Random;
        Rigidbody? previous = null;
        for (int i = 0; i < bodies; i++)
        {
            var go = new GameObject(scene, "b" + i.ToString(CultureInfo.InvariantCulture));
            go.Transform.Position = new Vector3(rng.Range(-4.5f, 4.5f), rng.Range(2f, 30f), rng.Range(-4.5f, 4.5f));
            go.Transform.EulerAngles = new Vector3(rng.Range(0f, 360f), rng.Range(0f, 360f), 0f);
            // Boxes take three draws and capsules two, so changing a body's shape shifts the
            // random values of all bodies after it.
            if (i % 3 == 0)
            {
                go.AddComponent<BoxCollider>().Size = new Vector3(rng.Range(0.4f, 1f), rng.Range(0.4f, 1f), rng.Range(0.4f, 1f));
            }
            else
            {
                var cap = go.AddComponent<CapsuleCollider>();
                cap.Radius = rng.Range(0.2f, 0.4f);
                cap.Height = rng.Range(0.8f, 1.6f);
            }
            var rb = go.AddComponent<Rigidbody>();
            rb.Mass = rng.Range(0.5f, 3f);
            if (i % 7 == 0) rb.Constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation;
            if (i % 11 == 0) go.AddComponent<ConstantForce>().Force = new Vector3(0.5f, 0, 0);
            // Picks bodies 1, 51, 101 and so on, each tied to the one made just before it. With
            // 300 bodies that makes six springs.
            if (i % 50 == 1 && previous != null)
            {
                var joint = go.AddComponent<SpringJoint>();
                joint.ConnectedBody = previous;
                joint.Spring = 40f;
                joint.BreakForce = 60f;
            }
            previous = rb;
        }

        var paddle = new GameObject(scene, "paddle");
        paddle.Transform.Position = new Vector3(0, 1, 0);
        paddle.AddComponent<BoxCollider>().Size = new Vector3(6, 0.3f, 0.3f);
        paddle.AddComponent<Rigidbody>().IsKinematic = true;

        for (int s = 0; s < steps; s++)
        {
            // The angle comes from the step number, not from the last rotation, so no rounding
            // error builds up. It is set before the step that should see it.
            paddle.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, s * 0.05f);
            // Integer division: 150 steps fire the explosion once, at s = 75, and a single step
            // fires it at s = 0.
            if (s == steps / 2)
            {
                var hits = new List<Collider>();
                physics.OverlapSphere(new Vector3(0, 1, 0), 2f, hits);
                // Colliders without a rigidbody, such as the floor and walls, are skipped by the
                // null check.
                foreach (var c in hits) c.AttachedRigidbody?.AddExplosionForce(300f, new Vector3(0, 0.5f, 0), 3f, 1f);
            }
            host.Step();
        }
        return physics.StateHash();
    }

    /// <summary>
    /// Has a collider but no rigidbody, so the physics does not move it.
    /// </summary>
    private static GameObject Static(Scene scene, string name, Vector3 position, Vector3 size)
    {
        var go = new GameObject(scene, name);
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    /// <summary>Moves whatever enters to a layer that ignores its own kind.</summary>
    private sealed class Relayer : Component
    {
        /// <summary>
        /// Bodies that have been through the zone stop colliding with one another, since layer 9
        /// ignores itself, but this rule leaves their contacts with other layers alone.
        /// </summary>
        protected override void OnTriggerEnter(Collider other) => other.GameObject.Layer = 9;
    }
}
