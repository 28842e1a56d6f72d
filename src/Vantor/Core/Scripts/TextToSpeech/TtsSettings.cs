using System.Text.Json.Serialization;

namespace Modules.TextToSpeech;

/// <summary>Argument of <c>SetSpeechRate</c>.</summary>
public class TtsSpeechRateSetting
{
    [JsonPropertyName("speech_rate")] public float SpeechRate;
}

/// <summary>Argument of <c>SetVolume</c>.</summary>
public class TtsVolumeSetting
{
    [JsonPropertyName("volume")] public float Volume;
}

/// <summary>Payload of "TTS message ended: ": the id of the message whose bubble finished playing.</summary>
public class ClipEndedData
{
    public string? Id;

    public ClipEndedData(string? id) { Id = id; }
}
