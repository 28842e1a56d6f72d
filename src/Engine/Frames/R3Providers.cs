using R3;

namespace Engine;

/// <summary>
/// Runs R3's frame-based operators on the engine's frame loop. The runtime registers it as the
/// first per-frame hook when it starts, so these operators run at one stated point of every frame:
/// after intake and first-frame starts, before the other hooks and before component updates.
/// Work items may be registered from any thread; they run on the main thread, in registration order.
/// </summary>
internal sealed class EngineFrameProvider : FrameProvider, IFrameTicker
{
    private readonly EngineRuntime _rt;
    private readonly object _gate = new();
    private readonly List<IFrameRunnerWorkItem> _added = new();
    private readonly List<IFrameRunnerWorkItem> _running = new();
    private bool _ticking;

    public EngineFrameProvider(EngineRuntime rt) { _rt = rt; }

    public override long GetFrameCount() => _rt.Time.FrameCount;

    public override void Register(IFrameRunnerWorkItem callback)
    {
        lock (_gate) _added.Add(callback);
    }

    public void Tick()
    {
        if (_ticking) return;   // a frame stepped from inside a work item runs none again
        _ticking = true;
        try
        {
            lock (_gate)
            {
                if (_added.Count > 0) { _running.AddRange(_added); _added.Clear(); }
            }
            long frame = _rt.Time.FrameCount;
            int kept = 0;
            for (int i = 0; i < _running.Count; i++)
            {
                var item = _running[i];
                bool keep;
                try { keep = item.MoveNext(frame); }
                catch (Exception e) { EngineLog.LogException(e); keep = false; }
                if (keep) _running[kept++] = item;
            }
            _running.RemoveRange(kept, _running.Count - kept);
        }
        finally { _ticking = false; }
    }
}

/// <summary>R3 timers on game time: scaled by default (stands still at time scale 0), fired on the main thread.</summary>
public sealed class EngineTimeProvider : TimeProvider
{
    private readonly EngineRuntime _rt;
    private readonly bool _unscaled;

    public EngineTimeProvider(EngineRuntime rt, bool unscaled) { _rt = rt; _unscaled = unscaled; }

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    public override long GetTimestamp() => (long)((_unscaled ? _rt.Time.UnscaledTime : _rt.Time.Time) * TimeSpan.TicksPerSecond);

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new ScaledTimer(_rt.Loop, _unscaled, () => callback(state));
        ((ITimer)timer).Change(dueTime, period);
        return timer;
    }
}
