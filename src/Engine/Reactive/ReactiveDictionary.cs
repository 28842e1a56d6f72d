/*
 * Wraps a dictionary and pushes each change to one of four R3 subjects: add, remove, replace or
 * reset. Every mutator changes _inner first and raises its event afterwards, so a handler that
 * reads the dictionary already sees the new state. The subjects replay nothing, so a new
 * subscriber must read the existing entries itself.
 */
using R3;

namespace Engine.Reactive;

/// <summary>A change of one dictionary entry.</summary>
public readonly record struct DictionaryReplaceEvent<TKey, TValue>(TKey Key, TValue? OldValue, TValue NewValue);
public readonly record struct DictionaryAddEvent<TKey, TValue>(TKey Key, TValue Value);
public readonly record struct DictionaryRemoveEvent<TKey, TValue>(TKey Key, TValue Value);

/// <summary>
/// A dictionary that announces changes. Setting an existing key raises a replace event on every
/// set, even when the value is equal.
/// </summary>
public sealed class ReactiveDictionary<TKey, TValue> : IDisposable where TKey : notnull
{
    private readonly Dictionary<TKey, TValue> _inner;
    private readonly Subject<DictionaryAddEvent<TKey, TValue>> _add = new();
    private readonly Subject<DictionaryRemoveEvent<TKey, TValue>> _remove = new();
    private readonly Subject<DictionaryReplaceEvent<TKey, TValue>> _replace = new();
    private readonly Subject<Unit> _reset = new();

    public ReactiveDictionary() { _inner = new Dictionary<TKey, TValue>(); }
    public ReactiveDictionary(IEqualityComparer<TKey> comparer) { _inner = new Dictionary<TKey, TValue>(comparer); }

    public int Count => _inner.Count;
    /// <summary>
    /// A live view of _inner, unlike Snapshot: adding an entry while enumerating it, even from an
    /// event handler, makes the enumerator throw.
    /// </summary>
    public IEnumerable<TKey> Keys => _inner.Keys;
    public IEnumerable<TValue> Values => _inner.Values;
    /// <summary>
    /// Copies all entries on each read, so keep the result rather than reading it in a loop.
    /// </summary>
    public IReadOnlyDictionary<TKey, TValue> Snapshot => new Dictionary<TKey, TValue>(_inner);

    public TValue this[TKey key]
    {
        get => _inner[key];
        set
        {
            // The lookup picks the event and saves the old value before it is overwritten: setting
            // a new key to 1 raises add, then setting it to 2 raises replace with 1 and 2.
            if (_inner.TryGetValue(key, out var old))
            {
                _inner[key] = value;
                _replace.OnNext(new DictionaryReplaceEvent<TKey, TValue>(key, old, value));
            }
            else
            {
                _inner[key] = value;
                _add.OnNext(new DictionaryAddEvent<TKey, TValue>(key, value));
            }
        }
    }

    public void Add(TKey key, TValue value)
    {
        // Throws on a duplicate key, before any event is raised.
        _inner.Add(key, value);
        _add.OnNext(new DictionaryAddEvent<TKey, TValue>(key, value));
    }

    public bool Remove(TKey key)
    {
        if (!_inner.Remove(key, out var v)) return false;
        _remove.OnNext(new DictionaryRemoveEvent<TKey, TValue>(key, v));
        return true;
    }

    /// <summary>
    /// Raises a single reset, even when already empty, and no remove events, so observers tracking
    /// entries must handle both.
    /// </summary>
    public void Clear() { _inner.Clear(); _reset.OnNext(Unit.Default); }
    public bool ContainsKey(TKey key) => _inner.ContainsKey(key);
    public bool TryGetValue(TKey key, out TValue value) => _inner.TryGetValue(key, out value!);

    public Observable<DictionaryAddEvent<TKey, TValue>> ObserveAdd() => _add;
    public Observable<DictionaryRemoveEvent<TKey, TValue>> ObserveRemove() => _remove;
    public Observable<DictionaryReplaceEvent<TKey, TValue>> ObserveReplace() => _replace;
    public Observable<Unit> ObserveReset() => _reset;

    public void Dispose()
    {
        // Ends the notifications only; _inner keeps its entries and can still be read.
        _add.Dispose(); _remove.Dispose(); _replace.Dispose(); _reset.Dispose();
    }
}
