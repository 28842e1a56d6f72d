using Corvelan.Common.Models;
using Corvelan.Lesson.SceneSetup;
using Engine.Injection;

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
        // Next, in this order, once they exist: the avatar's lip-sync eye controller (own type, from the
        // hierarchy, optional for the camera controller), AnimationController, BodyAnimator and
        // FaceAnimator (by interfaces), the lip-sync suppressor (ISalsaSuppressor, from the hierarchy)
        // and the avatar's skeletal animator (own type, from the hierarchy).
        Container.BindInstance(GameObject.Transform);
        if (isTesting && _globalModel.TestingLessonBindings is { IsDestroyed: false } bindings)
            Container.QueueForInject(bindings);
    }
}
