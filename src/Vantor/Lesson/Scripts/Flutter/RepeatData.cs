using System.Text.Json.Serialization;

namespace Corvelan.Lesson.Flutter;

/// <summary>The host's request to speak one bubble of a message again (argument of <c>Repeat</c>).</summary>
public class RepeatData
{
    [JsonPropertyName("messageId")] public string? MessageId;
    [JsonPropertyName("bubbleIndex")] public int BubbleIndex;
    [JsonPropertyName("messageText")] public string? MessageText;
}
