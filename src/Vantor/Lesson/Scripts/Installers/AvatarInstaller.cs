using Corvelan.Common.Models;
using Corvelan.Lesson.Animation;
using Corvelan.Lesson.SceneSetup;
using Engine.Animation;
using Engine.Injection;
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

    public override void InstallBindings()
    {
        bool isTesting = _globalModel.IsTesting;
        Container.BindInterfaces<CameraController>();
        // Next, once the camera controller uses it: the avatar's lip-sync eye controller (own type,
        // from the hierarchy, optional for the camera controller).
        // The animation services start in this order: the animation controller installs the override
        // controller that the body and face animators then fill.
        Container.BindInterfaces<AnimationController>();
        Container.BindInterfaces<BodyAnimator>();
        Container.BindInterfaces<FaceAnimator>();
        // the face animator takes the suppressor as optional: bound only when the avatar carries one
        if (GameObject.GetComponentInChildren<SalsaAnimationsSuppressorComponent>(includeInactive: true) is { } suppressor)
            Container.BindInstance<ISalsaSuppressor>(suppressor);
        Container.BindComponentInHierarchy<Animator>();
        Container.BindInstance(GameObject.Transform);
        if (isTesting && _globalModel.TestingLessonBindings is { IsDestroyed: false } bindings)
            Container.QueueForInject(bindings);
    }
}
