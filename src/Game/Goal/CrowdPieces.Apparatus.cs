using System.Numerics;
using CrowdDrop.Engine;

namespace CrowdDrop.Game;

public static partial class CrowdPieces
{
    private static void RegisterApparatus(PieceTable types) => types.Add("apparatus", BuildApparatus);

    /// <summary>
    /// "apparatus": the gate that counts the crowd through ("MakeNormal"); with "toBox" it packs the
    /// crowd into the "box" piece once all are through, with "endAppar" it is the last gate above the cup.
    /// </summary>
    private static GameObject BuildApparatus(PieceReader piece, LevelBuild level)
    {
        var size = ReadSize(piece, new Vector3(5f, 0.8f, 3f));
        var root = new GameObject(level.Scene, piece.Id);
        var gate = root.AddComponent<ApparController>();
        gate.toBox = piece.Bool("toBox", false);
        gate.endAppar = piece.Bool("endAppar", false);
        gate.centeredAppar = piece.Bool("centeredAppar", false);
        var boxId = piece.Ref("box");
        if (gate.toBox && boxId == null) throw piece.Error("box", "a gate with toBox needs the id of its box");
        if (boxId != null) level.Link(() => gate.boxIs = level.Resolve<BoxController>(piece, "box", boxId));

        gate.makeNormal = GateBody(root, "MakeNormal", Vector3.Zero, size, CrowdLook.ColorField(piece, "color", CrowdLook.NormalBlue), piece.String("label", ""), CrowdTags.MakeNormal, out _);
        var stop = Block(root, "StopTrigger", new Vector3(0f, -size.Y, 0f), size, null, "StopTrigger", trigger: true);
        gate.stopTrigger = stop;
        // Arch over the gate so it reads as a scanner the crowd goes through.
        Block(root, "Arch", new Vector3(0f, size.Y / 2f + 0.35f, size.Z / 2f + 0.1f), new Vector3(size.X + 0.6f, 0.3f, 0.2f), CrowdLook.Solid("Arch", CrowdLook.Cloud), collider: false);
        return root;
    }
}
