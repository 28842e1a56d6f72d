using Engine.Audio;
using Engine.Content;

namespace Corvelan.Common.Avatars;

/// <summary>
/// The template component kind that gives an avatar the audio source its voice plays through:
/// { "Kind": "AudioSource" } on the avatar's root, before the lip-sync rig, whose analyser reads it.
/// It takes no settings; the lesson's playback gives it its streamed clip.
/// </summary>
public static class AudioSourceComponentKind
{
    public const string Name = "AudioSource";

    /// <summary>Makes the kind known to <paramref name="registry"/> (once is enough; later calls change nothing).</summary>
    public static void Register(ComponentKindRegistry registry) =>
        registry.TryRegister(Name, context =>
        {
            foreach (var setting in context.Settings.EnumerateObject())
                throw context.Error($"unknown setting '{setting.Name}' (an audio source takes none)");
            return (target, _) =>
            {
                if (target.GetComponent<AudioSource>() == null) target.AddComponent<AudioSource>();
            };
        });
}
