using System.Text.Json.Serialization;

namespace Corvelan.Lesson.TTS;

/// <summary>Body of "openTtsStream".</summary>
public sealed class OpenTtsStream
{
    [JsonPropertyName("config")] public TtsStreamConfig Config = new();
}

public sealed class TtsStreamConfig
{
    [JsonPropertyName("voiceSettings")] public TtsStreamVoiceSettings VoiceSettings = new();
}

public sealed class TtsStreamVoiceSettings
{
    /// <summary>Speech rate of the stream; 1 is the voice's normal rate.</summary>
    [JsonPropertyName("speed")] public float Speed = 1f;
}
