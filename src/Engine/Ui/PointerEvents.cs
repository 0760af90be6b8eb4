/*
 * Carries pointer state from EventSystem to the handler interfaces. EventSystem refills one
 * PointerEventData for every event, so a handler must copy values it wants to keep.
 */
using System.Numerics;

namespace CrowdDrop.Engine.Ui;

/// <summary>A pointer event in canvas reference pixels (origin bottom-left, y up).</summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>
    /// Covers only the latest movement, so the first drag event leaves out travel made below the
    /// threshold.
    /// </summary>
    public Vector2 Delta { get; internal set; }
    public bool Dragging { get; internal set; }
    public GameObject? PressTarget { get; internal set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }

public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }

public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }

public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }

public interface IDragHandler { void OnDrag(PointerEventData e); }

public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
