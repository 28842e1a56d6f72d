using Engine;
using Engine.Audio;
using Engine.LipSync;
using Engine.LipSync.Presets;
using Modules.Animation;

namespace Vantor.Desktop.Scenes;

/// <summary>
/// Rigs an avatar as the content builder rigs the avatar templates, unless its template carried the
/// rig already: the CC4 preset (visemes, emotes, silence look-ahead), the eye controller (the camera
/// controller or the caller aims and initialises it) and the eye suppressor of the face animations.
/// Either way the analyser plays from <paramref name="source"/>.
/// </summary>
public static class AvatarLipSync
{
    public static EyeController Rig(GameObject avatar, AudioSource source)
    {
        if (avatar.GetComponent<LipSyncAnalyser>() == null) OneClickCC4_GameReadyBuild.Setup(avatar, null);
        avatar.GetComponent<LipSyncAnalyser>()!.AudioSource = source;
        var eyes = avatar.GetComponent<EyeController>() ?? avatar.AddComponent<EyeController>();
        if (avatar.GetComponent<SalsaAnimationsSuppressorComponent>() == null) avatar.AddComponent<SalsaAnimationsSuppressorComponent>();
        return eyes;
    }
}
