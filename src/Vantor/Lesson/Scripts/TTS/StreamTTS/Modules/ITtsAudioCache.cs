using System.Diagnostics.CodeAnalysis;

namespace Corvelan.Lesson.TTS;

/// <summary>Decoded audio of recently spoken bubbles, keyed by message id and bubble index.</summary>
public interface ITtsAudioCache
{
    bool TryGet(string? messageId, int bubbleIndex, [NotNullWhen(true)] out AudioBubble? audioBubble);
    void Set(string? messageId, int bubbleIndex, AudioBubble audioBubble);
    void Clear();
}
