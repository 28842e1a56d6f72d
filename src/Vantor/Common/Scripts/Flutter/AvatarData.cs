using System.Text.Json.Serialization;

namespace Corvelan.Common.Flutter;

/// <summary>The host's avatar record (argument of <c>SetAvatarData</c>).</summary>
public class AvatarData
{
    [JsonPropertyName("addressableKey")] public string? AddressableKey;
    [JsonPropertyName("voice")] public string? Voice;
    [JsonPropertyName("defaultLang")] public string? DefaultLang;
}
