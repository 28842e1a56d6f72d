using System.Text.Json.Serialization;

namespace Corvelan.Lesson.TTS;

/// <summary>Body of "initTtsSession": the tutor's voice, the audio format wanted and the fallback language.</summary>
public sealed class InitTtsSession
{
    [JsonPropertyName("voice")] public string? Voice;
    [JsonPropertyName("audioOutputFormat")] public string? AudioFormat;
    [JsonPropertyName("defaultLang")] public string? DefaultLang;
}
