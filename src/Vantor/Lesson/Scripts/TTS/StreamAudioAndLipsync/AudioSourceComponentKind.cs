using Engine.Audio;
using Engine.Content;

namespace Corvelan.Lesson.TTS.StreamAudioAndLipsync;

/// <summary>
/// The template component kind that gives an avatar the audio source its speech plays through:
/// { "Kind": "AudioSource" } on the avatar's root, listed before the lip-sync analyser so the analyser
/// listens to it. It takes no settings; the lesson's speech playback sets its clip, volume and mute.
/// </summary>
public static class AudioSourceComponentKind
{
    public const string Name = "AudioSource";

    /// <summary>Makes the kind known to the content system (once per run; later calls change nothing).</summary>
    public static void Register(ComponentKindRegistry? registry = null) =>
        (registry ?? ComponentKindRegistry.Shared).TryRegisterPlain<AudioSource>(Name);
}
