using Engine;
using Engine.Audio;

namespace Corvelan.Lesson.SceneSetup;

/// <summary>
/// The camera's listener while audio streaming is on: each mixed block is copied (into a buffer
/// from a preallocated pool) and queued on the audio thread, then silenced; every frame the main
/// thread empties the queue and discards the copies, which hands their buffers back to the pool.
/// The queue is a fixed ring with one producer (audio thread) and one consumer (main thread), so
/// the audio thread never allocates; when the main thread falls a whole ring behind, the blocks
/// that do not fit are counted and not copied.
/// </summary>
public class AudioListenerStream : AudioListener, IAudioFilter
{
    /// <summary>One captured block.</summary>
    public struct AudioData
    {
        public float[] samples;
        public int channels;
    }

    private const int QueueSlots = 64;

    /// <summary>The queue with its pool of block buffers; replaced whole when the block length changes.</summary>
    private sealed class BlockQueue
    {
        public readonly AudioData[] Slots;
        public readonly int BlockLength;
        public long Enqueued;  // written by the audio thread
        public long Dequeued;  // written by the main thread

        public BlockQueue(int blockLength)
        {
            BlockLength = blockLength;
            Slots = new AudioData[QueueSlots];
            for (int i = 0; i < QueueSlots; i++) Slots[i] = new AudioData { samples = new float[blockLength] };
        }
    }

    private int _sampleRate;
    private volatile BlockQueue _audioDataQueue = new(0);
    private volatile int _wantedBlockLength;
    private long _droppedBlocks;
    private long _discardedBlocks;

    /// <summary>Blocks that found the queue full or sized for another block length.</summary>
    public long DroppedBlocks => Interlocked.Read(ref _droppedBlocks);
    /// <summary>Blocks taken off the queue and discarded so far.</summary>
    public long DiscardedBlocks => _discardedBlocks;
    internal int SampleRate => _sampleRate;

    protected override void Awake()
    {
        _sampleRate = AudioSystem.OutputSampleRate;
        var config = AudioSystem.Configuration;
        _audioDataQueue = new BlockQueue(config.BlockFrames * config.Channels);
    }

    public void FilterBlock(float[] data, int channels)
    {
        var q = _audioDataQueue;
        long w = q.Enqueued;
        if (data.Length != q.BlockLength)
        {
            // An audio reset changed the block length: ask the main thread for a new pool.
            _wantedBlockLength = data.Length;
            Interlocked.Increment(ref _droppedBlocks);
        }
        else if (w - Volatile.Read(ref q.Dequeued) >= QueueSlots)
        {
            Interlocked.Increment(ref _droppedBlocks);
        }
        else
        {
            ref var slot = ref q.Slots[w % QueueSlots];
            data.AsSpan().CopyTo(slot.samples);
            slot.channels = channels;
            Volatile.Write(ref q.Enqueued, w + 1);
        }
        Array.Clear(data);
    }

    protected override void Update()
    {
        var q = _audioDataQueue;
        long w = Volatile.Read(ref q.Enqueued);
        _discardedBlocks += w - q.Dequeued;
        Volatile.Write(ref q.Dequeued, w);

        int wanted = _wantedBlockLength;
        if (wanted != 0 && wanted != q.BlockLength)
        {
            _audioDataQueue = new BlockQueue(wanted);
            EngineLog.Log($"AudioListenerStream: block length is now {wanted} values");
        }
    }

    /// <summary>The copies waiting in the queue, oldest first (main thread).</summary>
    internal IEnumerable<AudioData> Queued()
    {
        var q = _audioDataQueue;
        long w = Volatile.Read(ref q.Enqueued);
        for (long i = q.Dequeued; i < w; i++) yield return q.Slots[i % QueueSlots];
    }

    /// <summary>Kept for a consumer of the captured audio; does nothing yet.</summary>
    public void ProcessAudioData(float[] data, int channels) { }

    /// <summary>Kept for a consumer of the captured audio; does nothing yet.</summary>
    public void SendAudioStreamData(AudioData audioData, int channels, int sampleRate) { }
}
