using System.Numerics;
using Corvelan.Common.Avatars;
using Corvelan.Lesson.Configs;
using Corvelan.Lesson.Models;
using Engine;
using Engine.Animation;
using Engine.Injection;
using Engine.Tweening;
using Modules.Animation;
using R3;

namespace Corvelan.Lesson.Animation;

/// <summary>
/// The body layer's mechanics: cross-fades of layer 0 to the state named after a body type, the
/// timer of the current animation, the avatar's body clips put in place of the placeholders, and
/// the compensation that takes back, over one second after each new animation, the drift that
/// root motion gave the avatar under its parent. Inert for an avatar package without animation
/// records. Content faults (a reversed or negative time range, body types with no clip) are
/// logged once each on the Animation channel and the rest keeps playing.
/// </summary>
public abstract class BodyAnimatorBase : IInitializable, ITickable, IDisposable
{
    /// <summary>Seconds the root-motion compensation takes.</summary>
    public const float CompensationDuration = 1f;

    [Inject] protected LessonModel _lessonModel = null!;
    [Inject] protected AvatarAddressableModel _avatarAddressableModel = null!;
    [Inject] protected AnimationsConfig _animationsConfig = null!;
    [Inject] protected ILog _log = null!;

    protected readonly CompositeDisposable _disposables = new();
    protected Animator? _animator;
    protected BodyAnimationType _anim;
    protected double _animEndTime;
    private Tween? _posTween;
    private Tween? _rotTween;
    private readonly HashSet<BodyAnimationType> _reportedRanges = new();

    /// <summary>The avatar package carries no animation records: nothing is ever played.</summary>
    protected bool IsEmotionless => _avatarAddressableModel.AnimationsData == null;

    /// <summary>The body type last played; None before the first.</summary>
    public BodyAnimationType Current => _anim;

    /// <summary>Game time at which the current animation's timer runs out (the largest double when it has none).</summary>
    public double EndTime => _animEndTime;

    public virtual void Initialize()
    {
        if (IsEmotionless) return;
        _animator = AnimatorSearch.FindAndSetRootMotion(_log, "Body animator", _animationsConfig.RootMotion);
        if (_animator == null) return;
        AnimatorSearch.ApplyOverrides(_animator, _animationsConfig.BodyPlaceholders, GetClip, _log, "Body animator",
            "Body animations with no clip in the avatar or the fallback table play their placeholder: ");
    }

    public void Tick()
    {
        if (IsEmotionless || _anim == BodyAnimationType.None) return;
        if (Time.Now > _animEndTime) OnAnimTimer();
    }

    public void Dispose()
    {
        _disposables.Dispose();
        KillTweens();
    }

    /// <summary>Called every frame while the current animation's end time has passed.</summary>
    protected abstract void OnAnimTimer();

    /// <summary>Plays one body type now: cross-fade, new timer, root compensation.</summary>
    protected void Play(BodyAnimationType anim)
    {
        string state = AnimationNames.Of(anim);
        float fade = _animationsConfig.SpeakingAnims.Contains(anim)
            ? _animationsConfig.BodyTransitionToSpeakingDuration
            : _animationsConfig.BodyTransitionToListeningDuration;
        var range = _animationsConfig.BodyAnimsTime.TryGetValue(anim, out var r) ? CheckedRange(anim, r) : Vector2.Zero;
        _anim = anim;
        _animEndTime = range.Y != 0f ? Time.Now + EngineRandom.Range(range.X, range.Y) : double.MaxValue;
        _animator?.CrossFadeInFixedTime(state, fade, 0);
        CompensateRootMotion();
    }

    /// <summary>A range as the content gives it, or mended (and reported once) when reversed or negative.</summary>
    private Vector2 CheckedRange(BodyAnimationType anim, Vector2 range)
    {
        if (range.Y == 0f && range.X >= 0f) return range;
        var mended = range;
        string? problem = null;
        if (mended.X < 0f || mended.Y < 0f)
        {
            mended = Vector2.Max(mended, Vector2.Zero);
            problem = "is negative; negative ends count as 0";
        }
        if (mended.Y != 0f && mended.X > mended.Y)
        {
            mended = new Vector2(mended.Y, mended.X);
            problem = "is reversed; its ends are swapped";
        }
        if (problem != null && _reportedRanges.Add(anim))
            _log.Warning(ELog.Animation, $"The play time range ({range.X}, {range.Y}) of {AnimationNames.Of(anim)} {problem}");
        return mended;
    }

    private void CompensateRootMotion()
    {
        KillTweens();
        var avatar = _lessonModel.Avatar.Value;
        if (avatar == null || avatar.IsDestroyed || avatar.Transform.Parent is not { } parent) return;
        var t = avatar.Transform;
        // The exact inverse of the avatar's local turn: negated Euler angles undo a turn about one
        // axis only, while a turn about several (a root motion that tilts and turns) would be left
        // partly in place.
        var inverse = Quaternion.Inverse(Quaternion.Normalize(t.LocalRotation));
        var v = Vector3.Transform(t.LocalPosition, inverse);

        var rot = parent.RotateTo(inverse, CompensationDuration);
        rot.OnComplete(() => { if (_rotTween == rot) _rotTween = null; });
        _rotTween = rot;
        var pos = parent.MoveTo(-v, CompensationDuration, snapping: false);
        pos.OnComplete(() => { if (_posTween == pos) _posTween = null; });
        _posTween = pos;
    }

    private AnimationClip? GetClip(BodyAnimationType type)
    {
        if (_avatarAddressableModel.AnimationsData!.GetBodyAnimations().TryGetValue(type, out var data) && data?.GetClip() is { } own) return own;
        return _animationsConfig.BodyAnimations.TryGetValue(type, out var fallback) ? fallback : null;
    }

    private void KillTweens()
    {
        _posTween?.Kill();
        _posTween = null;
        _rotTween?.Kill();
        _rotTween = null;
    }
}
