namespace Corvelan.Lesson.TTS;

/// <summary>Turns reply text into speech bubbles and speech queue commands.</summary>
public interface ITtsTextConsumer
{
    /// <summary>Moves the text cursor past a bubble added by someone else.</summary>
    void IncrementIndex();

    /// <summary>Text cursor back to the first bubble (with the speech reset).</summary>
    void Reset();

    /// <summary>Adds one text piece to the open bubble, opening one when none is open.</summary>
    void ConsumeText(string? text, bool isRepeat);

    /// <summary>Closes the open bubble under the message id, numbered after the bubble before it.</summary>
    void ConsumeBubbleEnd(string? messageId);

    /// <summary>
    /// Closes the open bubble under the message id with a known index within its message: a bubble
    /// fed again keeps the index it had, so its audio is cached under the key a later repeat asks for.
    /// </summary>
    void ConsumeBubbleEnd(string? messageId, int index);
}
