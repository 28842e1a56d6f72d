using Engine;

namespace Corvelan.Testing.Configs;

/// <summary>
/// Where the test panel's lessons find the speech service. The token is a secret: it comes from the
/// environment (never from a file of the repository) and is never logged or shown.
/// </summary>
public sealed class TestingConfig : DataAsset
{
    public const string FILE_NAME = "Testing";

    /// <summary>The speech service's base address, as <c>SetCorvelanApiBase</c> takes it.</summary>
    public string? BaseUrl;

    /// <summary>The speech service's bearer token, as <c>SetTtsKey</c> takes it.</summary>
    public string? TtsToken;

    public override string ToString() => $"TestingConfig(BaseUrl={BaseUrl}, TtsToken={(string.IsNullOrEmpty(TtsToken) ? "none" : "set")})";
}
