using System.Numerics;
using CrowdDrop.Engine;

namespace CrowdDrop.Game;

public static partial class CrowdPieces
{
    private static void RegisterBoxes(PieceTable types)
    {
        types.Add("startBox", BuildStartBox);
        types.Add("box", BuildLowerBox);
    }

    // Box interior in the box's own units (the box rests at BoxController.RestScale).
    public const float BoxInnerWidth = 3.4f;
    public const float BoxInnerDepth = 2.2f;
    public const float BoxWallHeight = 2f;
    /// <summary>Top of the floor: low enough that a person of normal size resting on it sits below the packing seat height.</summary>
    public const float BoxFloorTop = -0.15f;
    private const float Wall = 0.15f;

    /// <summary>The floor is thick so that a crowd falling from high up cannot pass through it in one step.</summary>
    private const float FloorThickness = 0.5f;

    /// <summary>
    /// A box: floor, walls and a see-through front (its solid colliders), an upper rim, two lower
    /// flaps that open at the drop, two upper flaps that close at packing, a hit zone and a label.
    /// </summary>
    public static BoxController BuildBoxTree(Scene scene, Transform parent, bool topClosed, string label, Color color)
    {
        var boxGo = new GameObject(scene, "Box", parent);
        boxGo.Transform.LocalScale = new Vector3(BoxController.RestScale);
        var box = boxGo.AddComponent<BoxController>();
        var wallMat = CrowdLook.Solid("BoxWall", color);
        var rimMat = CrowdLook.Solid("BoxRim", CrowdLook.Cloud);
        var glass = CrowdLook.Glass("BoxFront", CrowdLook.Cloud, 0.18f);

        const float w = BoxInnerWidth, d = BoxInnerDepth, h = BoxWallHeight;
        float wallY = BoxFloorTop + h / 2f;
        var under = Block(boxGo, "Under", new Vector3(0f, BoxFloorTop - FloorThickness / 2f, 0f), new Vector3(w + 2 * Wall, FloorThickness, d + 2 * Wall), wallMat);
        var left = Block(boxGo, "WallL", new Vector3(-(w + Wall) / 2f, wallY, 0f), new Vector3(Wall, h, d + 2 * Wall), wallMat);
        var right = Block(boxGo, "WallR", new Vector3((w + Wall) / 2f, wallY, 0f), new Vector3(Wall, h, d + 2 * Wall), wallMat);
        var back = Block(boxGo, "WallBack", new Vector3(0f, wallY, (d + Wall) / 2f), new Vector3(w, h, Wall), wallMat);
        var front = Block(boxGo, "WallFront", new Vector3(0f, wallY, -(d + Wall) / 2f), new Vector3(w, h, Wall), glass);
        box.under = under;
        foreach (var part in new[] { under, left, right, back, front }) box.allBcs.Add(part.GetComponent<BoxCollider>()!);

        var over = Child(boxGo, "Over", Vector3.Zero);
        float top = BoxFloorTop + h;
        Block(over, "RimFront", new Vector3(0f, top, -(d + Wall) / 2f), new Vector3(w + 2 * Wall, 0.12f, 0.12f), rimMat, collider: false);
        Block(over, "RimBack", new Vector3(0f, top, (d + Wall) / 2f), new Vector3(w + 2 * Wall, 0.12f, 0.12f), rimMat, collider: false);
        over.SetActive(false);
        box.over = over;

        box.underFlapL = Flap(boxGo, "UnderFlapL", -1f, BoxFloorTop - FloorThickness - 0.05f, 0f, wallMat);
        box.underFlapR = Flap(boxGo, "UnderFlapR", 1f, BoxFloorTop - FloorThickness - 0.05f, 0f, wallMat);
        box.overFlapL = Flap(boxGo, "OverFlapL", -1f, top + 0.05f, topClosed ? 0f : 110f, wallMat);
        box.overFlapR = Flap(boxGo, "OverFlapR", 1f, top + 0.05f, topClosed ? 0f : -110f, wallMat);

        // The hit zone fills the top of the box: people falling in cross it, a crowd sitting on the
        // floor stays below it (so a box does not pop when its level loads).
        const float zoneBottom = 1.25f;
        box.hitBox = Block(boxGo, "HitZone", new Vector3(0f, (zoneBottom + top) / 2f, 0f), new Vector3(w, top - zoneBottom, d), null, CrowdTags.HitBox, trigger: true);

        var canvas = Child(boxGo, "BoxCanvas", new Vector3(0f, top + 0.9f, -d / 2f));
        var text = canvas.AddComponent<WorldText>();
        text.Text = label;
        text.Color = CrowdLook.Cloud;
        text.Size = 0.7f;
        box.boxCanvas = canvas;
        return box;
    }

    /// <summary>A flap hinged at one side edge (side −1 left, +1 right); its panel reaches to the middle.</summary>
    private static GameObject Flap(GameObject box, string name, float side, float y, float angleZ, Material mat)
    {
        var hinge = Child(box, name, new Vector3(side * BoxInnerWidth / 2f, y, 0f));
        hinge.Transform.LocalEulerAngles = new Vector3(0f, 0f, angleZ);
        Block(hinge, "Panel", new Vector3(-side * BoxInnerWidth / 4f, 0f, 0f), new Vector3(BoxInnerWidth / 2f, 0.08f, BoxInnerDepth), mat, collider: false);
        return hinge;
    }

    /// <summary>Where the i-th person of a box's crowd stands, in the box's parent's units (box at the origin).</summary>
    public static Vector3 BoxSeat(int i, float personScale)
    {
        const int across = 3, deep = 2;
        int layer = i / (across * deep);
        int inLayer = i % (across * deep);
        int col = inLayer % across, row = inLayer / across;
        float s = BoxController.RestScale;
        float x = (col - 1) * 1.15f;
        // Rows far enough apart that no two capsules touch (a touching pair would be pushed apart at the drop).
        float z = (row == 0 ? -0.6f : 0.6f) + (col % 2 == 0 ? 0f : 0.05f);
        float y = BoxFloorTop * s + personScale * CapsuleHeight / 2f + 0.02f + layer * (personScale * CapsuleHeight + 0.05f);
        return new Vector3(x, y, z);
    }

    /// <summary>Gives the level root its out-of-play bounds (once per level); a set kill height replaces the measured one.</summary>
    internal static void AddBounds(LevelBuild level, float killY)
    {
        level.Link(() =>
        {
            var bounds = level.Root.GetComponent<LevelBounds>() ?? level.Root.AddComponent<LevelBounds>();
            if (!float.IsNaN(killY)) bounds.killY = killY;
        });
    }

    /// <summary>
    /// "startBox": the box at the top of a level with its crowd and the start dispenser that
    /// registers that crowd. The box becomes the level's top box.
    /// </summary>
    private static GameObject BuildStartBox(PieceReader piece, LevelBuild level)
    {
        int count = piece.Int("people", 5);
        if (count < 1) throw piece.Error("people", "a start box needs at least one person");
        var personSpec = ReadPerson(piece, new PersonSpec());
        bool bigHandBomb = piece.Bool("bigHandBomb", false);
        var scene = level.Scene;

        var root = new GameObject(scene, piece.Id);
        var box = BuildBoxTree(scene, root.Transform, topClosed: true, piece.String("label", ""), CrowdLook.ColorField(piece, "color", CrowdLook.Orange));
        box.followLast = piece.Bool("followLast", false);
        box.boxPos = piece.Choice("boxPos", "Center", "Center", "Left", "Right");

        var dispGo = Child(root, "StartDispenser", Vector3.Zero);
        var disp = dispGo.AddComponent<BallDispenser>();
        disp.multi = false;
        for (int i = 0; i < count; i++)
        {
            var person = BuildPersonTree(scene, personSpec with { IsBigHand = i == 0 }, root.Transform);
            person.Transform.LocalPosition = BoxSeat(i, personSpec.Scale);
            disp.startPpl.Add(person.GetComponent<GuideManager>()!);
        }
        disp.firstPerson = disp.startPpl[0];
        disp.bigHandBomb = bigHandBomb ? disp.startPpl[0] : null;

        AddBounds(level, piece.Has("killY") ? piece.Float("killY", 0f) : float.NaN);
        return root;
    }

    /// <summary>"box": a lower box waiting for the crowd, top open and bottom closed; an apparatus gate packs it.</summary>
    private static GameObject BuildLowerBox(PieceReader piece, LevelBuild level)
    {
        var root = new GameObject(level.Scene, piece.Id);
        var box = BuildBoxTree(level.Scene, root.Transform, topClosed: false, piece.String("label", ""), CrowdLook.ColorField(piece, "color", CrowdLook.Orange));
        box.followLast = piece.Bool("followLast", false);
        box.boxPos = piece.Choice("boxPos", "Center", "Center", "Left", "Right");
        return root;
    }
}
