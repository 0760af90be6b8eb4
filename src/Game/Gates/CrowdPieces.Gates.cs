using System.Numerics;
using CrowdDrop.Engine;

namespace CrowdDrop.Game;

public static partial class CrowdPieces
{
    private static void RegisterGates(PieceTable types)
    {
        types.Add("doublingGate", BuildDoublingGate);
        types.Add("multiGate", MultiGate(CrowdTags.Multi));
        types.Add("multiLeftGate", MultiGate(CrowdTags.MultiLeft));
        types.Add("multiRightGate", MultiGate(CrowdTags.MultiRight));
        types.Add("splitGate", BuildSplitGate);
        types.Add("sizeGate", BuildSizeGate);
        types.Add("exitPusher", BuildExitPusher);
    }

    /// <summary>Default size of a gate's pass-through volume: wide across, thin in height, the level's depth.</summary>
    private static readonly Vector3 GateSize = new(5f, 0.8f, 3f);

    /// <summary>
    /// A gate's dispenser with its person template (fields "tag", "personScale", "mass", "scalable",
    /// "startScalable"). It sits under the gate, where batches placed by the dispenser appear clear of
    /// the gate; the gate itself (its triggers) is a child of the dispenser, lifted back to the piece's origin.
    /// </summary>
    private static BallDispenser GateDispenser(PieceReader piece, GameObject root, Vector3 gateSize, out Vector3 lift)
    {
        float drop = gateSize.Y / 2f + 1.2f;
        lift = new Vector3(0f, drop, 0f);
        var dispGo = Child(root, "Dispenser", -lift);
        var d = dispGo.AddComponent<BallDispenser>();
        d.multi = true;
        var personSpec = ReadPerson(piece, new PersonSpec()) with { Kinematic = true };
        d.ballPre = PersonPrefab(personSpec);
        d.startScalable = piece.Bool("startScalable", false);
        return d;
    }

    private static Vector3 ReadGateSize(PieceReader piece, Vector3 fallback)
    {
        var s = piece.Vec3("size", fallback);
        if (s.X <= 0f || s.Y <= 0f || s.Z <= 0f) throw piece.Error("size", "every side must be above 0");
        return s;
    }

    /// <summary>The look of a gate: a see-through coloured slab the crowd falls through, side posts and a big label in front.</summary>
    private static GameObject GateBody(GameObject parent, string name, Vector3 localPos, Vector3 size, Color color, string label, string tag, out BoxCollider trigger)
    {
        var slab = Block(parent, name, localPos, size, CrowdLook.Glass(name + "Glass", color, 0.38f), tag, trigger: true);
        trigger = slab.GetComponent<BoxCollider>()!;
        // The posts only frame the gate: solid ones would catch people on their tops.
        var post = CrowdLook.Solid(name + "Post", CrowdLook.Cloud);
        float postH = size.Y + 0.5f;
        Block(parent, name + "PostL", localPos + new Vector3(-size.X / 2f - 0.15f, 0f, 0f), new Vector3(0.3f, postH, size.Z), post, collider: false);
        Block(parent, name + "PostR", localPos + new Vector3(size.X / 2f + 0.15f, 0f, 0f), new Vector3(0.3f, postH, size.Z), post, collider: false);
        if (label.Length > 0) Text(parent, name + "Label", localPos + new Vector3(0f, 0f, -size.Z / 2f - 0.05f), label, Color.White, MathF.Max(0.9f, size.Y * 1.4f));
        return slab;
    }

    /// <summary>"doublingGate": every person that passes (but those a gate added) gets a twin; the lead switches it off.</summary>
    private static GameObject BuildDoublingGate(PieceReader piece, LevelBuild level)
    {
        var root = new GameObject(level.Scene, piece.Id);
        var size = ReadGateSize(piece, GateSize);
        var disp = GateDispenser(piece, root, size, out var lift);
        var gate = disp.GameObject;
        GateBody(gate, "X2", lift, size, CrowdLook.ColorField(piece, "color", CrowdLook.Lime), piece.String("label", "x2"), CrowdTags.Doubling, out var trig);
        disp.triggerCollider = trig;
        return root;
    }

    /// <summary>"multiGate", "multiLeftGate", "multiRightGate": a gate that adds a batch per person allowed to fire it.</summary>
    private static PieceBuilder MultiGate(string tag) => (piece, level) =>
    {
        var root = new GameObject(level.Scene, piece.Id);
        var size = ReadGateSize(piece, GateSize);
        var disp = GateDispenser(piece, root, size, out var lift);
        var gate = disp.GameObject;
        int amount = piece.Int("amount", 5);
        if (amount < 0) throw piece.Error("amount", "must not be negative");
        disp.multiAmount = amount;
        disp.multiAmountRight = amount;
        disp.isCameraEnd = piece.Bool("isCameraEnd", true);
        var color = CrowdLook.ColorField(piece, "color", CrowdLook.Violet);
        GateBody(gate, tag, lift, size, color, "", tag, out _);
        FigureAndCount(piece, gate, lift, disp, size, "+" + amount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        disp.halfDivider = Block(gate, "Divider", lift + new Vector3(0f, -size.Y / 2f - 0.6f, 0f), new Vector3(0.15f, 1.2f, size.Z), CrowdLook.Solid("Divider", CrowdLook.Cloud), collider: false);
        disp.halfDivider.SetActive(false);
        return root;
    };

    /// <summary>"splitGate": one dispenser, a "MultiLeft" half adding "amount" and a "MultiRight" half adding "amountRight".</summary>
    private static GameObject BuildSplitGate(PieceReader piece, LevelBuild level)
    {
        var root = new GameObject(level.Scene, piece.Id);
        var size = ReadGateSize(piece, new Vector3(8f, 0.8f, 3f));
        var disp = GateDispenser(piece, root, size, out var lift);
        var gate = disp.GameObject;
        int left = piece.Int("amount", 3), right = piece.Int("amountRight", 5);
        if (left < 0) throw piece.Error("amount", "must not be negative");
        if (right < 0) throw piece.Error("amountRight", "must not be negative");
        disp.multiAmount = left;
        disp.multiAmountRight = right;
        var half = size with { X = size.X / 2f - 0.1f };
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        GateBody(gate, "MultiLeft", lift + new Vector3(-size.X / 4f - 0.05f, 0f, 0f), half, CrowdLook.ColorField(piece, "color", CrowdLook.Violet), "+" + left.ToString(inv), CrowdTags.MultiLeft, out _);
        GateBody(gate, "MultiRight", lift + new Vector3(size.X / 4f + 0.05f, 0f, 0f), half, CrowdLook.ColorField(piece, "colorRight", CrowdLook.Orange), "+" + right.ToString(inv), CrowdTags.MultiRight, out _);
        disp.halfDivider = Block(gate, "Divider", lift + new Vector3(0f, -size.Y / 2f - 0.8f, 0f), new Vector3(0.2f, 1.6f, size.Z), CrowdLook.Solid("Divider", CrowdLook.Cloud), collider: false);
        disp.halfDivider.SetActive(false);
        return root;
    }

    /// <summary>The figure standing on a multiplying gate's post and the count it promises; both go when it fires.</summary>
    private static void FigureAndCount(PieceReader piece, GameObject root, Vector3 lift, BallDispenser disp, Vector3 size, string count)
    {
        disp.isManDisp = piece.Bool("figure", true);
        var text = Text(root, "Count", lift + new Vector3(0f, 0f, -size.Z / 2f - 0.05f), piece.String("label", count), Color.White, MathF.Max(0.9f, size.Y * 1.4f));
        disp.multiText = text.GameObject;
        if (!disp.isManDisp) return;
        var fig = Child(root, "Figure", lift + new Vector3(size.X / 2f + 0.15f, size.Y / 2f + 0.25f + 0.9f, 0f));
        fig.Transform.LocalScale = new Vector3(1.8f);
        fig.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        Mesh(fig, MeshKind.StickFigure, CrowdLook.NormalFigure);
        fig.AddComponent<Animator>().Play("IdleStance");
        var bc = fig.AddComponent<BoxCollider>();
        bc.Size = new Vector3(0.5f, 1f, 0.5f);
        disp.stickman = fig;
        disp.bc0 = bc;
    }

    /// <summary>"sizeGate": resizes every person to the "Biggest", "Normal" or "Small" preset; its texts pulse on each pass.</summary>
    private static GameObject BuildSizeGate(PieceReader piece, LevelBuild level)
    {
        var size = piece.Choice("size", CrowdTags.Small, CrowdTags.Biggest, CrowdTags.Normal, CrowdTags.Small);
        var dims = piece.Vec3("gateSize", GateSize);
        if (dims.X <= 0f || dims.Y <= 0f || dims.Z <= 0f) throw piece.Error("gateSize", "every side must be above 0");
        var root = new GameObject(level.Scene, piece.Id);
        var disp = root.AddComponent<BallDispenser>();
        disp.multi = true;
        var gate = Child(root, "Gate", Vector3.Zero);
        var color = size switch
        {
            CrowdTags.Biggest => CrowdLook.BigRed,
            CrowdTags.Small => CrowdLook.SmallMint,
            _ => CrowdLook.NormalBlue,
        };
        GateBody(gate, size, Vector3.Zero, dims, CrowdLook.ColorField(piece, "color", color), "", size, out _);
        var (word, sign) = size switch
        {
            CrowdTags.Biggest => ("Big", "+"),
            CrowdTags.Small => ("Small", "-"),
            _ => ("Normal", "="),
        };
        float front = -dims.Z / 2f - 0.05f;
        // Text objects rest at a tiny scale, so their glyphs are authored large.
        disp.resizeTextL = ResizeText(root, "ResizeTextL", new Vector3(-dims.X / 4f, 0f, front), piece.String("label", word));
        disp.resizeTextS = ResizeText(root, "ResizeTextS", new Vector3(dims.X / 4f + 0.4f, 0f, front), sign);
        return root;
    }

    private static GameObject ResizeText(GameObject root, string name, Vector3 pos, string text)
    {
        var t = Text(root, name, pos, text, Color.White, 45f);
        t.Transform.LocalScale = new Vector3(BallDispenser.ResizeTextRest);
        return t.GameObject;
    }

    /// <summary>
    /// "exitPusher": the way out of a collecting tray. "PushLeft" keeps pushing each person to −x
    /// (over a slippery floor tilted towards the exit, so even a heavy person slides out); "Open"
    /// presses each person down through an opening. The person is counted again by the next gate.
    /// </summary>
    private static GameObject BuildExitPusher(PieceReader piece, LevelBuild level)
    {
        var kind = piece.Choice("kind", CrowdTags.PushLeft, CrowdTags.PushLeft, CrowdTags.Open);
        var size = ReadSize(piece, kind == CrowdTags.PushLeft ? new Vector3(6f, 2.5f, 3f) : new Vector3(4f, 1f, 3f));
        var root = new GameObject(level.Scene, piece.Id);
        var disp = root.AddComponent<BallDispenser>();
        disp.multi = true;
        disp.pushAmount = piece.Float("push", kind == CrowdTags.PushLeft ? 40f : 0f);
        var apparId = piece.Ref("appar");
        if (apparId != null) level.Link(() => disp.appar = level.Resolve<ApparController>(piece, "appar", apparId));
        Block(root, kind, Vector3.Zero, size, piece.Bool("visible", false) ? CrowdLook.Glass(kind, CrowdLook.Sunny, 0.2f) : null, kind, trigger: true);
        if (kind == CrowdTags.PushLeft && piece.Bool("tray", true))
        {
            // The tray: floor tilted down to the left, back and right walls; the left side is the exit.
            var floorMat = CrowdLook.Solid("Tray", CrowdLook.ColorField(piece, "color", CrowdLook.Slate));
            var floor = Block(root, "TrayFloor", new Vector3(0f, -size.Y / 2f - 0.2f, 0f), new Vector3(size.X, 0.4f, size.Z), floorMat);
            floor.Transform.LocalEulerAngles = new Vector3(0f, 0f, piece.Float("tilt", 6f));
            floor.GetComponent<BoxCollider>()!.Material = new PhysicsMaterial("Tray") { Friction = 0f };
            var wall = Block(root, "TrayWall", new Vector3(size.X / 2f + 0.2f, 0f, 0f), new Vector3(0.4f, size.Y + 0.8f, size.Z), floorMat);
            wall.GetComponent<BoxCollider>()!.Material = new PhysicsMaterial("TrayWall") { Friction = 0f };
        }
        return root;
    }
}
