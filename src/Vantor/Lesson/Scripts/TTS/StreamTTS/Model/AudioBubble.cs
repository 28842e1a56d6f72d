namespace Corvelan.Lesson.TTS;

/// <summary>The decoded audio chunks of one bubble, in arrival order, kept for repeats.</summary>
public class AudioBubble
{
    public readonly List<MyAudioClip> AudioClips = new();
}
