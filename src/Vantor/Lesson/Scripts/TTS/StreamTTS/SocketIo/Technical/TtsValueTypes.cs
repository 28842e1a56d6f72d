namespace Corvelan.Lesson.TTS;

/// <summary>State of the speech session and of the speech stream.</summary>
public enum ETtsState
{
    Closed = 0,
    Opening = 1,
    Opened = 2,
    Closing = 3,
}

/// <summary>Kind of a command queued for the speech service.</summary>
public enum ETtsCommand
{
    /// <summary>Never queued.</summary>
    None = 0,
    /// <summary>Send a text piece.</summary>
    HandleChunk = 1,
    /// <summary>End the current bubble's stream and report the bubble's audio complete.</summary>
    CloseBubble = 2,
    /// <summary>End the current stream without a report.</summary>
    CloseStream = 3,
}

/// <summary>A queued command; <see cref="Text"/> is the piece for <see cref="ETtsCommand.HandleChunk"/>, else null.</summary>
public readonly record struct TtsCommand(ETtsCommand Command, string? Text);

/// <summary>
/// How a wait for the service's answer ended. With <see cref="RetryAfterSeconds"/> the request is sent
/// again after that many seconds; a time-out carries 0, so the request goes out again at once.
/// </summary>
public readonly record struct TtsEvent(float? RetryAfterSeconds, bool IsTimeout)
{
    /// <summary>The state left its transitional value.</summary>
    public static TtsEvent StateChanged() => new(null, false);

    /// <summary>No answer came within the time-out.</summary>
    public static TtsEvent TimeOut() => new(0f, true);

    /// <summary>An error event arrived, with the seconds to wait before sending again when it gave some.</summary>
    public static TtsEvent Error(int? retryAfterSeconds = null) => new(retryAfterSeconds, false);
}
