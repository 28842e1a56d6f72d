/*
 * Keeps decoded bubbles so that a later lookup can return their audio. A dictionary finds the
 * entry, while a linked list of the same keys holds the order of use, oldest first; each entry
 * carries its own list node, so a hit is moved without a search. Storing a bubble updates the
 * running size, then evicts from the front of the list until both configured limits hold or
 * nothing is left. Dictionary, list and size must change together, and nothing here locks, so
 * calls must not overlap.
 */
using Corvelan.Lesson.Configs;
using Engine;
using Engine.Injection;
using R3;
using System.Diagnostics.CodeAnalysis;

namespace Corvelan.Lesson.TTS;

/// <summary>
/// Least-recently-used cache of bubble audio, bounded by a count of bubbles and by a size in MiB.
/// Empties itself when the engine reports low memory.
/// </summary>
public class TtsAudioCache : ITtsAudioCache, IInitializable, IDisposable
{
    private const float BytesToMb = 1f / (1 << 20);

    [Inject] private StreamTtsConfig _ttsConfig = null!;
    [Inject] private ILog _log = null!;
    private readonly CompositeDisposable _disposables = new();
    private readonly Dictionary<Key, CacheEntry> _cache = new();
    private readonly LinkedList<Key> _lru = new();
    private float _sizeMb;

    private readonly record struct Key(string? MessageId, int BubbleIndex)
    {
        public bool Equals(Key other) => string.Equals(MessageId, other.MessageId, StringComparison.Ordinal) && BubbleIndex == other.BubbleIndex;
        /// <summary>
        /// Has to agree with Equals: a null message id is a valid key part, hashing as 0 and equal
        /// only to another null.
        /// </summary>
        public override int GetHashCode() => HashCode.Combine(MessageId == null ? 0 : StringComparer.Ordinal.GetHashCode(MessageId), BubbleIndex);
    }

    private sealed class CacheEntry
    {
        public AudioBubble AudioBubble;
        public readonly LinkedListNode<Key> Node;
        public CacheEntry(AudioBubble audioBubble, LinkedListNode<Key> node) { AudioBubble = audioBubble; Node = node; }
    }

    public int Count => _cache.Count;

    /// <summary>Whether the key is cached; unlike <see cref="TryGet"/> this does not count as a use.</summary>
    public bool Contains(string? messageId, int bubbleIndex) => _cache.ContainsKey(new Key(messageId, bubbleIndex));
    public float SizeMb => _sizeMb;

    public void Initialize()
    {
        var app = EngineRuntime.Require().Application;
        Action onLowMemory = OnLowMemory;
        app.LowMemory += onLowMemory;
        // Captures the application object, so the handler is removed from the one it was added to.
        Disposable.Create(() => app.LowMemory -= onLowMemory).AddTo(_disposables);
    }

    public void Dispose() => _disposables.Dispose();

    private void OnLowMemory()
    {
        _log.Warning(ELog.StreamTts, "Application.lowMemory received!");
        Clear();
    }

    public bool TryGet(string? messageId, int bubbleIndex, [NotNullWhen(true)] out AudioBubble? audioBubble)
    {
        if (_cache.TryGetValue(new Key(messageId, bubbleIndex), out var entry))
        {
            MoveToEnd(entry.Node);
            audioBubble = entry.AudioBubble;
            return true;
        }
        audioBubble = null;
        return false;
    }

    public void Set(string? messageId, int bubbleIndex, AudioBubble audioBubble)
    {
        var key = new Key(messageId, bubbleIndex);
        if (_cache.TryGetValue(key, out var entry))
        {
            // The old size is worked out again from the clips, so it cancels what was added
            // earlier only if that bubble's clip list has not changed since.
            _sizeMb -= GetSizeMb(entry.AudioBubble);
            entry.AudioBubble = audioBubble;
            MoveToEnd(entry.Node);
        }
        else
        {
            _cache.Add(key, new CacheEntry(audioBubble, _lru.AddLast(key)));
        }
        _sizeMb += GetSizeMb(audioBubble);
        Evict();
    }

    public void Clear()
    {
        _sizeMb = 0;
        _cache.Clear();
        _lru.Clear();
    }

    private void Evict()
    {
        // The newest entry is not spared: a bubble that alone exceeds the size limit pushes out
        // all older ones and then itself. With a count limit of 3, a fourth bubble drops just the
        // least recently used.
        while ((_sizeMb > _ttsConfig.AudioCacheMaxSizeMb || _cache.Count > _ttsConfig.AudioCacheMaxCount) && _cache.Count > 0)
        {
            var oldest = _lru.First!;
            _sizeMb -= GetSizeMb(_cache[oldest.Value].AudioBubble);
            _lru.Remove(oldest);
            _cache.Remove(oldest.Value);
        }
        // Rounding can leave a residue once everything is gone.
        if (_cache.Count == 0) _sizeMb = 0;
    }

    private void MoveToEnd(LinkedListNode<Key> node)
    {
        // Removing a node that belongs to no list or another one would throw, and the last node is
        // already in place. Re-adding the same node keeps the entry's reference valid.
        if (node.List != _lru || node == _lru.Last) return;
        _lru.Remove(node);
        _lru.AddLast(node);
    }

    /// <summary>Size in MiB of a bubble's audio: 4 bytes per sample value of each clip.</summary>
    public static float GetSizeMb(AudioBubble? audioBubble)
    {
        if (audioBubble?.AudioClips == null) return 0;
        float size = 0;
        foreach (var clip in audioBubble.AudioClips) size += GetSizeMb(clip);
        return size;
    }

    public static float GetSizeMb(MyAudioClip? clip) => clip == null ? 0 : (long)clip.samples * clip.channels * 4 * BytesToMb;
}
