/*
 * Keeps one sample stream that the audio reader, the lip-sync reader and the per-frame drop share
 * under one lock. Pointers count samples from the last reset, and subtracting the removed count
 * turns one into a list index. Clips append at the end, reads advance the read pointer, and Tick
 * drops the front that is no longer needed.
 */
using Corvelan.Lesson.TTS;
using Corvelan.Lesson.TTS.StreamAudioAndLipsync;

namespace Bench;

/// <summary>
/// The straightforward store for comparison: one growable list of floats under the lock, grown by
/// appends and shrunk from the front every frame. Each growth and each front removal copies the
/// held audio while the lock is held.
/// </summary>
public sealed class ListSampleBuffer : IStreamAudioBuffer, Engine.Injection.ITickable
{
    private readonly List<float> _samples = new();
    private readonly object _lock = new();
    private int _read, _cleanup, _removed, _playhead;
    private int? _firstZero;

    public int? FirstZeroPointer { get { lock (_lock) return _firstZero; } }
    public int GetRemainingPlaybackSamplesCount(int startPointer) { lock (_lock) return _removed + _samples.Count - startPointer; }
    public int GetTotalSamplesCount() { lock (_lock) return _removed + _samples.Count; }

    public void AddClip(MyAudioClip clip)
    {
        lock (_lock)
        {
            _firstZero = null;
            var copy = new float[clip.samples];
            clip.GetData(copy, 0);
            _samples.AddRange(copy);
        }
    }

    public void Reset() { lock (_lock) { _samples.Clear(); _read = _cleanup = _removed = _playhead = 0; } }

    public void SetPlayheadPointer(int playheadPointer) { lock (_lock) _playhead = playheadPointer; }

    public void AudioSourceRead(Span<float> data)
    {
        lock (_lock)
        {
            int total = _removed + _samples.Count;
            int shortfall = _read + data.Length - total;
            // Padding joins the stream, so a later clip starts after it. With 1000 samples in
            // total, 800 read and 400 asked for, 200 zeros are added and the first zero is 1000.
            if (shortfall >= 1) _firstZero ??= total;
            for (int i = 0; i < shortfall; i++) _samples.Add(0);
            for (int i = 0; i < data.Length; i++) data[i] = _samples[_read - _removed + i];
            _read += data.Length;
        }
    }

    public void LipsyncRead(float[] data, int startPointer, int cleanupLimitPointer)
    {
        lock (_lock)
        {
            // A start already dropped is moved to the oldest held sample; past the end, zeros are
            // returned but not stored.
            int first = Math.Max(0, startPointer - _removed);
            for (int i = 0; i < data.Length; i++) data[i] = first + i < _samples.Count ? _samples[first + i] : 0;
            _cleanup = cleanupLimitPointer;
        }
    }

    public void Tick()
    {
        lock (_lock)
        {
            // Capping at the read pointer keeps unplayed audio: read 800, cleanup 400, playhead
            // 600 and removed 200 drop 400.
            int n = Math.Min(_read, Math.Max(_cleanup, _playhead)) - _removed;
            if (n > 0) { _samples.RemoveRange(0, n); _removed += n; }
        }
    }
}
