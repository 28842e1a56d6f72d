namespace Engine.Bridge;

/// <summary>
/// The lines waiting for a host that reads them more slowly than they are sent. Adding never
/// blocks. Lines leave in the order they came. What waits is bounded by <see cref="CapacityChars"/>:
/// when a line does not fit, the oldest droppable lines (copies of log lines) are dropped first;
/// other lines are kept as long as they alone fit, and a line always gets in when nothing waits.
/// Everything dropped is counted.
/// </summary>
public sealed class HostOutputQueue
{
    private readonly record struct Entry(string Line, bool Droppable);

    private readonly LinkedList<Entry> _lines = new();
    private readonly Queue<LinkedListNode<Entry>> _droppable = new();
    private readonly object _gate = new();
    private long _queuedChars;
    private long _keptChars;  // chars of the lines that are not droppable
    private long _droppedDroppable;
    private long _droppedOther;
    private bool _closed;

    public HostOutputQueue(long capacityChars)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacityChars, 1);
        CapacityChars = capacityChars;
    }

    public long CapacityChars { get; }

    /// <summary>Droppable lines (log copies) dropped so far because the host did not read.</summary>
    public long DroppedDroppable { get { lock (_gate) return _droppedDroppable; } }

    /// <summary>Other lines dropped so far: only when they alone outgrew the capacity.</summary>
    public long DroppedOther { get { lock (_gate) return _droppedOther; } }

    public int Count { get { lock (_gate) return _lines.Count; } }

    /// <summary>Queues a line; false when it was dropped (or the queue is closed).</summary>
    public bool Add(string line, bool droppable)
    {
        lock (_gate)
        {
            if (_closed) return false;
            if (_lines.Count > 0 && _queuedChars + line.Length > CapacityChars)
            {
                while (_queuedChars + line.Length > CapacityChars && _droppable.TryDequeue(out var oldest))
                {
                    if (oldest.List == null) continue; // already taken by the writer
                    _lines.Remove(oldest);
                    _queuedChars -= oldest.Value.Line.Length;
                    _droppedDroppable++;
                }
                bool fits = _lines.Count == 0 || _queuedChars + line.Length <= CapacityChars
                    || (!droppable && _keptChars + line.Length <= CapacityChars);
                if (!fits)
                {
                    if (droppable) _droppedDroppable++;
                    else _droppedOther++;
                    return false;
                }
            }
            var node = _lines.AddLast(new Entry(line, droppable));
            _queuedChars += line.Length;
            if (droppable) _droppable.Enqueue(node);
            else _keptChars += line.Length;
            Monitor.Pulse(_gate);
            return true;
        }
    }

    /// <summary>
    /// Takes the oldest line, waiting up to <paramref name="timeout"/> for one; false when none
    /// came in time or the queue is closed and empty.
    /// </summary>
    public bool TryTake(out string line, TimeSpan timeout)
    {
        lock (_gate)
        {
            if (_lines.Count == 0 && !_closed) Monitor.Wait(_gate, timeout);
            var first = _lines.First;
            if (first == null) { line = ""; return false; }
            _lines.RemoveFirst();
            _queuedChars -= first.Value.Line.Length;
            if (!first.Value.Droppable) _keptChars -= first.Value.Line.Length;
            // Lines leave in order, so a droppable line taken is the head of the droppable index.
            if (first.Value.Droppable && _droppable.TryPeek(out var head) && head == first) _droppable.Dequeue();
            line = first.Value.Line;
            return true;
        }
    }

    /// <summary>No more lines are taken in; what waits can still be taken.</summary>
    public void Close()
    {
        lock (_gate)
        {
            _closed = true;
            Monitor.PulseAll(_gate);
        }
    }
}
