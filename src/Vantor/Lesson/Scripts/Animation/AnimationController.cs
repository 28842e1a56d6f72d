using Corvelan.Common.Avatars;
using Corvelan.Lesson.Configs;
using Engine;
using Engine.Animation;
using Engine.Injection;

namespace Corvelan.Lesson.Animation;

/// <summary>
/// Gives the avatar's animator a fresh override controller over the lesson's controller, so that
/// the body and face animators, which start after it, can put the avatar's own clips in place of
/// the placeholders. Does nothing for an avatar package without animation records.
/// </summary>
public sealed class AnimationController : IInitializable
{
    [Inject] private AvatarAddressableModel _avatarAddressableModel = null!;
    [Inject] private AnimationsConfig _animationsConfig = null!;
    [Inject] private ILog _log = null!;

    private Animator? _animator;

    public void Initialize()
    {
        if (_avatarAddressableModel.AnimationsData == null) return;
        _animator = AnimatorSearch.FindFirstActive();
        if (_animator == null)
        {
            _log.Error(ELog.Animation, "No active animator in the scene; the avatar is not animated");
            return;
        }
        if (_animationsConfig.Controller == null)
            _log.Error(ELog.Animation, "The animation settings name no controller; the avatar is not animated");
        else
            _animator.RuntimeAnimatorController = new AnimatorOverrideController(_animationsConfig.Controller);
        _animator.ApplyRootMotion = false;
    }
}
