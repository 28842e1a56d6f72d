using System.Numerics;
using System.Text.Json.Serialization;
using Corvelan.Common.Data;
using Corvelan.Lesson.TTS;

namespace Corvelan.Lesson.Configs;

/// <summary>Speech streaming and playback buffer settings, shipped as Config/StreamingTTS.json.</summary>
public class StreamTtsConfig : IConfigRecord
{
    public const string FILE_NAME = "StreamingTTS.json";

    /// <summary>Seconds the speech queue waits for a server answer.</summary>
    public float Timeout;

    /// <summary>X minimum, Y maximum speech rate sent as the stream speed.</summary>
    public Vector2 ValidSpeechRateRange;

    /// <summary>Whole seconds of the looping streamed clip.</summary>
    public int AudioBufferLengthInSec;

    public EAudioFormat AudioFormat;

    /// <summary>Most bubbles the bubble audio cache keeps.</summary>
    public int AudioCacheMaxCount;

    /// <summary>Most audio, in MiB, the bubble audio cache keeps.</summary>
    public float AudioCacheMaxSizeMb;

    /// <summary>Sample rate of <see cref="AudioFormat"/>; fails for <see cref="EAudioFormat.None"/>.</summary>
    [JsonIgnore]
    public int AudioSampleRate => AudioFormat.Frequency();

    public IEnumerable<(string Field, string Problem)> Check()
    {
        if (!(Timeout > 0)) yield return (nameof(Timeout), "must be a positive number of seconds");
        if (!(ValidSpeechRateRange.X > 0) || ValidSpeechRateRange.Y < ValidSpeechRateRange.X)
            yield return (nameof(ValidSpeechRateRange), "X must be positive and Y at least X");
        if (AudioBufferLengthInSec < 1) yield return (nameof(AudioBufferLengthInSec), "must be at least 1");
        if (AudioFormat == EAudioFormat.None) yield return (nameof(AudioFormat), "must be one of the audio formats, not None");
        if (AudioCacheMaxCount < 0) yield return (nameof(AudioCacheMaxCount), "must not be negative");
        if (!(AudioCacheMaxSizeMb >= 0)) yield return (nameof(AudioCacheMaxSizeMb), "must not be negative");
    }
}
