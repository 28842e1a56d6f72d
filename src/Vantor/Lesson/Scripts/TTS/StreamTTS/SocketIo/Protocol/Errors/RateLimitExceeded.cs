using System.Text.Json.Serialization;

namespace Corvelan.Lesson.TTS;

/// <summary>Payload of "rateLimitExceededError": how long to wait before sending again.</summary>
public sealed class RateLimitExceeded
{
#pragma warning disable IDE1006 // the service's error records keep its lower-case keys as field names
    [JsonConverter(typeof(LenientJsonConverter<string>))] public string? type;
    [JsonConverter(typeof(LenientJsonConverter<string>))] public string? text;
    /// <summary>Seconds to wait; 0 when the key is missing. A fraction is rounded up to whole seconds.</summary>
    [JsonConverter(typeof(WholeSecondsJsonConverter))] public int resetInSec;
#pragma warning restore IDE1006
}
