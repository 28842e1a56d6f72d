using Engine.Injection;

namespace Corvelan.Lesson.TTS;

/// <summary>Counters of the speech stream, written to the log and zeroed at each finished stream.</summary>
public class TtsStreamStats
{
    /// <summary>"ttsChunkReady" events received, of any stream.</summary>
    public int TotalAudioChunks;
    /// <summary>Chunks whose stream id was accepted.</summary>
    public int ValidStreamId;
    /// <summary>Chunks passed on to playback.</summary>
    public int ReadyAudioChunks;
    /// <summary>Characters of base64 passed on.</summary>
    public long ReadyBase64Length;
    /// <summary>Seconds of decoded audio.</summary>
    public float TotalAudioTime;
    /// <summary>Decoded sample values.</summary>
    public long TotalSamples;

    [Inject] private ILog _log = null!;

    public void LogAndReset()
    {
        _log.Info(ELog.StreamTts, string.Format(
            "StreamStats: TotalAudioChunks: {0}, ValidStreamId: {1}, ReadyAudioChunks: {2}, ReadyBase64Length: {3}, TotalAudioTime: {4}, TotalSamples: {5}",
            TotalAudioChunks, ValidStreamId, ReadyAudioChunks, ReadyBase64Length, TotalAudioTime, TotalSamples));
        TotalAudioChunks = 0;
        ValidStreamId = 0;
        ReadyAudioChunks = 0;
        ReadyBase64Length = 0;
        TotalAudioTime = 0;
        TotalSamples = 0;
    }
}
