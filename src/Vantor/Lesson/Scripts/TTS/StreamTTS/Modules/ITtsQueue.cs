using R3;

namespace Corvelan.Lesson.TTS;

/// <summary>The command queue in front of the speech service. Main thread only.</summary>
public interface ITtsQueue
{
    /// <summary>Appends a command at the tail of the queue; nothing else.</summary>
    void Enqueue(ETtsCommand command, string? text);

    /// <summary>The base64 audio of each accepted chunk.</summary>
    Observable<string> OnTtsChunkReady { get; }

    /// <summary>One event per processed bubble close, after the stream that carried the bubble has ended.</summary>
    Observable<Unit> OnAllBubbleChunksReceived { get; }

    /// <summary>
    /// One event each time the stream carrying the current bubble was lost before it finished: the
    /// bubble's pieces are sent again on a new stream, so its audio collected so far is not its audio.
    /// </summary>
    Observable<Unit> OnBubbleAudioLost { get; }

    /// <summary>The speech stream's state.</summary>
    ReadOnlyReactiveProperty<ETtsState> State { get; }

    /// <summary>Abandons the text being spoken: queued commands and accepted streams are dropped, an open stream is closed.</summary>
    void Reset();
}
