using Corvelan.Common.Models;
using Corvelan.Lesson.Animation;
using Corvelan.Lesson.SceneSetup;
using Engine.Animation;
using Engine.Injection;
using Engine.LipSync;
using Modules.Animation;

namespace Corvelan.Lesson.Scripts;

/// <summary>
/// The avatar's sub-context, made by the scene set-up on the avatar instance: the camera controller
/// first, then the avatar's animation services and its own components, and in test mode the test
/// panel's bindings. Its parent is the lesson scene context.
/// </summary>
public sealed class AvatarInstaller : MonoInstaller
{
    [Inject] private GlobalModel _globalModel = null!;

    public override void InstallBindings(ContainerBuilder builder)
    {
        bool isTesting = _globalModel.IsTesting;
        builder.BindInterfaces<CameraController>();
        // The eye controller and the suppressor may be missing: bound only when the avatar has them,
        // so that their optional users find no binding instead of a failing one.
        if (GameObject.GetComponentInChildren<EyeController>(includeInactive: true) != null) builder.BindComponentInHierarchy<EyeController>();
        builder.BindInterfaces<AnimationController>();
        builder.BindInterfaces<BodyAnimator>();
        builder.BindInterfaces<FaceAnimator>();
        if (GameObject.GetComponentInChildren<SalsaAnimationsSuppressorComponent>(includeInactive: true) is { } suppressor)
            builder.BindInstanceAs(suppressor, typeof(ISalsaSuppressor));
        builder.BindComponentInHierarchy<Animator>();
        builder.BindInstance(GameObject.Transform);
        if (isTesting && _globalModel.TestingLessonBindings is { IsDestroyed: false } bindings)
            builder.QueueForInject(bindings);
    }
}
