namespace Engine.Rendering;

/// <summary>
/// The enabled components of one kind (cameras, lights, probes, canvases) that the renderer walks
/// each frame. Reading allocates nothing: the list is rebuilt only after the set changed (or after
/// its owner said its order changed), as a new list, so a reader that holds the old one while a
/// component is enabled or disabled keeps walking an unchanged list.
/// </summary>
internal sealed class LiveSet<T> where T : Component
{
    private readonly List<T> _items = new();
    private readonly Comparison<T>? _order;
    private List<T> _active = new();
    private bool _dirty;

    /// <param name="order">How to order the list (a stable sort); null keeps the order of enabling.</param>
    public LiveSet(Comparison<T>? order = null) { _order = order; }

    public void Add(T item) { if (!_items.Contains(item)) { _items.Add(item); _dirty = true; } }
    public void Remove(T item) { if (_items.Remove(item)) _dirty = true; }

    /// <summary>Says that something the order depends on changed.</summary>
    public void Reorder() => _dirty = true;

    /// <summary>The items that are active and enabled, in order; the same list until the set changes.</summary>
    public IReadOnlyList<T> Active()
    {
        if (!_dirty) return _active;
        _items.RemoveAll(static c => c.IsDestroyed);
        var list = new List<T>(_items.Count);
        foreach (var c in _items) if (c.IsActiveAndEnabled) list.Add(c);
        if (_order != null) StableSort(list, _order);
        _active = list;
        _dirty = false;
        return list;
    }

    /// <summary>Fills <paramref name="into"/> with <see cref="Active"/> without allocating (for readers that keep their own list).</summary>
    public void CopyActiveTo(List<T> into)
    {
        into.Clear();
        var active = Active();
        for (int i = 0; i < active.Count; i++) into.Add(active[i]);
    }

    // insertion sort: stable, and the sets are a handful of items
    private static void StableSort(List<T> list, Comparison<T> order)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            while (j >= 0 && order(list[j], item) > 0) { list[j + 1] = list[j]; j--; }
            list[j + 1] = item;
        }
    }
}
