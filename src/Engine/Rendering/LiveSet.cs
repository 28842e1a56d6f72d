namespace Engine.Rendering;

/// <summary>The enabled components of one kind (cameras, lights, probes) that the renderer walks each frame.</summary>
internal sealed class LiveSet<T> where T : Component
{
    private readonly List<T> _items = new();

    public void Add(T item) { if (!_items.Contains(item)) _items.Add(item); }
    public void Remove(T item) => _items.Remove(item);

    /// <summary>The items that are still active and enabled, in the order they were enabled.</summary>
    public List<T> Active()
    {
        _items.RemoveAll(static c => c.IsDestroyed);
        var list = new List<T>(_items.Count);
        foreach (var c in _items) if (c.IsActiveAndEnabled) list.Add(c);
        return list;
    }

    /// <summary>Fills <paramref name="into"/> with the items that are active and enabled, in the order they were enabled, without allocating.</summary>
    public void CopyActiveTo(List<T> into)
    {
        into.Clear();
        for (int i = _items.Count - 1; i >= 0; i--)
            if (_items[i].IsDestroyed) _items.RemoveAt(i);
        foreach (var c in _items) if (c.IsActiveAndEnabled) into.Add(c);
    }
}
