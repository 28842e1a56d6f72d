using Corvelan.Lesson.Models;
using Engine.Injection;
using Modules.Animation;
using R3;

namespace Corvelan.Lesson.Animation;

/// <summary>
/// The idle-face rules: the face rests on an idle face (IdleNeutral at start); an idle type from
/// the host becomes the idle face and plays at once; any other face plays once and then gives way
/// to the current idle face.
/// </summary>
public sealed class FaceAnimator : FaceAnimatorBase
{
    [Inject] private LessonModel _lessonModel = null!;

    private FaceAnimationType _idle = FaceAnimationType.IdleNeutral;

    /// <summary>The face the animator returns to.</summary>
    public FaceAnimationType Idle => _idle;

    public override void Initialize()
    {
        if (IsEmotionless) return;
        base.Initialize();
        SetIdle(FaceAnimationType.IdleNeutral);
        _lessonModel.PlayFaceAnim.Subscribe(anim =>
        {
            // a face the avatar lacks leaves face, idle face and timer as they are
            if (!CanPlay(anim)) return;
            if (IsIdle(anim)) _idle = anim;
            Play(anim);
        }).AddTo(_disposables);
    }

    protected override void OnAnimTimer()
    {
        if (!IsIdle(_anim)) Play(_idle);
    }

    private void SetIdle(FaceAnimationType idle)
    {
        _idle = idle;
        Play(idle);
    }

    private static bool IsIdle(FaceAnimationType anim) => anim is >= FaceAnimationType.IdleHappy and <= FaceAnimationType.IdleSad;
}
