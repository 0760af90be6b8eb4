using System.Numerics;
using CrowdDrop.Engine;

namespace CrowdDrop.Game.Tests;

// Walkers, tiles and rows made by the walker pieces' own builders.
public sealed partial class GameWorld
{
    /// <summary>A walker with its feet at <paramref name="at"/>, awake and ready.</summary>
    public People Walker(Vector3 at, string startDir = "Right", bool first = true)
    {
        var p = Scene.Instantiate(new Prefab("Walker", s =>
        {
            var w = WalkerPieces.BuildWalker(s, null, startDir, first);
            w.Transform.LocalPosition = at;
            return w.GameObject;
        })).GetComponent<People>()!;
        return p;
    }

    /// <summary>A group of walkers built by the group builder, queued behind <paramref name="at"/>.</summary>
    public PplCont Group(Vector3 at, int count, string startDir = "Right", float spacing = 0.35f)
    {
        return Scene.Instantiate(new Prefab("Group", s =>
        {
            var g = WalkerPieces.BuildGroup(s, null, count, startDir, spacing);
            g.Transform.LocalPosition = at;
            return g.GameObject;
        })).GetComponent<PplCont>()!;
    }

    /// <summary>A single tile centred at <paramref name="at"/> (its top face 0.08 above).</summary>
    public GameObject Tile(WalkerPieces.TileKind kind, Vector3 at, int checkDirType = 1) =>
        Scene.Instantiate(new Prefab("Tile", s =>
        {
            var t = WalkerPieces.BuildTile(s, null, kind, 1f, checkDirType);
            t.Transform.LocalPosition = at;
            return t;
        }));

    public RowController Row(string tiles, Vector3 at, bool flipped = false, Transform? parent = null) =>
        Scene.Instantiate(new Prefab("Row", s =>
        {
            var r = WalkerPieces.BuildRow(s, null, WalkerPieces.ParseTiles(tiles), flipped: flipped);
            r.Transform.LocalPosition = at;
            return r.GameObject;
        }), parent).GetComponent<RowController>()!;

    public SideRow Side(string tiles, Vector3 at, Transform? parent = null) =>
        Scene.Instantiate(new Prefab("Side", s =>
        {
            var r = WalkerPieces.BuildSideRow(s, null, WalkerPieces.ParseTiles(tiles));
            r.Transform.LocalPosition = at;
            return r.GameObject;
        }), parent).GetComponent<SideRow>()!;

    public GameObject Fall(Vector3 at, Vector3 size) =>
        Scene.Instantiate(new Prefab("Fall", s =>
        {
            var f = WalkerPieces.BuildFallArea(s, null, size);
            f.Transform.LocalPosition = at;
            return f;
        }));

    /// <summary>The trigger tag of a tile (its second child).</summary>
    public static string TagOf(GameObject tile) => WalkerTags.TriggerOf(tile)!.Tag;
}
