using System.Text.Json.Serialization;

namespace Corvelan.Lesson.TTS;

/// <summary>
/// Payload of "ttsStreamFinished". Only the stream id is read, to tell the end of the current stream
/// from a late or stray end of another one; a payload without it ends the current stream.
/// </summary>
public sealed class TtsStreamFinished
{
    [JsonPropertyName("ttsSessionId"), JsonConverter(typeof(LenientJsonConverter<string>))] public string? SessionId;
    [JsonPropertyName("ttsStreamId"), JsonConverter(typeof(LenientJsonConverter<string>))] public string? StreamId;
}
