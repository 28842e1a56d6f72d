namespace Corvelan.Common.Audio;

/// <summary>
/// The engine audio output's reset, reached through one hook that the audio layer installs.
/// Without an audio layer (tests, no device) a reset does nothing.
/// </summary>
public static class AudioSystem
{
    /// <summary>Restarts the audio output with the configuration it has at that moment.</summary>
    public static Action? ResetHandler { get; set; }

    public static void ResetWithCurrentConfiguration() => ResetHandler?.Invoke();
}
