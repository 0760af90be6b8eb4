using System.Numerics;
using CrowdDrop.Engine;
using CrowdDrop.Engine.Ui;

namespace CrowdDrop.Game;

public enum DraggedDirection { Up = 0, Down = 1, Right = 2, Left = 3 }

/// <summary>
/// The full-screen input surface: presses, drags and releases become game commands. A drag is reduced
/// to "Right" or "Left" by the sign of its horizontal movement since the previous drag event. Positions
/// are canvas reference pixels, so a slide means the same distance in any window.
/// </summary>
public sealed class DragDirCreate : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler, IEndDragHandler
{
    /// <summary>Orthographic size and field of view a level starts with (the widest view is <see cref="Manager.maxFov"/>).</summary>
    public const float StartOrthographicSize = 9f;

    public GameManager? gameManager;

    /// <summary>Pointer position of the previous drag event, or of the press that began this touch.</summary>
    public Vector2 lastPosition;

    private readonly List<RaycastHit> _hits = [];

    private Manager M => Scene.Singleton<Manager>()!;

    /// <summary>Raised on every press of the pointer, before it acts: the last input came from the pointer.</summary>
    public event Action? PointerUsed;

    public void OnPointerDown(PointerEventData eventData)
    {
        PointerUsed?.Invoke();
        if (Scene.App.Paused) return;
        // A touch's first swipe step is measured from where the finger went down; measured from
        // the end of the previous touch it would often read the wrong way round.
        lastPosition = eventData.Position;
        Press(eventData);
    }

    /// <summary>
    /// What a press does, from the pointer or from a key (<paramref name="eventData"/> null: nothing
    /// lies under a key, so no row of the walker round can be meant).
    /// </summary>
    public void Press(PointerEventData? eventData)
    {
        var m = M;
        if (m.beginReady)
        {
            // In the walker round a tap on a row turns that row over, and the first flip brings up the
            // start-action button; a tap elsewhere on the board does nothing, so a finger that misses a
            // row never throws the round away. A tap off the board begins play.
            // A key or pad press has no point on the board: it begins play.
            if (eventData != null && (FlipRowsUnder(eventData, countFlips: true, out bool onBoard) > 0 || onBoard)) return;
            Scene.Singleton<AudioManager>()?.Play("Begin");
            gameManager?.Begin();
            return;
        }
        if (!m.allowShot) return;
        m.hasStarted = true;
        if (m.boxReady)
        {
            // The crowd is still on its way into the box: nothing to steer or drop yet, and arming
            // the drop now would spend it before the box has closed over the crowd.
            if (m.boxConc != null && m.boxConc.IsAlive && !m.boxConc.crowdIn) return;
            // The crowd sits in a new box: this touch steers it.
            m.boxReady = false;
            m.firstDrop = true;
        }
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (Scene.App.Paused) return;
        Release(eventData.Dragging);
    }

    /// <summary>What a release does; <paramref name="dragged"/> tells a slide from a tap.</summary>
    public void Release(bool dragged)
    {
        var m = M;
        if (!m.allowShot || !m.hasStarted) return;
        // The desktop pointer is never hidden, so showHand has nothing to bring back here.
        if (m.firstDrop)
        {
            m.firstDrop = false;
            gameManager?.FirstDrop();
        }
        else if (!dragged && !m.boxReady)
        {
            // A tap while the crowd is falling: sets off people primed in a cell wall.
            SmashArea.BlastOnTap(gameManager);
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (Scene.App.Paused) return;
        var m = M;
        if (!m.allowShot || !m.hasStarted) return;
        var movement = eventData.Position - lastPosition;
        if (movement != Vector2.Zero) movement = Vector2.Normalize(movement);
        lastPosition = eventData.Position;
        GetDragDirection(movement);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
    }

    /// <summary>Main camera back to the widest view; called at every level set-up.</summary>
    public void Reset()
    {
        var cam = Scene.Render.MainCamera;
        if (cam == null) return;
        cam.FieldOfView = M.maxFov;
        cam.OrthographicSize = StartOrthographicSize;
    }

    /// <summary>Classifies the movement and sends the command that fits the phase.</summary>
    public DraggedDirection GetDragDirection(Vector2 dragVector)
    {
        var m = M;
        bool right = dragVector.X > 0f;
        string dir = right ? "Right" : "Left";
        if (m.boxReady)
        {
            // Packed into a new box: drags wait for the next press.
        }
        else if (m.firstDrop)
        {
            gameManager?.FirstDrag(dir);
        }
        else
        {
            gameManager?.Dragged(dir);
            if (m.zoomOn) ZoomBySwipe(right);
        }
        return right ? DraggedDirection.Right : DraggedDirection.Left;
    }

    private void ZoomBySwipe(bool right)
    {
        var cam = Scene.Render.MainCamera;
        if (cam == null) return;
        if (right)
        {
            if (cam.OrthographicSize < 9f) cam.OrthographicSize += 0.3f;
            if (cam.FieldOfView < 44f) cam.FieldOfView += 1f;
        }
        else
        {
            if (cam.OrthographicSize > 5f) cam.OrthographicSize -= 0.3f;
            if (cam.FieldOfView > 25f) cam.FieldOfView -= 1f;
        }
    }

    /// <summary>
    /// The tab query: the nearest row or side row tab under the pointer flips its row, counting a flip
    /// first.
    /// </summary>
    public RaycastHit GetPoint(PointerEventData eventData)
    {
        FlipRowsUnder(eventData, countFlips: true, out _);
        return default;
    }

    /// <summary>
    /// Flips the row or side row whose tab is nearest under the pointer; returns how many flipped (0 or
    /// 1). <paramref name="onBoard"/> tells whether the pointer is over anything of the walker round.
    /// </summary>
    /// <remarks>
    /// Only the nearest tab: the tabs are thin slabs side by side on a tilted board, and a slanting ray
    /// near the seam of two rows passes through both, which would turn over a row the player never touched.
    /// </remarks>
    private int FlipRowsUnder(PointerEventData eventData, bool countFlips, out bool onBoard)
    {
        onBoard = false;
        var cam = Scene.Render.MainCamera;
        if (cam == null) return 0;
        // Pointer positions are canvas pixels; the camera may draw at another size.
        var canvasSize = GetComponentInParent<Canvas>()?.ReferenceResolution ?? Canvas.DefaultReferenceResolution;
        var pixel = eventData.Position / canvasSize * new Vector2(cam.PixelWidth, cam.PixelHeight);
        var ray = cam.ScreenPointToRay(pixel);
        _hits.Clear();
        Scene.Physics.RaycastAll(ray, 10000f, _hits);
        int nearest = -1;
        for (int i = 0; i < _hits.Count; i++)
        {
            var go = _hits[i].GameObject;
            if (go.Layer == Layers.Walkers) onBoard = true;
            if (!go.CompareTag(WalkerTags.Tab) && !go.CompareTag(WalkerTags.SideTab)) continue;
            if (nearest < 0 || _hits[i].Distance < _hits[nearest].Distance) nearest = i;
        }
        if (nearest < 0) return 0;
        var tab = _hits[nearest].GameObject;
        var parent = tab.Transform.Parent?.GameObject;
        if (countFlips) gameManager?.ShowButton();
        if (tab.CompareTag(WalkerTags.Tab)) parent?.GetComponent<RowController>()?.Flip();
        else parent?.GetComponent<SideRow>()?.Flip();
        return 1;
    }
}
