using System.Numerics;
using CrowdDrop.Engine;

namespace CrowdDrop.Game;

/// <summary>
/// A row of tiles that turns half a turn about its z axis when flipped; its tiles keep their tags.
/// Child 0 is never a tile (it is the row's tab); the active children after it are the row's tiles.
/// </summary>
/// <remarks>
/// The row turns in its parent's frame: a row placed straight in a level turns to the world rotation
/// (0, 0, 180) and back, and a row on a board tilted towards the camera turns over on the board.
/// </remarks>
public sealed class RowController : Component
{
    /// <summary>Seconds a flip takes.</summary>
    public const float FlipSeconds = 0.3f;

    private static readonly Vector3 Over = new(0f, 0f, 180f);

    public List<GameObject> cells = [];
    public bool flipped;

    protected override void Awake()
    {
        if (flipped) Tweens.RotateLocal(GameObject, Over, 0f).SetEase(Ease.Linear);
        cells.Clear();
        var t = Transform;
        for (int i = 1; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (child.ActiveSelf) cells.Add(child);
        }
    }

    public void Flip()
    {
        Scene.Singleton<AudioManager>()?.Play("Flip");
        // A tile may lie in a side row too: it turns with whichever flipped last.
        for (int i = 0; i < cells.Count; i++) cells[i].Transform.SetParent(Transform, worldPositionStays: true);
        flipped = !flipped;
        // A tap during the turn turns it back from where it is.
        Tweens.KillAll(GameObject);
        Tweens.RotateLocal(GameObject, flipped ? Over : Vector3.Zero, FlipSeconds).SetEase(Ease.Linear).SetLoop(LoopMode.None);
        ArrowController.AfterFlip(Transform, cells, flipped ? 1 : 0);
    }

    /// <summary>Makes every weak tile of the row whole again; the row stays turned the way it is.</summary>
    public void ResetCells()
    {
        for (int i = 0; i < cells.Count; i++)
        {
            var cell = cells[i];
            if (!cell.IsAlive) continue;
            var trigger = WalkerTags.TriggerOf(cell);
            if (trigger == null || !trigger.CompareTag(WalkerTags.WeakTile)) continue;
            cell.GetComponent<CellController>()?.Reset();
        }
    }
}
