namespace CrowdDrop.Engine;

/// <summary>Something a <see cref="RenderList{T}"/> holds; it remembers its slot so removal is O(1).</summary>
internal interface IRenderListItem
{
    /// <summary>Slot in the list it is registered with, -1 when it is in none. Only the list writes it.</summary>
    int RenderSlot { get; set; }
}

/// <summary>
/// The enabled drawables of one kind. Components join while enabled on an active object and leave
/// when disabled, so a host walks exactly what is shown, every frame, without searching the scene
/// or allocating. Order is not kept: removal moves the last item into the gap.
/// </summary>
internal sealed class RenderList<T> where T : class, IRenderListItem
{
    private T[] _items = new T[16];

    public int Count { get; private set; }

    public T this[int index] => index < Count ? _items[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public ReadOnlySpan<T> AsSpan() => _items.AsSpan(0, Count);

    /// <summary>Room for <paramref name="more"/> items beyond those held, so adding them grows nothing.</summary>
    public void Reserve(int more)
    {
        int need = Count + more;
        if (need > _items.Length) Array.Resize(ref _items, Math.Max(need, _items.Length * 2));
    }

    public void Add(T item)
    {
        if (item.RenderSlot >= 0) return;
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Count] = item;
        item.RenderSlot = Count;
        Count++;
    }

    public void Remove(T item)
    {
        int slot = item.RenderSlot;
        if (slot < 0 || slot >= Count || !ReferenceEquals(_items[slot], item)) return;
        int last = Count - 1;
        if (slot != last)
        {
            _items[slot] = _items[last];
            _items[slot].RenderSlot = slot;
        }
        _items[last] = null!;
        Count = last;
        item.RenderSlot = -1;
    }
}
