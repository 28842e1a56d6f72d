/*
 * Builds the setting keys on one shared prefix; changing it orphans values already stored under
 * them.
 */
namespace Corvelan.Common.Prefs;

/// <summary>Keys of the stored settings.</summary>
public static class PlayerPrefsKeys
{
    public const string GlobalPrefix = "Global_";
    public const string IsSoundEnabled = GlobalPrefix + "IsSoundEnabled";
    public const string IsHapticsEnabled = GlobalPrefix + "IsHapticEnabled";
}
