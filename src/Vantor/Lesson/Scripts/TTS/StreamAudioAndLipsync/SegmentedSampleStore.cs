namespace Corvelan.Lesson.TTS.StreamAudioAndLipsync;

/// <summary>
/// A growing run of float values kept in fixed-size segments, so that appending never moves the
/// values already held and dropping from the front only hands whole segments back to a pool.
/// Not thread-safe: its owner serialises every call. Spare segments are made ahead by
/// <see cref="Reserve"/> (outside the owner's lock), so the appends themselves allocate nothing
/// while the pool lasts.
/// </summary>
internal sealed class SegmentedSampleStore
{
    public const int SegmentSize = 4096;
    private const int PoolCapacity = 512;

    private float[][] _ring = new float[16][];
    private int _head;          // ring index of the first segment in use
    private int _segments;      // segments in use
    private int _headOffset;    // index of the first held value inside the head segment
    private int _count;         // held values
    private readonly float[][] _pool = new float[PoolCapacity][];
    private int _poolCount;

    public int Count => _count;
    public int SpareValues => _poolCount * SegmentSize + FreeInTail;
    public int SegmentsInUse => _segments;
    private int FreeInTail => _segments * SegmentSize - _headOffset - _count;

    /// <summary>Segments still missing for <paramref name="values"/> more values to fit without allocating.</summary>
    public int SegmentsMissingFor(int values)
    {
        int beyond = values - FreeInTail;
        if (beyond <= 0) return 0;
        int need = (beyond + SegmentSize - 1) / SegmentSize;
        return Math.Max(0, Math.Min(need - _poolCount, PoolCapacity - _poolCount));
    }

    /// <summary>Adds ready-made segments to the pool (made by the caller outside its lock).</summary>
    public void Reserve(float[][] segments)
    {
        foreach (var s in segments)
        {
            if (_poolCount == PoolCapacity) break;
            _pool[_poolCount++] = s;
        }
        // Room in the ring for every pooled segment, so that taking one never grows the ring.
        if (_segments + _poolCount > _ring.Length) GrowRing(_segments + _poolCount);
    }

    public void Append(ReadOnlySpan<float> values)
    {
        while (values.Length > 0)
        {
            var (seg, offset, room) = TailSpace();
            int n = Math.Min(room, values.Length);
            values[..n].CopyTo(seg.AsSpan(offset, n));
            _count += n;
            values = values[n..];
        }
    }

    public void AppendZeros(int n)
    {
        while (n > 0)
        {
            var (seg, offset, room) = TailSpace();
            int k = Math.Min(room, n);
            seg.AsSpan(offset, k).Clear();
            _count += k;
            n -= k;
        }
    }

    /// <summary>Copies held values from <paramref name="index"/> on into <paramref name="destination"/> (which must fit).</summary>
    public void CopyTo(int index, Span<float> destination)
    {
        if ((uint)index > (uint)_count || destination.Length > _count - index) throw new ArgumentOutOfRangeException(nameof(index));
        int abs = _headOffset + index;
        while (destination.Length > 0)
        {
            var seg = _ring[(_head + abs / SegmentSize) % _ring.Length];
            int offset = abs % SegmentSize;
            int n = Math.Min(SegmentSize - offset, destination.Length);
            seg.AsSpan(offset, n).CopyTo(destination);
            destination = destination[n..];
            abs += n;
        }
    }

    /// <summary>Drops the first <paramref name="n"/> values; emptied segments go back to the pool.</summary>
    public void DropFront(int n)
    {
        if (n <= 0) return;
        if (n > _count) n = _count;
        _count -= n;
        _headOffset += n;
        while (_segments > 0 && _headOffset >= SegmentSize) ReleaseHead();
        if (_segments == 0) _headOffset = 0;
    }

    /// <summary>Drops every value, keeping the segments in the pool.</summary>
    public void Clear()
    {
        while (_segments > 0) ReleaseHead();
        _head = 0;
        _headOffset = 0;
        _count = 0;
    }

    private void ReleaseHead()
    {
        var seg = _ring[_head];
        _ring[_head] = null!;
        _head = (_head + 1) % _ring.Length;
        _segments--;
        _headOffset -= SegmentSize;
        if (_headOffset < 0) _headOffset = 0;
        if (_poolCount < PoolCapacity) _pool[_poolCount++] = seg;
    }

    /// <summary>Only the small array of segment references grows; the held values stay where they are.</summary>
    private void GrowRing(int atLeast)
    {
        int size = _ring.Length;
        while (size < atLeast) size *= 2;
        var bigger = new float[size][];
        for (int i = 0; i < _segments; i++) bigger[i] = _ring[(_head + i) % _ring.Length];
        _ring = bigger;
        _head = 0;
    }

    private (float[] Segment, int Offset, int Room) TailSpace()
    {
        int end = _headOffset + _count;
        if (end == _segments * SegmentSize) AddSegment();
        end = _headOffset + _count;
        var seg = _ring[(_head + end / SegmentSize) % _ring.Length];
        int offset = end % SegmentSize;
        return (seg, offset, SegmentSize - offset);
    }

    private void AddSegment()
    {
        if (_segments == _ring.Length) GrowRing(_segments + 1);
        float[] seg;
        if (_poolCount > 0)
        {
            seg = _pool[--_poolCount];
            _pool[_poolCount] = null!;
        }
        else seg = new float[SegmentSize];
        _ring[(_head + _segments) % _ring.Length] = seg;
        _segments++;
    }
}
