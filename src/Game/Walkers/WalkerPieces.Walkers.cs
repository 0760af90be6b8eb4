using System.Numerics;
using CrowdDrop.Engine;

namespace CrowdDrop.Game;

// Walkers and the groups they queue in.
public static partial class WalkerPieces
{
    /// <summary>
    /// A group of <paramref name="count"/> walkers heading <paramref name="startDir"/>, the first at the
    /// group's origin and the others queued behind it, <paramref name="spacing"/> apart. They stand on the
    /// group's origin plane, so a group at a tile's top face walks across the tiles.
    /// </summary>
    public static PplCont BuildGroup(Scene scene, Transform? parent, int count, string startDir = "Right", float spacing = 0.35f,
        float speed = 3f, float speedFast = 5f, Material? material = null, float height = WalkerHeight)
    {
        var groupGo = new GameObject(scene, "Walkers", parent);
        var group = groupGo.AddComponent<PplCont>();
        float back = startDir == "Left" ? 1f : -1f;
        for (int i = 0; i < count; i++)
        {
            var walker = BuildWalker(scene, groupGo.Transform, startDir, i == 0, speed, speedFast, material ?? Look.Walker, height);
            walker.Transform.LocalPosition = new Vector3(back * spacing * i, 0f, 0f);
            group.people.Add(walker);
        }
        return group;
    }

    /// <summary>One walker <paramref name="height"/> tall: body and capsule on the root (feet at its origin), the figure "Stickman" facing its start heading.</summary>
    public static People BuildWalker(Scene scene, Transform? parent, string startDir, bool first, float speed = 3f, float speedFast = 5f,
        Material? material = null, float height = WalkerHeight)
    {
        var root = Node(scene, "Walker", parent, Vector3.Zero);
        root.Tag = "Walker";
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 1f;
        rb.IsKinematic = true;
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        var caps = root.AddComponent<CapsuleCollider>();
        caps.Radius = WalkerRadius;
        caps.Height = height;
        caps.Center = new Vector3(0f, height / 2f, 0f);
        var sparks = root.AddComponent<ParticleSystem>();
        sparks.BurstCount = 10;
        sparks.StartSpeed = 1.6f;
        sparks.StartLifetime = 0.35f;
        sparks.StartSize = 0.07f;
        sparks.Gravity = Vector3.Zero;
        sparks.Renderer.Material = Look.Spark;

        var figure = Node(scene, "Stickman", root.Transform, new Vector3(0f, height / 2f, 0f));
        figure.Transform.LocalScale = new Vector3(height);
        figure.Transform.LocalEulerAngles = startDir switch
        {
            "Right" => new Vector3(0f, 90f, 0f),
            "Left" => new Vector3(0f, -90f, 0f),
            _ => new Vector3(0f, 180f, 0f),
        };
        CrowdPieces.Mesh(figure, MeshKind.StickFigure, material ?? Look.Walker);
        var anim = figure.AddComponent<Animator>();

        var p = root.AddComponent<People>();
        p.rb = rb;
        p.stickman = figure;
        p.charAnimator = anim;
        p.arrowPs = sparks;
        p.firstPerson = first;
        p.startDir = startDir;
        p.speed = speed;
        p.speedFast = speedFast;
        return p;
    }
}
