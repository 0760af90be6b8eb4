using System.Numerics;
using CrowdDrop.Engine;

namespace CrowdDrop.Game;

/// <summary>
/// A line of tiles that turns half a turn about its own x axis when flipped; every arrow tile on it
/// then points the other way (right and left trade, so do up and down).
/// </summary>
public sealed class SideRow : Component
{
    public List<GameObject> cells = [];
    /// <summary>The tab a tap flips the side row by; the flip itself does not use it.</summary>
    public GameObject? tab;
    public bool flipped;

    private Tween? _turn;
    private bool _shownFlipped;

    protected override void Awake() => _shownFlipped = flipped;

    public void Flip()
    {
        Scene.Singleton<AudioManager>()?.Play("Flip");
        for (int i = 0; i < cells.Count; i++)
        {
            var cell = cells[i];
            cell.Transform.SetParent(Transform, worldPositionStays: true);
            var trigger = WalkerTags.TriggerOf(cell);
            if (trigger != null) trigger.Tag = WalkerTags.Reversed(trigger.Tag);
        }
        flipped = !flipped;
        TurnToState();
        ArrowController.AfterFlip(Transform, cells, flipped ? 3 : 2);
    }

    /// <summary>
    /// Turns the side row to match <see cref="flipped"/>: half a turn about x to 180 when turning over
    /// and to −180 when turning back, keeping the other two angles. A tap during a turn is taken up
    /// when that turn lands, so every turn starts from a resting pose and ends on one.
    /// </summary>
    private void TurnToState()
    {
        if (_turn is { IsActive: true } || _shownFlipped == flipped) return;
        _shownFlipped = flipped;
        float x = flipped ? 180f : -180f;
        var e = Transform.LocalEulerAngles;
        _turn = Tweens.RotateLocal(GameObject, new Vector3(x, e.Y, e.Z), RowController.FlipSeconds)
            .SetEase(Ease.Linear).SetLoop(LoopMode.None).OnComplete(TurnToState);
    }
}
