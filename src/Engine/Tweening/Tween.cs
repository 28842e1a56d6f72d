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

/// <summary>
/// A float going from its value at the tween's start (after the delay) to an end value over a
/// duration of scaled game time, stepped once per frame on the main thread.
/// </summary>
public sealed class Tween
{
    private readonly Func<float> _getter;
    private readonly Action<float> _setter;
    private readonly float _to;
    private readonly float _duration;
    private float _from;
    private double _elapsed;
    private float _delay;
    private Ease _ease = Ease.OutQuad;
    private Action? _onComplete;
    private Action? _onUpdate;
    private GameObject? _link;
    private bool _started;

    internal Tween(Func<float> getter, Action<float> setter, float to, float duration)
    {
        _getter = getter;
        _setter = setter;
        _to = to;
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
            _from = _getter();
        }
        double run = _elapsed - _delay;
        if (_duration <= 0 || run + 1e-9 >= _duration) { Finish(); return false; }
        float t = (float)(run / _duration);
        _setter(_from + (_to - _from) * EaseCurves.Evaluate(_ease, t));
        _onUpdate?.Invoke();
        return IsActive;
    }

    private void Finish()
    {
        IsActive = false;
        IsComplete = true;
        if (!_started) { _started = true; _from = _getter(); }
        _setter(_to);
        _onUpdate?.Invoke();
        _onComplete?.Invoke();
    }
}

/// <summary>Creates tweens and steps them every frame (per-frame hook phase) on scaled game time.</summary>
public static class Tweens
{
    private static Runner? _runner;

    /// <summary>A tween of the value <paramref name="getter"/> reads and <paramref name="setter"/> writes, to <paramref name="endValue"/> over <paramref name="duration"/> seconds.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var tween = new Tween(getter, setter, endValue, duration);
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
