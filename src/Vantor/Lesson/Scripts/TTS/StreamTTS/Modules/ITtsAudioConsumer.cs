namespace Corvelan.Lesson.TTS;

/// <summary>Plays the audio chunks of the speech queue and records them in their bubbles.</summary>
public interface ITtsAudioConsumer
{
    /// <summary>Audio cursor back to the first bubble; partly collected audio is dropped.</summary>
    void Reset();

    /// <summary>Moves the audio cursor past a bubble added by someone else.</summary>
    void IncrementIndex();
}
