namespace Corvelan.Common.Audio;

/// <summary>
/// The engine audio output's reset: by default the engine's own audio reset, which reopens the
/// device with the configuration it has and keeps every playing source playing. A replacement
/// handler can be installed (tests).
/// </summary>
public static class AudioSystem
{
    /// <summary>Replaces the reset; null restores the engine's.</summary>
    public static Action? ResetHandler { get; set; }

    /// <summary>Restarts the audio output with the configuration it has at that moment.</summary>
    public static void ResetWithCurrentConfiguration()
    {
        if (ResetHandler != null) ResetHandler();
        else Engine.Audio.AudioSystem.Reset();
    }
}
