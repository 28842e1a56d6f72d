using System.Text.Json.Serialization;

namespace Corvelan.Lesson.TTS;

/// <summary>Body of "handleTtsChunk": one text piece exactly as the host sent it.</summary>
public sealed class HandleTtsChunk
{
    [JsonPropertyName("text")] public string? Text;
}
