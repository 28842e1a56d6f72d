namespace Corvelan.Lesson.TTS;

/// <summary>One spoken unit of a reply, from its first text piece to the moment it has been heard.</summary>
public class SpeechBubble
{
    /// <summary>Replays or re-synthesises a bubble at the host's request; its end is not reported.</summary>
    public bool IsRepeat;

    /// <summary>All text received for the bubble, pieces joined in arrival order.</summary>
    public string? Text;

    /// <summary>Id of the host message the bubble belongs to; null until the bubble is closed.</summary>
    public string? MessageId;

    /// <summary>Position of the bubble within its message (0 for the first).</summary>
    public int Index;

    /// <summary>The bubble is closed: no more text joins it.</summary>
    public bool IsFullTextReceived;

    /// <summary>The bubble's speech stream has finished: all its audio has arrived.</summary>
    public bool IsFullAudioReceived;

    /// <summary>Predicted game time (seconds) at which the bubble's audio has been heard.</summary>
    public double PlayEndTime;

    /// <summary>Playback timeline position right after the bubble's latest chunk; 0 while it has no audio.</summary>
    public long PlayEndSamples;

    /// <summary>The linear playhead has passed <see cref="PlayEndSamples"/>.</summary>
    public bool IsFullAudioPlayed;
}
