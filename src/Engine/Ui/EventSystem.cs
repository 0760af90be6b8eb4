using System.Numerics;

namespace CrowdDrop.Engine.Ui;

/// <summary>
/// Delivers press, release, click and drag to the topmost UI element under the pointer. A drag
/// starts once the pointer has travelled <see cref="DragThreshold"/> pixels from where it went down,
/// and then every movement is a drag event.
/// </summary>
public sealed class EventSystem
{
    private readonly Scene _scene;
    private readonly List<Canvas> _canvases = [];
    // Sized for a full canvas up front: the first press of a level must not grow it.
    private readonly List<Graphic> _hits = new(256);
    private readonly List<Button> _buttons = [];
    private readonly PointerEventData _data = new();
    private bool _down;
    private IPointerDownHandler? _pressHandler;
    private object? _dragHandler;
    private GameObject? _pressObject;
    private Vector2 _sampled;
    private long _tick;
    private double _now;
    // The last two pointer readings while down, each with the game time it was read at.
    private double _t0, _t1;
    private Vector2 _p0, _p1;

    internal EventSystem(Scene scene) => _scene = scene;

    /// <summary>Pointer travel in reference pixels before a drag starts.</summary>
    public int DragThreshold { get; set; } = 10;

    /// <summary>
    /// Drag events a second of game time, whatever the frame rate; 0 sends one for every movement as
    /// it comes. Sampled, each sample time gets a drag event at where the pointer was then, read
    /// between the two readings around it (each taken at the game time it came in): the same hand
    /// movement gives the same drags at 25 and 60 frames a second. A release first delivers the
    /// samples due and then what movement is left.
    /// </summary>
    public int DragSampleRate { get; set; }

    public bool IsPointerDown => _down;
    public Vector2 PointerPosition { get; private set; }

    internal void Register(Canvas c) => _canvases.Add(c);
    internal void Unregister(Canvas c) => _canvases.Remove(c);

    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>A key the host does not use itself went down (raylib key names without the prefix: "T", "F1", "Space").</summary>
    public event Action<string>? KeyPressed;

    public void RaiseKey(string key)
    {
        try { KeyPressed?.Invoke(key); }
        catch (Exception ex) { _scene.ReportError(ex); }
    }

    /// <summary>A key went up again (same names as <see cref="KeyPressed"/>).</summary>
    public event Action<string>? KeyReleased;

    public void RaiseKeyUp(string key)
    {
        try { KeyReleased?.Invoke(key); }
        catch (Exception ex) { _scene.ReportError(ex); }
    }

    public void PointerDown(Vector2 position)
    {
        if (_down) PointerUp(PointerPosition);
        _down = true;
        PointerPosition = position;
        _sampled = position;
        _tick = DragSampleRate > 0 ? TickAt(_now) : 0;
        (_t0, _p0, _t1, _p1) = (_now, position, _now, position);
        _data.Position = position;
        _data.PressPosition = position;
        _data.Delta = Vector2.Zero;
        _data.Dragging = false;
        var hit = Raycast(position);
        _pressObject = hit?.GameObject;
        _data.PressTarget = _pressObject;
        _pressHandler = FindHandler<IPointerDownHandler>(hit);
        _dragHandler = (object?)FindHandler<IDragHandler>(hit) ?? FindHandler<IBeginDragHandler>(hit);
        Deliver(_pressHandler, static (h, e) => h.OnPointerDown(e));
    }

    public void PointerMove(Vector2 position)
    {
        if (DragSampleRate > 0)
        {
            PointerPosition = position;
            UpdateHover(position);
            if (!_down) return;
            if (_now > _t1) (_t0, _p0) = (_t1, _p1);
            (_t1, _p1) = (_now, position);
            return;
        }
        DeliverMove(position);
    }

    private long TickAt(double time) => (long)Math.Floor(time * DragSampleRate + 1e-6);

    /// <summary>A drag for each sample time up to the latest reading, at where the pointer was then.</summary>
    private void DeliverDue()
    {
        long last = TickAt(_t1);
        for (long k = _tick + 1; k <= last && _down; k++)
        {
            double at = k / (double)DragSampleRate;
            var p = at <= _t0 || _t1 <= _t0 ? (at <= _t0 ? _p0 : _p1) : Vector2.Lerp(_p0, _p1, (float)((at - _t0) / (_t1 - _t0)));
            if (p != _sampled) DeliverMove(p, keepPointer: true);
        }
        if (last > _tick) _tick = last;
    }

    /// <summary>Runs at the start of each frame: the drag samples that fell due by <paramref name="now"/>.</summary>
    internal void SampleDrags(double now)
    {
        _now = now;
        if (DragSampleRate <= 0 || !_down) return;
        DeliverDue();
    }

    private void DeliverMove(Vector2 position, bool keepPointer = false)
    {
        var delta = position - (keepPointer ? _data.Position : PointerPosition);
        if (!keepPointer)
        {
            PointerPosition = position;
            UpdateHover(position);
        }
        _sampled = position;
        if (!_down) return;
        _data.Position = position;
        _data.Delta = delta;
        if (!_data.Dragging)
        {
            if (Vector2.Distance(position, _data.PressPosition) < DragThreshold) return;
            _data.Dragging = true;
            Deliver(_dragHandler as IBeginDragHandler, static (h, e) => h.OnBeginDrag(e));
        }
        Deliver(_dragHandler as IDragHandler, static (h, e) => h.OnDrag(e));
    }

    public void PointerUp(Vector2 position)
    {
        if (!_down) return;
        if (DragSampleRate > 0)
        {
            PointerMove(position);
            DeliverDue();
            if (_down && position != _sampled) DeliverMove(position, keepPointer: true);
        }
        else if (position != PointerPosition) PointerMove(position);
        _down = false;
        _data.Position = position;
        var hit = Raycast(position);
        var upHandler = _pressObject != null ? FindHandlerFrom<IPointerUpHandler>(_pressObject) : FindHandler<IPointerUpHandler>(hit);
        Deliver(upHandler, static (h, e) => h.OnPointerUp(e));
        if (_data.Dragging) Deliver(_dragHandler as IEndDragHandler, static (h, e) => h.OnEndDrag(e));
        var click = FindHandler<IPointerClickHandler>(hit);
        var pressClick = _pressObject != null ? FindHandlerFrom<IPointerClickHandler>(_pressObject) : null;
        if (click != null && click == pressClick && !_data.Dragging) Deliver(click, static (h, e) => h.OnPointerClick(e));
        _pressHandler = null;
        _dragHandler = null;
        _pressObject = null;
        _data.Dragging = false;
    }

    private void UpdateHover(Vector2 position)
    {
        var hit = Raycast(position);
        var hovered = hit != null ? hit.GameObject.GetComponentInParent<Button>() : null;
        for (int c = 0; c < _canvases.Count; c++)
        {
            var canvas = _canvases[c];
            if (!canvas.IsAlive) continue;
            _buttons.Clear();
            canvas.GameObject.GetComponentsInChildren(_buttons);
            for (int i = 0; i < _buttons.Count; i++) _buttons[i].IsHovered = _buttons[i] == hovered;
        }
        _buttons.Clear();
    }

    /// <summary>Calls a handler unless its component has gone or been switched off since the press; one faulty handler cannot stop the input.</summary>
    private void Deliver<T>(T? handler, Action<T, PointerEventData> call) where T : class
    {
        if (handler == null || handler is Component { IsActiveAndEnabled: false }) return;
        var trace = _scene.AllocationTrace;
        long start = trace?.Begin() ?? 0;
        try { call(handler, _data); }
        catch (Exception ex) { _scene.ReportError(ex); }
        finally { trace?.End(start, "Pointer", handler.GetType()); }
    }

    /// <summary>The topmost raycast-target graphic under the point: highest canvas sort order, then last in drawing order.</summary>
    public Graphic? Raycast(Vector2 position)
    {
        Graphic? best = null;
        int bestOrder = int.MinValue;
        foreach (var canvas in _canvases)
        {
            if (!canvas.IsActiveAndEnabled) continue;
            _hits.Clear();
            CollectGraphics(canvas.GameObject, _hits);
            for (int i = _hits.Count - 1; i >= 0; i--)
            {
                var g = _hits[i];
                if (!g.RaycastTarget || !g.IsActiveAndEnabled) continue;
                if (!g.Rect.CanvasRect.Contains(position)) continue;
                if (canvas.SortOrder >= bestOrder)
                {
                    best = g;
                    bestOrder = canvas.SortOrder;
                }
                break;
            }
        }
        return best;
    }

    /// <summary>Graphics in drawing order: depth first, parents before children.</summary>
    public static void CollectGraphics(GameObject root, List<Graphic> into)
    {
        if (!root.ActiveInHierarchy) return;
        var g = root.GetComponent<Graphic>();
        if (g != null) into.Add(g);
        var t = root.Transform;
        for (int i = 0; i < t.ChildCount; i++) CollectGraphics(t.GetChild(i).GameObject, into);
    }

    private static T? FindHandler<T>(Graphic? hit) where T : class => hit == null ? null : FindHandlerFrom<T>(hit.GameObject);

    private static T? FindHandlerFrom<T>(GameObject go) where T : class
    {
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is T h && comps[i].IsActiveAndEnabled) return h;
            }
        }
        return null;
    }
}
