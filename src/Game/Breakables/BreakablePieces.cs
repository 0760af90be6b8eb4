using System.Numerics;
using CrowdDrop.Engine;

namespace CrowdDrop.Game;

/// <summary>
/// Builders of the breakables: the cell wall that catches and primes people, and the rubber band
/// that holds a light crowd and snaps under a heavy one.
/// </summary>
public static class BreakablePieces
{
    public const string CellWallType = "cellWall";
    public const string RubberBandType = "rubberBand";

    public const float CellSize = 1f;

    /// <summary>
    /// How far a cell's blast reach stands out of its box. A person is two units tall, so one standing
    /// on a cell has its centre a hair more than a unit above it: without the reach the floor of a
    /// wall would never burst under the people sitting on it.
    /// </summary>
    public const float BlastReach = 0.1f;

    /// <summary>How far each band piece reaches over its neighbours.</summary>
    public const float Overlap = 0.6f;

    /// <summary>
    /// Break force of the band's ties to its posts by default. The joints between pieces never break:
    /// a tie carries half the crowd's weight on top of the band's pull, so it is the joint that tells
    /// a light crowd from a heavy one. Under our physics six normal people (mass 4) landing on the
    /// default band load a tie to about 350 N at the fall's gravity of 5 and to at most about 730 N
    /// from high up at 9.8; six grown several steps (mass 8 to 32) load it to 840 N or more.
    /// </summary>
    public const float DefaultBreakForce = 780f;
    public const float DefaultSpring = 600f;
    public const float DefaultDamper = 200f;
    public const float DefaultPieceMass = 0.5f;

    private static readonly Color CellPink = Color.FromHex("#FF5DA2");
    private static readonly Color BandGreen = Color.FromHex("#7BD389");

    /// <summary>Adds the breakables' piece types to <see cref="PieceTypes"/> while it is built.</summary>
    internal static void Register(PieceTable types)
    {
        types.Add(CellWallType, BuildCellWall);
        types.Add(RubberBandType, BuildRubberBand);
    }

    // ------------------------------------------------------------------ cell wall

    /// <summary>
    /// "cellWall": the wall builds its 95 cells when the level starts. Fields: "color" of the cells,
    /// "fuse" seconds after the last catch before the wall sets itself off (0: only the player's
    /// tap), "prompt" whether the sign over the wall asks for the tap.
    /// </summary>
    public static GameObject BuildCellWall(PieceReader piece, LevelBuild level)
    {
        var color = CrowdLook.ColorField(piece, "color", CellPink);
        float fuse = piece.Float("fuse", 3f);
        if (fuse < 0f || fuse > 60f) throw piece.Error("fuse", "must be between 0 and 60 seconds");
        bool showPrompt = piece.Bool("prompt", true);

        var root = new GameObject(level.Scene, "CellWall");
        var wall = root.AddComponent<SmashArea>();
        wall.cellPre = CellPrefab(color);
        wall.fuseSeconds = fuse;
        if (showPrompt)
        {
            var sign = new GameObject(level.Scene, "BlastPrompt", root.Transform);
            sign.Transform.LocalPosition = new Vector3(0f, 2.4f, -2.8f);
            var text = sign.AddComponent<WorldText>();
            text.Size = 0.8f;
            text.Color = CrowdLook.Sunny;
            wall.prompt = text;
        }
        return root;
    }

    /// <summary>
    /// The cell template: a kinematic box one grid unit wide, tagged "Cell", drawn as a glossy bubble
    /// that swells a little past its box so the wall reads as one soft mass, with a burst of its colour.
    /// </summary>
    public static Prefab CellPrefab(Color color)
    {
        var look = new Material("Cell", color) { Emission = Color.Lerp(Color.Black, color, 0.15f) };
        var burst = new Material("CellBurst", color) { Unlit = true };
        return new Prefab("Cell", scene =>
        {
            var go = new GameObject(scene, "Cell") { Tag = CrowdTags.Cell };
            var rb = go.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            var bc = CrowdPieces.BoxVolume(go, new Vector3(CellSize));
            var mr = CrowdPieces.Mesh(go, MeshKind.Sphere, look, new Vector3(CellSize * 1.12f));
            var ps = go.AddComponent<ParticleSystem>();
            ps.BurstCount = 14;
            ps.StartSpeed = 4f;
            ps.StartLifetime = 0.6f;
            ps.StartSize = 0.22f;
            ps.Renderer.Material = burst;
            // A wall builds its cells on its own, so a cell must not rely on a level build for its layer.
            Layers.Apply(scene.Physics);
            var reachGo = new GameObject(scene, "Reach", go.Transform) { Layer = Layers.Reach };
            var reach = CrowdPieces.BoxVolume(reachGo, new Vector3(CellSize + 2f * BlastReach), trigger: true);
            var cell = go.AddComponent<Cell>();
            cell.reach = reach;
            cell.rb = rb;
            cell.bc = bc;
            cell.mr = mr;
            cell.ps = ps;
            return go;
        });
    }

    // ------------------------------------------------------------------ rubber band

    /// <summary>
    /// "rubberBand": "pieces" boxes in a row along x over "span", joined end to end by spring joints
    /// and tied to a post at each end; the two ties snap above "breakForce" newtons. Fields: "span"
    /// (6), "pieces" (10), "thickness" (0.3), "depth" (3), "spring", "damper", "breakForce",
    /// "pieceMass", "color".
    /// </summary>
    public static GameObject BuildRubberBand(PieceReader piece, LevelBuild level)
    {
        float span = Positive(piece, "span", 6f);
        int count = piece.Int("pieces", 10);
        if (count < 2 || count > 40) throw piece.Error("pieces", "must be between 2 and 40");
        float thick = Positive(piece, "thickness", 0.3f);
        float depth = Positive(piece, "depth", 3f);
        float spring = Positive(piece, "spring", DefaultSpring);
        float damper = piece.Float("damper", DefaultDamper);
        if (damper < 0f) throw piece.Error("damper", "must not be negative");
        float breakForce = Positive(piece, "breakForce", DefaultBreakForce);
        float pieceMass = Positive(piece, "pieceMass", DefaultPieceMass);
        var color = CrowdLook.ColorField(piece, "color", BandGreen);

        var scene = level.Scene;
        var root = new GameObject(scene, "RubberBand");
        var rope = root.AddComponent<RopeController>();
        var bandMat = CrowdLook.Solid("Band", color);
        var postMat = CrowdLook.Solid("BandPost", CrowdLook.Slate);

        var left = Post(scene, root, "PostL", -span / 2f, -1f, thick, depth, postMat);
        var right = Post(scene, root, "PostR", span / 2f, 1f, thick, depth, postMat);

        float len = span / count;
        var half = new Vector3(len / 2f, 0f, 0f);
        Rigidbody previous = left;
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject(scene, "BandPiece", root.Transform) { Layer = Layers.Band };
            go.Transform.LocalPosition = new Vector3(-span / 2f + (i + 0.5f) * len, 0f, 0f);
            var rb = go.AddComponent<Rigidbody>();
            rb.Mass = pieceMass;
            // The band bends and stretches in the level's plane only.
            rb.Constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;
            // Neighbours overlap, so the band stretches without opening gaps a person could slip through.
            var pieceSize = new Vector3(len + Overlap, thick, depth);
            rope.allColliders.Add(CrowdPieces.BoxVolume(go, pieceSize, surface: new PhysicsMaterial("Band") { Friction = 0.8f }));
            CrowdPieces.Mesh(go, MeshKind.Cube, bandMat, pieceSize);

            bool first = i == 0, last = i == count - 1;
            rope.allJoints.Add(Joint(go, previous, -half, first ? Vector3.Zero : half, spring, damper, first ? breakForce : float.PositiveInfinity));
            if (last) rope.allJoints.Add(Joint(go, right, half, Vector3.Zero, spring, damper, breakForce));
            // Only the pieces tied to a post can snap loose.
            if (first || last) go.AddComponent<BreakScript>().ropeController = rope;
            previous = rb;
        }
        return root;
    }

    private static float Positive(PieceReader piece, string field, float fallback)
    {
        float v = piece.Float(field, fallback);
        if (v <= 0f) throw piece.Error(field, "must be above 0");
        return v;
    }

    /// <summary>A post whose origin is the band's end; its block stands outside the band, below the tie.</summary>
    private static Rigidbody Post(Scene scene, GameObject root, string name, float x, float side, float thick, float depth, Material mat)
    {
        var go = new GameObject(scene, name, root.Transform) { Layer = Layers.Band };
        go.Transform.LocalPosition = new Vector3(x, 0f, 0f);
        var rb = go.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        var size = new Vector3(0.5f, 1.6f, depth + 0.2f);
        var center = new Vector3(side * 0.25f, thick / 2f - 0.8f, 0f);
        var bc = go.AddComponent<BoxCollider>();
        bc.Size = size;
        bc.Center = center;
        CrowdPieces.Mesh(go, MeshKind.Cube, mat, size, center);
        return rb;
    }

    private static SpringJoint Joint(GameObject go, Rigidbody connected, Vector3 anchor, Vector3 connectedAnchor,
        float spring, float damper, float breakForce)
    {
        var j = go.AddComponent<SpringJoint>();
        j.ConnectedBody = connected;
        j.Anchor = anchor;
        j.ConnectedAnchor = connectedAnchor;
        j.Spring = spring;
        j.Damper = damper;
        j.BreakForce = breakForce;
        return j;
    }
}
