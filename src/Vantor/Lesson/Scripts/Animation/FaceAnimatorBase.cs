using Corvelan.Common.Avatars;
using Corvelan.Lesson.Configs;
using Engine;
using Engine.Animation;
using Engine.Injection;
using Modules.Animation;
using R3;

namespace Corvelan.Lesson.Animation;

/// <summary>
/// The face layer's mechanics: cross-fades of layer 1 to the state named after a face type, the
/// timer that ends a face half a fade before its clip does, the avatar's face clips put in place
/// of the placeholders, and the lip-sync eye and blink suppression of each face. A face the avatar
/// has no record or clip for is refused: it changes nothing and is reported once. Inert for an
/// avatar package without animation records.
/// </summary>
public abstract class FaceAnimatorBase : IInitializable, ITickable, IDisposable
{
    [Inject(Optional = true)] protected ISalsaSuppressor? _salsaSuppressor;
    [Inject] protected AvatarAddressableModel _avatarAddressableModel = null!;
    [Inject] protected AnimationsConfig _animationsConfig = null!;
    [Inject] protected ILog _log = null!;

    protected readonly CompositeDisposable _disposables = new();
    protected Animator? _animator;
    protected FaceAnimationType _anim;
    protected double _animEndTime;
    private readonly HashSet<FaceAnimationType> _reportedMissing = new();

    protected bool IsEmotionless => _avatarAddressableModel.AnimationsData == null;

    /// <summary>The face last played; None before the first.</summary>
    public FaceAnimationType Current => _anim;

    /// <summary>Game time after which the current face gives way.</summary>
    public double EndTime => _animEndTime;

    public virtual void Initialize()
    {
        if (IsEmotionless) return;
        _animator = AnimatorSearch.FindAndSetRootMotion(_log, "Face animator", _animationsConfig.RootMotion);
        if (_animator == null) return;
        AnimatorSearch.ApplyOverrides(_animator, _animationsConfig.FacePlaceholders, GetClip, _log, "Face animator",
            "Face animations the avatar has no clip for keep their placeholder and are not played: ");
    }

    public void Tick()
    {
        if (IsEmotionless || _anim == FaceAnimationType.None) return;
        if (Time.Now > _animEndTime) OnAnimTimer();
    }

    public void Dispose() => _disposables.Dispose();

    protected abstract void OnAnimTimer();

    /// <summary>True when the avatar has a record with a clip for the face; reports a missing one once.</summary>
    protected bool CanPlay(FaceAnimationType anim)
    {
        if (GetData(anim)?.GetClip() != null) return true;
        if (_reportedMissing.Add(anim))
            _log.Warning(ELog.Animation, anim == FaceAnimationType.None
                ? "Face animation None (an unknown emotion key) is ignored; the face stays as it is"
                : $"The avatar has no face animation {AnimationNames.Of(anim)}; the face stays as it is");
        return false;
    }

    /// <summary>Plays one face now; a face the avatar lacks changes nothing.</summary>
    protected void Play(FaceAnimationType anim)
    {
        if (!CanPlay(anim)) return;
        var data = GetData(anim)!;
        var clip = data.GetClip();
        float fade = _animationsConfig.FaceTransitionDuration;
        _anim = anim;
        _animEndTime = Time.Now + clip.Length + fade * -0.5f;
        _animator?.CrossFadeInFixedTime(AnimationNames.Of(anim), fade, 1);
        if (_salsaSuppressor != null)
        {
            _salsaSuppressor.SuppressEyes(data.AnimateEyes);
            _salsaSuppressor.SuppressEyelids(data.AnimateEyelids);
        }
    }

    private FaceAnimationData? GetData(FaceAnimationType anim) =>
        _avatarAddressableModel.AnimationsData is { } d && d.GetFaceAnimations().TryGetValue(anim, out var data) ? data : null;

    private AnimationClip? GetClip(FaceAnimationType anim) => GetData(anim)?.GetClip();
}
