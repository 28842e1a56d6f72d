using Engine;
using Engine.LipSync;

namespace Modules.Animation;

/// <summary>
/// Keeps the lip-sync package's motion from competing with the face animations: every frame it drops
/// the package's queued emote requests, and the eye and eyelid requests while the face animator has
/// asked for them to be suppressed; the suppression also turns the package's eye-motion and blink
/// switches off. The eye controller and queue processor are found when the component is created (the
/// first active ones in the loaded scenes); without them the flags still change and nothing is touched.
/// </summary>
public sealed class SalsaAnimationsSuppressorComponent : Component, ISalsaSuppressor
{
    private EyeController? _eyes;
    private QueueProcessor? _queueProcessor;
    private bool _suppressEyeMotion;
    private bool _suppressEyelidsMotion;

    public bool IsEyeMotionSuppressed => _suppressEyeMotion;
    public bool IsEyelidsMotionSuppressed => _suppressEyelidsMotion;

    protected override void Awake()
    {
        _eyes = GameObject.FindFirstObjectByType<EyeController>();
        _queueProcessor = GameObject.FindFirstObjectByType<QueueProcessor>();
    }

    protected override void Update()
    {
        var q = _queueProcessor;
        if (q == null || q.IsDestroyed) return;
        q.EmoteQueue.Clear();
        if (_suppressEyeMotion) q.EyeQueue.Clear();
        if (_suppressEyelidsMotion) q.EyelidQueue.Clear();
    }

    public void SuppressEyes(bool suppress)
    {
        _suppressEyeMotion = suppress;
        if (_eyes != null) _eyes.EyeMotionEnabled = !suppress;
    }

    public void SuppressEyelids(bool suppress)
    {
        _suppressEyelidsMotion = suppress;
        if (_eyes != null) _eyes.BlinkEnabled = !suppress;
    }
}
