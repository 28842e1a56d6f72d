using R3;

namespace Engine;

/// <summary>Runs R3's frame-based operators on the engine's frame loop (after component updates).</summary>
internal sealed class EngineFrameProvider : FrameProvider, IFrameTicker
{
    private readonly EngineRuntime _rt;
    private readonly List<IFrameRunnerWorkItem> _items = new();
    private readonly object _gate = new();
    private bool _hooked;

    public EngineFrameProvider(EngineRuntime rt) { _rt = rt; }

    public override long GetFrameCount() => _rt.Time.FrameCount;

    public override void Register(IFrameRunnerWorkItem callback)
    {
        lock (_gate)
        {
            _items.Add(callback);
            if (!_hooked) { _hooked = true; _rt.Loop.Render += RunItems; }
        }
    }

    public void Tick() => RunItems();

    private void RunItems()
    {
        IFrameRunnerWorkItem[] items;
        lock (_gate) items = _items.ToArray();
        long frame = _rt.Time.FrameCount;
        foreach (var item in items)
        {
            bool keep;
            try { keep = item.MoveNext(frame); }
            catch (Exception e) { EngineLog.LogException(e); keep = false; }
            if (!keep) lock (_gate) _items.Remove(item);
        }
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
