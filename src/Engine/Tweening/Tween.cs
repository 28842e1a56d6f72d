using Engine.Audio;

namespace Engine.Tweening;

/// <summary>Easing curves: map progress in [0, 1] to eased progress.</summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InSine,
    OutSine,
    InOutSine,
}

public static class EaseCurves
{
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return ease switch
        {
            Ease.InQuad => t * t,
            Ease.OutQuad => 1 - (1 - t) * (1 - t),
            Ease.InOutQuad => t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2,
            Ease.InCubic => t * t * t,
            Ease.OutCubic => 1 - MathF.Pow(1 - t, 3),
            Ease.InOutCubic => t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2,
            Ease.InSine => 1 - MathF.Cos(t * MathF.PI / 2),
            Ease.OutSine => MathF.Sin(t * MathF.PI / 2),
            Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1) / 2,
            _ => t,
        };
    }
}

/// <summary>How a looping tween starts each new run.</summary>
public enum LoopType
{
    /// <summary>Every run goes from the start value to the end value again.</summary>
    Restart,
    /// <summary>Runs go back and forth: start to end, end to start, and so on.</summary>
    Yoyo,
}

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

/// <summary>Creates tweens and steps them every frame (per-frame hook phase) on scaled game time.</summary>
public static class Tweens
{
    private static Runner? _runner;

    /// <summary>The ease of new tweens unless they set their own.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    /// <summary>A tween of the value <paramref name="getter"/> reads and <paramref name="setter"/> writes, to <paramref name="endValue"/> over <paramref name="duration"/> seconds.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        float from = 0f;
        return Add(new Tween(() => from = getter(), e => setter(from + (endValue - from) * e), duration));
    }

    /// <summary>A float from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="onUpdate"/> at every step.</summary>
    public static Tween Float(float from, float to, float duration, Action<float> onUpdate)
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        return Add(new Tween(static () => { }, e => onUpdate(from + (to - from) * e), duration));
    }

    /// <summary>Moves the transform in world space to <paramref name="endPosition"/>; with <paramref name="snapping"/> each value is rounded to whole units.</summary>
    public static Tween MoveTo(this Transform transform, System.Numerics.Vector3 endPosition, float duration, bool snapping = false)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var from = System.Numerics.Vector3.Zero;
        return Add(new Tween(() => from = transform.Position, e =>
        {
            if (transform.IsDestroyed) return;
            var p = System.Numerics.Vector3.Lerp(from, endPosition, e);
            transform.Position = snapping ? new System.Numerics.Vector3(MathF.Round(p.X), MathF.Round(p.Y), MathF.Round(p.Z)) : p;
        }, duration));
    }

    /// <summary>Turns the transform in world space to <paramref name="endRotation"/>, the shortest way.</summary>
    public static Tween RotateTo(this Transform transform, System.Numerics.Quaternion endRotation, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var from = System.Numerics.Quaternion.Identity;
        return Add(new Tween(() => from = transform.Rotation, e =>
        {
            if (!transform.IsDestroyed) transform.Rotation = System.Numerics.Quaternion.Slerp(from, endRotation, e);
        }, duration));
    }

    /// <summary>Turns the transform in world space to the Euler angles (degrees, Z then X then Y), the shortest way.</summary>
    public static Tween RotateTo(this Transform transform, System.Numerics.Vector3 endEulerAngles, float duration) =>
        transform.RotateTo(MathUtil.Euler(endEulerAngles), duration);

    private static Tween Add(Tween tween)
    {
        RunnerFor().Add(tween);
        return tween;
    }

    /// <summary>Fades the source's volume to <paramref name="endVolume"/> over <paramref name="duration"/> seconds.</summary>
    public static Tween FadeVolume(this AudioSource source, float endVolume, float duration)
    {
        ArgumentNullException.ThrowIfNull(source);
        return To(() => source.Volume, v => { if (!source.IsDestroyed) source.Volume = v; }, endVolume, duration);
    }

    /// <summary>Tweens running now.</summary>
    public static int ActiveCount => _runner != null && ReferenceEquals(_runner.Runtime, EngineRuntime.Current) ? _runner.Count : 0;

    private static Runner RunnerFor()
    {
        var rt = EngineRuntime.Require();
        if (_runner == null || !ReferenceEquals(_runner.Runtime, rt))
        {
            _runner = new Runner(rt);
            rt.Loop.AddTicker(_runner);
        }
        return _runner;
    }

    private sealed class Runner : IFrameTicker
    {
        private readonly List<Tween> _tweens = new();
        private readonly List<Tween> _stepping = new();
        public Runner(EngineRuntime rt) { Runtime = rt; }
        public EngineRuntime Runtime { get; }
        public int Count => _tweens.Count(t => t.IsActive);
        public void Add(Tween t) => _tweens.Add(t);

        public void Tick()
        {
            if (_tweens.Count == 0) return;
            float dt = Runtime.Time.DeltaTime;
            _stepping.Clear();
            _stepping.AddRange(_tweens);
            foreach (var t in _stepping)
            {
                try { t.Step(dt); }
                catch (Exception e) { t.Kill(); EngineLog.LogException(e); }
            }
            _tweens.RemoveAll(t => !t.IsActive);
        }
    }
}
