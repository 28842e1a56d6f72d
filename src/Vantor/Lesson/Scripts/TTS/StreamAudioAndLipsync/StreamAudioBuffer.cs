using Engine.Injection;

namespace Corvelan.Lesson.TTS.StreamAudioAndLipsync;

/// <summary>
/// The shared sample buffer: decoded chunks are appended on the main thread, the audio thread reads
/// them block by block, the lip-sync analyser reads the values under the playhead, and every frame
/// the values both readers have passed are dropped. One lock guards all of its state, held for the
/// whole of each operation. The values live in segments, so neither an append nor the front drop
/// copies or reallocates the audio already held.
/// </summary>
public class StreamAudioBuffer : IStreamAudioBuffer, ITickable
{
    private readonly SegmentedSampleStore _samples = new();
    private readonly object _syncLock = new();
    private int _audioSourcePointer;
    private int _lipsyncCleanupLimitPointer;
    private int? _firstZeroPointer;
    private int _removedSamples;
    private int _playheadPointer;
    private int _largestRead = 4096;

    public StreamAudioBuffer()
    {
        // Room for the audio thread's first underruns before any frame has run.
        _samples.Reserve(NewSegments(4));
    }

    public int? FirstZeroPointer
    {
        get { lock (_syncLock) return _firstZeroPointer; }
    }

    public int GetRemainingPlaybackSamplesCount(int startPointer)
    {
        lock (_syncLock) return _removedSamples + _samples.Count - startPointer;
    }

    public int GetTotalSamplesCount()
    {
        lock (_syncLock) return _removedSamples + _samples.Count;
    }

    public void AddClip(MyAudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        int n = Math.Min(clip.samples, clip.data.Length);
        EnsureSpare(n);
        lock (_syncLock)
        {
            _firstZeroPointer = null;
            _samples.Append(clip.data.AsSpan(0, n));
        }
    }

    public void Reset()
    {
        lock (_syncLock)
        {
            _samples.Clear();
            _audioSourcePointer = 0;
            _lipsyncCleanupLimitPointer = 0;
            _removedSamples = 0;
            _playheadPointer = 0;
        }
    }

    public void SetPlayheadPointer(int playheadPointer)
    {
        lock (_syncLock) _playheadPointer = playheadPointer;
    }

    public void AudioSourceRead(Span<float> data)
    {
        lock (_syncLock)
        {
            int total = _removedSamples + _samples.Count;
            int shortfall = _audioSourcePointer + data.Length - total;
            if (shortfall >= 1)
            {
                _firstZeroPointer ??= total;
                _samples.AppendZeros(shortfall);
            }
            _samples.CopyTo(_audioSourcePointer - _removedSamples, data);
            _audioSourcePointer += data.Length;
            if (data.Length > _largestRead) _largestRead = data.Length;
        }
    }

    public void LipsyncRead(float[] data, int startPointer, int cleanupLimitPointer)
    {
        ArgumentNullException.ThrowIfNull(data);
        lock (_syncLock)
        {
            long first = Math.Max(0L, (long)startPointer - _removedSamples);
            int available = first >= _samples.Count ? 0 : (int)Math.Min(data.Length, _samples.Count - first);
            if (available > 0) _samples.CopyTo((int)first, data.AsSpan(0, available));
            data.AsSpan(available).Clear();
            _lipsyncCleanupLimitPointer = cleanupLimitPointer;
        }
    }

    public void Tick()
    {
        lock (_syncLock)
        {
            // Kept: what the audio thread has not read, and what the lip-sync analyser may still read,
            // which is nothing before the playhead. So the held values stay bounded also while the
            // analyser does not read (time scale 0) or when there is none.
            int needed = Math.Max(_lipsyncCleanupLimitPointer, _playheadPointer);
            int n = Math.Min(_audioSourcePointer, needed) - _removedSamples;
            if (n > 0)
            {
                _samples.DropFront(n);
                _removedSamples += n;
            }
        }
        EnsureSpare(0);
    }

    /// <summary>
    /// Makes sure the store can take <paramref name="values"/> more plus a few of the audio thread's
    /// underrun blocks without allocating; new segments are made outside the lock.
    /// </summary>
    private void EnsureSpare(int values)
    {
        int missing;
        lock (_syncLock) missing = _samples.SegmentsMissingFor(values + 4 * _largestRead);
        if (missing <= 0) return;
        var fresh = NewSegments(missing);
        lock (_syncLock) _samples.Reserve(fresh);
    }

    private static float[][] NewSegments(int n)
    {
        var s = new float[n][];
        for (int i = 0; i < n; i++) s[i] = new float[SegmentedSampleStore.SegmentSize];
        return s;
    }

    /// <summary>Removed count, read position and total, taken together under the lock.</summary>
    internal (int Removed, int Read, int Total) Snapshot()
    {
        lock (_syncLock) return (_removedSamples, _audioSourcePointer, _removedSamples + _samples.Count);
    }

    /// <summary>Values held now (for diagnostics and tests).</summary>
    internal int HeldCount { get { lock (_syncLock) return _samples.Count; } }
    internal int ReadPointer { get { lock (_syncLock) return _audioSourcePointer; } }
    internal int RemovedCount { get { lock (_syncLock) return _removedSamples; } }
    internal int CleanupLimit { get { lock (_syncLock) return _lipsyncCleanupLimitPointer; } }
}
