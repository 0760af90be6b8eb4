using System.Numerics;
using CrowdDrop.Engine;

namespace CrowdDrop.Game;

/// <summary>How one person is made: its tag, size, mass and starting flags.</summary>
public sealed record PersonSpec
{
    public string Tag { get; init; } = CrowdTags.Bomb;
    public float Scale { get; init; } = CrowdPieces.PersonScale;
    public float Mass { get; init; } = CrowdPieces.PersonMass;
    public bool Kinematic { get; init; } = true;
    public bool Scalable { get; init; }
    public bool IsFirst { get; init; }
    public bool InstantStart { get; init; }
    public bool IsBigHand { get; init; }
    public bool Walking { get; init; }
    public string Direction { get; init; } = "";
    public int NewType { get; init; }
    /// <summary>Size of the wake-up trigger of a dormant person (person-local units); none when null.</summary>
    public Vector3? WakeTrigger { get; init; }
    public float MinScale { get; init; } = 1.75f;
    public float MaxScale { get; init; } = 7f;
    public float StartTrailSize { get; init; } = 2f;
}

public static partial class CrowdPieces
{
    private static void RegisterPeople(PieceTable types) => types.Add("person", BuildPerson);

    /// <summary>The starting uniform scale of a person: a normal-sized figure two units tall.</summary>
    public const float PersonScale = 2f;
    public const float PersonMass = 4f;

    /// <summary>The person's capsule in its own units (before its scale): the figure stands one unit tall.</summary>
    public const float CapsuleRadius = 0.25f;
    public const float CapsuleHeight = 1f;

    /// <summary>The physics layer people play on (<see cref="Layers.Crowd"/>).</summary>
    public const int CrowdLayer = Layers.Crowd;

    /// <summary>Below these sizes on screen (pixels across) the round head and the eyes are not drawn.</summary>
    public const float HeadMinPixels = 24f, EyeMinPixels = 3f;

    public static Prefab PersonPrefab(PersonSpec personSpec) => new("Person", scene => BuildPersonTree(scene, personSpec));

    /// <summary>
    /// The person: stick figure, head with two eyes, readiness marker, trail, capsule, body and push
    /// force. The root sits at the middle of the figure and faces the camera.
    /// </summary>
    public static GameObject BuildPersonTree(Scene scene, PersonSpec personSpec, Transform? parent = null)
    {
        var root = new GameObject(scene, "Person", parent) { Tag = personSpec.Tag, Layer = CrowdLayer };
        root.Transform.LocalScale = new Vector3(personSpec.Scale);
        root.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);

        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = personSpec.Mass;
        rb.IsKinematic = personSpec.Kinematic;
        // People play in the level's plane: a crowd that meets itself spreads sideways, never out of the picture.
        rb.Constraints = GuideManager.PlaneLock;
        var caps = root.AddComponent<CapsuleCollider>();
        caps.Radius = CapsuleRadius;
        caps.Height = CapsuleHeight;
        caps.Material = new PhysicsMaterial("Person") { Bounciness = 0.05f, Friction = 0.4f, SideFriction = false };
        var cf = root.AddComponent<ConstantForce>();
        var anim = root.AddComponent<Animator>();
        var figure = Mesh(root, MeshKind.StickFigure, CrowdLook.NormalFigure);
        var trail = root.AddComponent<ParticleSystem>();
        trail.BurstCount = 0;
        trail.Trails.Enabled = true;
        trail.Trails.Lifetime = 0.3f;
        trail.Renderer.Material = CrowdLook.NormalTrail;
        trail.Renderer.TrailMaterial = CrowdLook.NormalTrail;

        var head = Child(root, "Head", new Vector3(0f, 0.36f, 0f));
        var headMr = Mesh(head, MeshKind.Sphere, CrowdLook.NormalFigure, new Vector3(0.26f));
        // The figure has a head of its own just under this rounder one: below a couple of dozen pixels
        // the two look alike, and the figure's alone is drawn. Eyes of a person thirty-odd pixels tall
        // would be specks and are left out too.
        headMr.MinScreenSize = HeadMinPixels;
        var body = head.AddComponent<BodyController>();
        body.eyeL = Eye(head, "EyeL", -0.055f, out var eyeLMr);
        body.eyeR = Eye(head, "EyeR", 0.055f, out var eyeRMr);
        // A person is drawn as one figure while its head is small on screen: the head becomes the
        // figure's own and the eyes are painted on, following the same aim.
        figure.SetFace(headMr, eyeLMr, eyeRMr);

        var marker = Child(root, "Marker", new Vector3(0f, -0.5f, 0f));
        var markerMr = Mesh(marker, MeshKind.Cylinder, CrowdLook.Idle, new Vector3(0.7f, 0.03f, 0.7f));
        markerMr.Visible = false;

        GameObject? wake = null;
        if (personSpec.WakeTrigger is { } size)
        {
            wake = Child(root, "NewTrigger", Vector3.Zero);
            wake.Tag = CrowdTags.NewPerson;
            BoxVolume(wake, size, trigger: true);
        }

        var g = root.AddComponent<GuideManager>();
        g.rb = rb;
        g.capsCol = caps;
        g.cf = cf;
        g.charAnimator = anim;
        g.stickmanMr = figure;
        g.figureParts.Add(headMr);
        g.psTrail = trail;
        g.bodyController = body;
        body.guideManager = g;
        g.mr = markerMr;
        g.readyMat = CrowdLook.Ready;
        g.normalMat = CrowdLook.NormalFigure;
        g.smallMat = CrowdLook.SmallFigure;
        g.bigMat = CrowdLook.BigFigure;
        g.normalMatPs = CrowdLook.NormalTrail;
        g.smallMatPs = CrowdLook.SmallTrail;
        g.bigMatPs = CrowdLook.BigTrail;
        g.bouncePysMat = new PhysicsMaterial("Bouncy") { Bounciness = 0.9f, Friction = 0f, SideFriction = false };
        g.newTrigger = wake;
        g.newType = personSpec.NewType;
        g.scalable = personSpec.Scalable;
        g.isFirst = personSpec.IsFirst;
        g.instantStart = personSpec.InstantStart;
        g.isBigHand = personSpec.IsBigHand;
        g.walking = personSpec.Walking;
        g.minScale = personSpec.MinScale;
        g.maxScale = personSpec.MaxScale;
        g.startTrailSize = personSpec.StartTrailSize;
        g.directionIsString = personSpec.Direction;
        g.directionIs = personSpec.Direction switch
        {
            "Right" => Vector3.UnitX,
            "Left" => -Vector3.UnitX,
            _ => Vector3.Zero,
        };
        if (personSpec.Direction.Length > 0)
            root.Transform.LocalEulerAngles = new Vector3(0f, personSpec.Direction == "Right" ? 90f : -90f, 0f);
        if (personSpec.Walking) anim.Play("Running");
        return root;
    }

    private static GameObject Eye(GameObject head, string name, float x, out MeshRenderer mesh)
    {
        var eye = Child(head, name, new Vector3(x, 0.02f, 0.1f));
        eye.Transform.LocalScale = new Vector3(0.5f);
        // One mesh for the white and its pupil (the pupil is the eye's dark front cap), facing the eye's forward.
        mesh = Mesh(eye, MeshKind.Eye, CrowdLook.EyeWhite, new Vector3(0.18f));
        mesh.MinScreenSize = EyeMinPixels;
        return eye;
    }

    /// <summary>The person fields a level file may set, shared by every piece that makes people.</summary>
    internal static PersonSpec ReadPerson(PieceReader piece, PersonSpec defaults, string prefix = "")
    {
        string F(string name) => prefix.Length == 0 ? name : prefix + char.ToUpperInvariant(name[0]) + name[1..];
        float scale = piece.Float(F("personScale"), defaults.Scale);
        float mass = piece.Float(F("mass"), defaults.Mass);
        if (scale <= 0f) throw piece.Error(F("personScale"), "must be above 0");
        if (mass < 0f) throw piece.Error(F("mass"), "must not be negative");
        return defaults with
        {
            Tag = piece.Choice(F("tag"), defaults.Tag, CrowdTags.Bomb, CrowdTags.NewPerson, CrowdTags.Untagged),
            Scale = scale,
            Mass = mass,
            Scalable = piece.Bool(F("scalable"), defaults.Scalable),
            MinScale = piece.Float(F("minScale"), defaults.MinScale),
            MaxScale = piece.Float(F("maxScale"), defaults.MaxScale),
        };
    }

    /// <summary>
    /// "person": a dormant person standing in the level until someone touches its wake-up trigger
    /// (or, with "newType" other than 0 and 1, a bystander that never starts).
    /// </summary>
    private static GameObject BuildPerson(PieceReader piece, LevelBuild level)
    {
        var personSpec = ReadPerson(piece, new PersonSpec());
        var dir = piece.Choice("direction", "", "", "Right", "Left");
        personSpec = personSpec with
        {
            NewType = piece.Int("newType", 0),
            Direction = dir,
            IsFirst = piece.Bool("isFirst", false),
            WakeTrigger = piece.Bool("wakeTrigger", true) ? piece.Vec3("triggerSize", new Vector3(2.5f, 1.2f, 2.5f)) : null,
        };
        // The loader places the piece's root with the file's own rotation and scale; the person
        // keeps its authored size and facing inside that spot.
        var spot = new GameObject(level.Scene, piece.Id);
        BuildPersonTree(level.Scene, personSpec, spot.Transform);
        return spot;
    }
}
