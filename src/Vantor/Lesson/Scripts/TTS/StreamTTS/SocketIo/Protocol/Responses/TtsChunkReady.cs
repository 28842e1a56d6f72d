/*
 * Declares the fields read from one audio event; a key absent from the JSON leaves its field null.
 */
using System.Text.Json.Serialization;

namespace Corvelan.Lesson.TTS;

/// <summary>Payload of "ttsChunkReady": one chunk of base64 audio of a stream.</summary>
public sealed class TtsChunkReady
{
    [JsonPropertyName("ttsSessionId"), JsonConverter(typeof(LenientJsonConverter<string>))] public string? SessionId;
    /// <summary>
    /// No lenient converter here or on the audio, so both follow the serializer's own rules for a
    /// value of the wrong type.
    /// </summary>
    [JsonPropertyName("ttsStreamId")] public string? StreamId;
    [JsonPropertyName("audio")] public string? Audio;
    [JsonPropertyName("text"), JsonConverter(typeof(LenientJsonConverter<string>))] public string? Text;
    [JsonPropertyName("durationMs"), JsonConverter(typeof(LenientJsonConverter<int?>))] public int? DurationMs;
    [JsonPropertyName("wordStartTimesMs"), JsonConverter(typeof(LenientJsonConverter<List<List<string>>>))] public List<List<string>>? WordStartTimesMs;
}
