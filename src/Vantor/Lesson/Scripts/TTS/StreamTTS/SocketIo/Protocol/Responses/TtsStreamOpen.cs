using System.Text.Json.Serialization;

namespace Corvelan.Lesson.TTS;

/// <summary>Payload of "ttsStreamOpen"; the stream id names the stream whose chunks are accepted.</summary>
public sealed class TtsStreamOpen
{
    [JsonPropertyName("ttsSessionId"), JsonConverter(typeof(LenientJsonConverter<string>))] public string? SessionId;
    [JsonPropertyName("ttsStreamId")] public string? StreamId;
}
