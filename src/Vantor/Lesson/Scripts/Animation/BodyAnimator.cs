using Corvelan.Common.Utilities;
using Corvelan.Lesson.TTS.StreamAudioAndLipsync;
using Engine.Injection;
using Modules.Animation;
using R3;

namespace Corvelan.Lesson.Animation;

/// <summary>
/// What the body plays: the greeting when the lesson starts (if configured and the view allows body
/// animations), then random speaking animations while speech plays and random listening ones
/// otherwise, never the same type twice in a row from a list of several; <c>Idle_1</c> while the
/// view does not allow body animations. An empty speaking or listening list keeps the current
/// animation, or idles (<c>Idle_1</c>) when nothing plays yet, and is reported once.
/// </summary>
public sealed class BodyAnimator : BodyAnimatorBase
{
    [Inject] private IStreamAudioSource _streamAudioSource = null!;

    private readonly List<BodyAnimationType> _candidates = new();
    private ReadOnlyReactiveProperty<bool>? _isBodyAnimsAllowed;
    private bool _reportedEmptySpeaking, _reportedEmptyListening;

    /// <summary>Whether the current view allows body animations; null before start or when inert.</summary>
    public bool? IsBodyAnimsAllowed => _isBodyAnimsAllowed?.CurrentValue;

    public override void Initialize()
    {
        if (IsEmotionless) return;
        base.Initialize();
        _isBodyAnimsAllowed = _lessonModel.FullbodyView
            .Select(view => view > 0.5f || _animationsConfig.BodyAnimsInNonFullbodyView)
            .DistinctUntilChanged()
            .ToReadOnlyReactiveProperty();
        _disposables.Add(_isBodyAnimsAllowed);
        if (_animationsConfig.Greeting && _isBodyAnimsAllowed.CurrentValue) Play(BodyAnimationType.Greeting);
        else SetAnimation();
        Observable.Merge(_streamAudioSource.IsPlaying.Skip(1), _isBodyAnimsAllowed.Skip(1))
            .Subscribe(_ =>
            {
                if (_anim != BodyAnimationType.Greeting) SetAnimation();
            })
            .AddTo(_disposables);
        _lessonModel.PlayBodyAnim.Subscribe(Play).AddTo(_disposables);
    }

    protected override void OnAnimTimer() => SetAnimation();

    private void SetAnimation()
    {
        if (_isBodyAnimsAllowed?.CurrentValue == true) SetRandomAnimation();
        else if (_anim != BodyAnimationType.Idle_1) Play(BodyAnimationType.Idle_1);
    }

    private void SetRandomAnimation()
    {
        bool speaking = _streamAudioSource.IsPlaying.CurrentValue;
        var source = speaking ? _animationsConfig.SpeakingAnims : _animationsConfig.ListeningAnims;
        if (source.Count == 0)
        {
            // Nothing playing yet (the lesson's start): idle rather than stand in the rest pose.
            bool idle = _anim == BodyAnimationType.None;
            ref bool reported = ref speaking ? ref _reportedEmptySpeaking : ref _reportedEmptyListening;
            if (!reported)
            {
                reported = true;
                _log.Warning(ELog.Animation, $"{(speaking ? "SpeakingAnims" : "ListeningAnims")} is empty; the body {(idle ? "idles" : "keeps playing")} {AnimationNames.Of(idle ? BodyAnimationType.Idle_1 : _anim)}");
            }
            if (idle) Play(BodyAnimationType.Idle_1);
            return;
        }
        _candidates.Clear();
        _candidates.AddRange(source);
        if (_candidates.Count > 1) _candidates.Remove(_anim);
        Play(Utilities.GetRandom(_candidates));
    }
}
