namespace Engine.Tweening;

/// <summary>
/// A value going from its value at the tween's start (after the delay) to an end value over a
/// duration of scaled game time, stepped once per frame on the main thread. Looping tweens run
/// their duration again and again (for ever with -1 loops) and never complete by themselves.
/// </summary>
public sealed class Tween
{
    private readonly Action _capture;
    private readonly Action<float> _apply;
    private readonly float _duration;
    private double _elapsed;
    private float _delay;
    private Ease _ease = Tweens.DefaultEase;
    private Action? _onComplete;
    private Action? _onUpdate;
    private GameObject? _link;
    private bool _started;
    private int _loops = 1;
    private LoopType _loopType;

    /// <summary>
    /// <paramref name="capture"/> runs once when the tween starts (to read start values);
    /// <paramref name="apply"/> receives the eased progress, 0 at the start value and 1 at the end.
    /// </summary>
    internal Tween(Action capture, Action<float> apply, float duration)
    {
        _capture = capture;
        _apply = apply;
        _duration = float.IsFinite(duration) ? Math.Max(0, duration) : 0;
    }

    /// <summary>False once completed or killed.</summary>
    public bool IsActive { get; private set; } = true;
    public bool IsComplete { get; private set; }
    /// <summary>True once the delay is over.</summary>
    public bool IsStarted => _started;
    public float Duration => _duration;

    public Tween SetEase(Ease ease) { _ease = ease; return this; }

    /// <summary>Seconds of game time before the tween starts (and reads its start value).</summary>
    public Tween SetDelay(float seconds) { _delay = float.IsFinite(seconds) ? Math.Max(0, seconds) : 0; return this; }

    /// <summary>Runs the tween <paramref name="loops"/> times (-1: endlessly), each new run as <paramref name="loopType"/> says.</summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        _loops = loops < 0 ? -1 : Math.Max(1, loops);
        _loopType = loopType;
        return this;
    }

    public Tween OnComplete(Action action) { _onComplete += action; return this; }
    public Tween OnUpdate(Action action) { _onUpdate += action; return this; }

    /// <summary>Ties the tween to an object's life: when the object is destroyed the tween is killed without completing.</summary>
    public Tween SetLink(GameObject gameObject) { _link = gameObject; return this; }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it first jumps to the end and runs its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete)
        {
            Finish();
            return;
        }
        IsActive = false;
    }

    /// <summary>Advances by <paramref name="dt"/> seconds; false once the tween is over.</summary>
    internal bool Step(float dt)
    {
        if (!IsActive) return false;
        if (_link != null && _link.IsDestroyed) { IsActive = false; return false; }
        _elapsed += dt;
        if (_elapsed + 1e-9 < _delay) return true;
        if (!_started)
        {
            _started = true;
            _capture();
        }
        double run = _elapsed - _delay;
        if (_loops == 1 || _duration <= 0)
        {
            if (_duration <= 0 || run + 1e-9 >= _duration) { Finish(); return false; }
            Apply((float)(run / _duration), forward: true);
            return IsActive;
        }
        double cycles = run / _duration;
        long cycle = (long)Math.Floor(cycles + 1e-9);
        if (_loops > 0 && cycle >= _loops) { Finish(); return false; }
        float t = (float)Math.Clamp(cycles - cycle, 0, 1);
        Apply(t, forward: _loopType == LoopType.Restart || cycle % 2 == 0);
        return IsActive;
    }

    private void Apply(float t, bool forward)
    {
        float e = EaseCurves.Evaluate(_ease, t);
        _apply(forward ? e : 1f - e);
        _onUpdate?.Invoke();
    }

    private void Finish()
    {
        IsActive = false;
        IsComplete = true;
        if (!_started) { _started = true; _capture(); }
        // a back-and-forth tween with an even number of runs ends where it started
        bool atStart = _loopType == LoopType.Yoyo && _loops > 0 && _loops % 2 == 0;
        _apply(atStart ? 0f : 1f);
        _onUpdate?.Invoke();
        _onComplete?.Invoke();
    }
}
