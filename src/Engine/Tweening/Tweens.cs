namespace Engine.Tweening;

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

    /// <summary>Counts the tweens running now.</summary>
    public static int ActiveCount() => _runner != null && ReferenceEquals(_runner.Runtime, EngineRuntime.Current) ? _runner.CountActive() : 0;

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
        public int CountActive()
        {
            int n = 0;
            foreach (var t in _tweens) if (t.IsActive) n++;
            return n;
        }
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
