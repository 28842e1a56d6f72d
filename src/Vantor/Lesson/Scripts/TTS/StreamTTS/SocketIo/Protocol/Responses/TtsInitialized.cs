/*
 * Holds one optional value, the session id, which stays null when its key is missing.
 */
using System.Text.Json.Serialization;

namespace Corvelan.Lesson.TTS;

/// <summary>Payload of "ttsSessionInitialized".</summary>
public sealed class TtsInitialized
{
    [JsonPropertyName("ttsSessionId"), JsonConverter(typeof(LenientJsonConverter<string>))] public string? SessionId;
}
