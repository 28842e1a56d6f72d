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

    public override void InstallBindings()
    {
        Container.BindSelf<LessonModel>();
        Container.BindNewComponentOnNewObject<TimeController>(TimeControllerObjectName).Eager();
        Install_Flutter();
        Install_TTS();
        Container.BindNewComponentOnNewObject<Camera>(CameraObjectName);
        Container.BindComponentInHierarchy<VideoPlayer>();
        Container.BindComponentInHierarchy<RawImage>();
        Container.BindInterfaces<SceneSetupController>();
        Container.BindInterfaces<VideoBackgroundController>();
        Container.BindInterfaces<ChatInitializationNotifier>();
        Container.BindInterfaces<BackgroundFitController>();
        Container.BindInterfaces<ScreenOrientationController>();
        Container.BindInterfaces<SceneLoadingEventsNotifier>();
    }

    private void Install_Flutter()
    {
        // Eager: the host can address the lesson receiver as soon as the context has resolved.
        Container.BindNewComponentOnNewObject<FlutterReceiver>(FlutterConstants.ACTIVITY_MESSAGES_LISTENER_NAME).Eager();
        Container.BindSelf<FlutterRx>();
    }

    /// <summary>The speech chain is chosen once, from the lip-sync-only flag as it is now.</summary>
    private void Install_TTS() => SpeechChain.BindChain(Container, _globalModel.IsLipsyncOnly.Value);
}
