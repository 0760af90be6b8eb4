namespace CrowdDrop.Engine.Ui;

/// <summary>A clickable element; clicks come from a press and release on it.</summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public bool Interactable { get; set; } = true;
    public event Action? Clicked;

    public bool IsPressed { get; private set; }
    public bool IsHovered
    {
        get => _hovered;
        internal set
        {
            if (_hovered == value) return;
            _hovered = value;
            if (value) HoverEntered?.Invoke();
        }
    }

    /// <summary>The pointer came over it.</summary>
    public event Action? HoverEntered;

    /// <summary>Chosen by the keyboard in a <see cref="ButtonMenu"/>: drawn as a hovered button with a ring.</summary>
    public bool IsSelected { get; set; }

    private bool _hovered;

    public void OnPointerDown(PointerEventData e) { if (Interactable) IsPressed = true; }
    public void OnPointerUp(PointerEventData e) => IsPressed = false;

    public void OnPointerClick(PointerEventData e)
    {
        if (Interactable) Clicked?.Invoke();
    }

    /// <summary>Clicks it as a tap would.</summary>
    public void Click()
    {
        if (Interactable && IsActiveAndEnabled) Clicked?.Invoke();
    }
}
