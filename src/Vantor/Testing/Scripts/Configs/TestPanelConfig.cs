using Corvelan.Common;
using Corvelan.Common.Data;

namespace Corvelan.Testing.Configs;

/// <summary>
/// The test scene's settings, shipped as Config/Testing.json: the speech service's address (empty:
/// the program starts the local one), the panel's start-up switches and reply, and the test personas.
/// The speech service's token is not here: it comes from the environment.
/// </summary>
public sealed class TestPanelConfig : IConfigRecord
{
    public const string FILE_NAME = "Testing.json";
    /// <summary>The environment variable that holds the token of the service at <see cref="BaseUrl"/>.</summary>
    public const string TokenVariable = "VANTOR_TTS_KEY";

    public string? BaseUrl;
    public EAvatar Avatar;
    public string? Message;
    public string? MessageId;
    public float FreezeAfter;
    public bool LipsyncOnly;
    public bool Fullbody;
    public bool Freeze;
    public bool SendTextAtStart;
    /// <summary>The WAV file the "Lip-sync" button sends, relative to the content folder; empty for none.</summary>
    public string? TestClip;
    /// <summary>The test personas, read as the panel takes them.</summary>
    public List<TestingAvatarConfig> Avatars = new();

    public IEnumerable<(string Field, string Problem)> Check()
    {
        if (Avatars.Count == 0) yield return (nameof(Avatars), "must list at least one test persona");
        for (int i = 0; i < Avatars.Count; i++)
        {
            if (Avatars[i].Avatar == EAvatar.None) yield return ($"{nameof(Avatars)}[{i}].{nameof(TestingAvatarConfig.Avatar)}", "must name a persona");
            if (string.IsNullOrWhiteSpace(Avatars[i].AddressableKey)) yield return ($"{nameof(Avatars)}[{i}].{nameof(TestingAvatarConfig.AddressableKey)}", "must not be empty");
        }
        if (!float.IsFinite(FreezeAfter)) yield return (nameof(FreezeAfter), "must be a finite number of seconds");
    }
}
