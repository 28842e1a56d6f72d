using R3;

namespace Corvelan.Lesson.TTS;

/// <summary>
/// The speech bubbles of the lesson in speaking order and the bubble being played. Shared by the
/// text consumer, the audio consumer, the controller and the playback tracker, all on the main thread.
/// Only the speech reset empties it.
/// </summary>
public class TtsModel
{
    public readonly List<SpeechBubble> Bubbles = new();

    /// <summary>Index in <see cref="Bubbles"/> of the bubble being played; equals the count when all have played.</summary>
    public readonly ReactiveProperty<int> PlayingBubbleIndex = new(0);
}
