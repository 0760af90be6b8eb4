namespace CrowdDrop.Engine.Ui;

/// <summary>
/// A column of buttons that a keyboard or a pad can work as well as the pointer: one is selected,
/// up and down move the selection (skipping buttons that are switched off or not interactable, and
/// wrapping at the ends), and activating clicks it. The pointer coming over a button selects it,
/// so the two never point at different buttons.
/// </summary>
public sealed class ButtonMenu : Component
{
    private readonly List<Button> _items = [];

    public IReadOnlyList<Button> Items => _items;

    /// <summary>The index of the selected button, or −1 when there is none.</summary>
    public int Selected { get; private set; } = -1;

    public Button? SelectedButton => Selected >= 0 && Selected < _items.Count ? _items[Selected] : null;

    public void Add(Button button)
    {
        ArgumentNullException.ThrowIfNull(button);
        int index = _items.Count;
        _items.Add(button);
        button.HoverEntered += () => Select(index);
        if (Selected < 0) Select(index);
    }

    public void Select(int index)
    {
        if (index < 0 || index >= _items.Count) return;
        Selected = index;
        for (int i = 0; i < _items.Count; i++) _items[i].IsSelected = i == index;
    }

    /// <summary>Moves the selection by <paramref name="step"/> (−1 up, +1 down) to the next button that can be used.</summary>
    public void Move(int step)
    {
        if (_items.Count == 0 || step == 0) return;
        int at = Selected < 0 ? 0 : Selected;
        for (int tried = 0; tried < _items.Count; tried++)
        {
            at = ((at + Math.Sign(step)) % _items.Count + _items.Count) % _items.Count;
            if (Usable(_items[at]))
            {
                Select(at);
                return;
            }
        }
    }

    /// <summary>Clicks the selected button as a tap would.</summary>
    public void Activate() => SelectedButton?.Click();

    private static bool Usable(Button b) => b.Interactable && b.IsActiveAndEnabled;
}
