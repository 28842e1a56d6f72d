using System.Text.Json.Serialization;

namespace Corvelan.Lesson.Flutter;

/// <summary>Host-supplied audio for lip-sync-only mode (argument of <c>SendLipsyncData</c>).</summary>
public class LipsyncData
{
    /// <summary>Interleaved float samples.</summary>
    [JsonPropertyName("audioData")] public float[]? AudioData;
    [JsonPropertyName("channels")] public int Channels;
    [JsonPropertyName("sampleRate")] public int SampleRate;
}
