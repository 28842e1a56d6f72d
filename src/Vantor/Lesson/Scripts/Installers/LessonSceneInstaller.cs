using Corvelan.Common.Models;
using Corvelan.Core.Flutter;
using Corvelan.Lesson.Flutter;
using Corvelan.Lesson.Installers;
using Corvelan.Lesson.Models;
using Corvelan.Lesson.SceneSetup;
using Engine.Injection;
using Engine.Rendering;
using Engine.UI;
using Engine.Video;

namespace Corvelan.Lesson.Scripts;

/// <summary>
/// Every lesson service, in the lesson's start order: the model, the time controller, the lesson
/// receiver and its command hub, the speech chain of the current mode, the camera, the scene's video
/// player and background image, and the scene services (set-up, video background, ready notifier,
/// background fit, orientation, loaded notifier).
/// </summary>
public sealed class LessonSceneInstaller : MonoInstaller
{
    public const string CameraObjectName = "Camera";
    public const string TimeControllerObjectName = "TimeController";

    [Inject] private GlobalModel _globalModel = null!;

    /// <summary>Builds the speech chain; tests give it stand-ins for the connection, decoder or playback.</summary>
    public SpeechChainInstaller SpeechChain { get; set; } = new();

    public override void InstallBindings(ContainerBuilder builder)
    {
        builder.BindSelf<LessonModel>();
        builder.BindNewComponentOnNewObject<TimeController>(TimeControllerObjectName).Eager();
        Install_Flutter(builder);
        Install_TTS(builder);
        builder.BindNewComponentOnNewObject<Camera>(CameraObjectName);
        builder.BindComponentInHierarchy<VideoPlayer>();
        builder.BindComponentInHierarchy<RawImage>();
        builder.BindInterfaces<SceneSetupController>();
        builder.BindInterfaces<VideoBackgroundController>();
        builder.BindInterfaces<ChatInitializationNotifier>();
        builder.BindInterfaces<BackgroundFitController>();
        builder.BindInterfaces<ScreenOrientationController>();
        builder.BindInterfaces<SceneLoadingEventsNotifier>();
    }

    private static void Install_Flutter(ContainerBuilder builder)
    {
        // Eager: the host can address the lesson receiver as soon as the context has resolved.
        builder.BindNewComponentOnNewObject<FlutterReceiver>(FlutterConstants.ACTIVITY_MESSAGES_LISTENER_NAME).Eager();
        builder.BindSelf<FlutterRx>();
    }

    /// <summary>The speech chain is chosen once, from the lip-sync-only flag as it is now.</summary>
    private void Install_TTS(ContainerBuilder builder) => SpeechChain.BindChain(builder, _globalModel.IsLipsyncOnly.Value);
}
