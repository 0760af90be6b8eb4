using System.Numerics;
using CrowdDrop.Engine;

namespace CrowdDrop.Game;

// Rows and side rows of tiles and the tabs a tap turns them by.
public static partial class WalkerPieces
{
    /// <summary>
    /// A row of tiles along x, centred on the row: its tab (child 0, a frame under the whole row that a
    /// tap flips the row by) and the tiles. Arrow tiles follow the row (<paramref name="checkDirType"/> 1).
    /// </summary>
    public static RowController BuildRow(Scene scene, Transform? parent, IReadOnlyList<TileKind> tiles, float size = 1f,
        bool flipped = false, int checkDirType = 1)
    {
        var rowGo = Node(scene, "TileRow", parent, Vector3.Zero);
        Tab(scene, rowGo, WalkerTags.Tab, new Vector3(tiles.Count * size + 0.1f * size, TileThickness * 0.6f, size * 0.98f), Look.RowFrame);
        for (int i = 0; i < tiles.Count; i++)
        {
            var tile = BuildTile(scene, rowGo.Transform, tiles[i], size, checkDirType);
            tile.Transform.LocalPosition = new Vector3((i - (tiles.Count - 1) / 2f) * size, 0f, 0f);
        }
        var row = rowGo.AddComponent<RowController>();
        row.flipped = flipped;
        return row;
    }

    /// <summary>
    /// A side row along z, centred on it: its tab (a frame under the line, tagged "SideTab") and its own
    /// tiles, which are its cells; arrow tiles follow the side row (<paramref name="checkDirType"/> 0).
    /// </summary>
    public static SideRow BuildSideRow(Scene scene, Transform? parent, IReadOnlyList<TileKind> tiles, float size = 1f, int checkDirType = 0)
    {
        var go = Node(scene, "SideRow", parent, Vector3.Zero);
        var side = go.AddComponent<SideRow>();
        side.tab = Tab(scene, go, WalkerTags.SideTab, new Vector3(size * 0.98f, TileThickness * 0.6f, Math.Max(1, tiles.Count) * size + 0.1f * size), Look.SideFrame);
        for (int i = 0; i < tiles.Count; i++)
        {
            var tile = BuildTile(scene, go.Transform, tiles[i], size, checkDirType);
            tile.Transform.LocalPosition = new Vector3(0f, 0f, (i - (tiles.Count - 1) / 2f) * size);
            side.cells.Add(tile);
        }
        return side;
    }

    private static GameObject Tab(Scene scene, GameObject row, string tag, Vector3 size, Material mat)
    {
        var tab = Node(scene, tag, row.Transform, Vector3.Zero);
        tab.Tag = tag;
        CrowdPieces.Mesh(tab, MeshKind.Cube, mat, size);
        CrowdPieces.BoxVolume(tab, size with { Y = TileThickness }, trigger: true);
        return tab;
    }
}
