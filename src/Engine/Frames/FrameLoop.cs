namespace Engine;

/// <summary>Something ticked every frame in registration order (the container's per-frame hooks).</summary>
public interface IFrameTicker
{
    void Tick();
}

/// <summary>
/// One frame: intake (platform events, host commands, posted work) → first-frame starts →
/// per-frame hooks in registration order (R3's frame-based operators first) → component updates →
/// frame-wait and delay continuations → late updates → end-of-frame destruction → render.
/// </summary>
public sealed class FrameLoop
{
    private readonly EngineRuntime _rt;
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _updates = new();
    private readonly List<Component> _lateUpdates = new();
    private readonly List<IFrameTicker> _tickers = new();
    private readonly List<(FrameWait Wait, short Token)> _frameWaits = new();
    private readonly List<(FrameWait Wait, short Token)> _timedWaits = new();
    private readonly Stack<FrameWait> _waitPool = new();
    private const int MaxPooledWaits = 256;
    private readonly List<ScaledTimer> _timers = new();
    // Reused copies of the lists above, so a frame walks them without allocating while the
    // callbacks it runs add to or remove from the originals. A frame stepped from inside one of
    // those callbacks (tests do) gets fresh lists instead.
    private bool _inFrame;
    private readonly List<Component> _startScratch = new();
    private readonly List<IFrameTicker> _tickScratch = new();
    private readonly List<(FrameWait Wait, short Token)> _dueScratch = new();
    private readonly List<ScaledTimer> _timerScratch = new();
    private readonly List<Component> _allComponents = new();
    private bool _dirtyComponents;
    private readonly List<EngineObject> _endOfFrameDestroys = new();

    internal FrameLoop(EngineRuntime rt) { _rt = rt; }

    /// <summary>Hooks run at the start of every frame before anything else (window input, bridges).</summary>
    public event Action? Intake;
    /// <summary>Runs after late update (drawing).</summary>
    public event Action? Render;

    internal void Register(Component c)
    {
        _allComponents.Add(c);
        _pendingStart.Add(c);
        if (c.WantsUpdate) _updates.Add(c);
        if (c.WantsLateUpdate) _lateUpdates.Add(c);
    }

    internal void Unregister(Component c)
    {
        _dirtyComponents = true;
    }

    public void AddTicker(IFrameTicker ticker) { if (!_tickers.Contains(ticker)) _tickers.Add(ticker); }
    public void RemoveTicker(IFrameTicker ticker) => _tickers.Remove(ticker);

    /// <summary>
    /// A wait that completes in the update phase of frame now + <paramref name="frames"/> (n ≤ 0: at
    /// once), made on the main thread. It is pooled: await it once, or turn it into a task with
    /// <see cref="ValueTask.AsTask"/> to keep it. Cancelled on the main thread it ends at once;
    /// cancelled from another thread, in the next frame.
    /// </summary>
    public ValueTask WaitFrames(int frames, CancellationToken ct = default)
    {
        if (ct.IsCancellationRequested) return ValueTask.FromCanceled(ct);
        if (frames <= 0) return ValueTask.CompletedTask;
        if (!MainThread.IsMainThread) return new ValueTask(WaitFramesFromAnotherThread(frames, ct));
        var wait = RentWait();
        short token = wait.Arm(_rt.Time.FrameCount + frames, ct);
        _frameWaits.Add((wait, token));
        return new ValueTask(wait, token);
    }

    private FrameWait RentWait() => _waitPool.Count > 0 ? _waitPool.Pop() : new FrameWait(this);

    /// <summary>
    /// The pool and the wait list belong to the main thread: a wait asked for elsewhere is made there,
    /// counted from the frame that picks it up, and completes its task there.
    /// </summary>
    private Task WaitFramesFromAnotherThread(int frames, CancellationToken ct)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _rt.MainContext.Post(static async state =>
        {
            var (loop, frames, ct, done) = ((FrameLoop, int, CancellationToken, TaskCompletionSource))state!;
            try
            {
                await loop.WaitFrames(frames, ct);
                done.TrySetResult();
            }
            catch (OperationCanceledException) { done.TrySetCanceled(ct); }
            catch (Exception e) { done.TrySetException(e); }
        }, (this, frames, ct, done));
        return done.Task;
    }

    internal void ReturnWait(FrameWait wait)
    {
        if (_waitPool.Count < MaxPooledWaits) _waitPool.Push(wait);
    }

    /// <summary>
    /// A wait that completes in the timer phase of the first frame at which <paramref name="seconds"/>
    /// of scaled (or unscaled) time have passed; a negative or infinite time never comes. Pooled like
    /// <see cref="WaitFrames"/>: await it once, or keep it with <see cref="ValueTask.AsTask"/>.
    /// Cancelled on the main thread it ends at once; cancelled from another thread, in the next frame.
    /// </summary>
    public ValueTask Delay(double seconds, bool unscaled, CancellationToken ct)
    {
        if (ct.IsCancellationRequested) return ValueTask.FromCanceled(ct);
        if (!MainThread.IsMainThread) return new ValueTask(DelayFromAnotherThread(seconds, unscaled, ct));
        var wait = RentWait();
        double due = seconds < 0 || double.IsInfinity(seconds) ? double.PositiveInfinity : Clock(unscaled) + seconds;
        short token = wait.ArmTimed(due, unscaled, ct);
        _timedWaits.Add((wait, token));
        return new ValueTask(wait, token);
    }

    /// <summary>As <see cref="WaitFramesFromAnotherThread"/>: the delay is armed on the main thread, timed from the frame that picks it up.</summary>
    private Task DelayFromAnotherThread(double seconds, bool unscaled, CancellationToken ct)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _rt.MainContext.Post(static async state =>
        {
            var (loop, seconds, unscaled, ct, done) = ((FrameLoop, double, bool, CancellationToken, TaskCompletionSource))state!;
            try
            {
                await loop.Delay(seconds, unscaled, ct);
                done.TrySetResult();
            }
            catch (OperationCanceledException) { done.TrySetCanceled(ct); }
            catch (Exception e) { done.TrySetException(e); }
        }, (this, seconds, unscaled, ct, done));
        return done.Task;
    }

    internal void Post(Action a)
    {
        if (MainThread.IsMainThread) a();
        else _rt.MainContext.Post(_ => a(), null);
    }

    /// <summary>Destroys <paramref name="obj"/> at the end of this frame, after the late updates and before drawing.</summary>
    internal void DestroyAtEndOfFrame(EngineObject obj)
    {
        if (!_endOfFrameDestroys.Contains(obj)) _endOfFrameDestroys.Add(obj);
    }

    internal void AddTimer(ScaledTimer t) { if (!_timers.Contains(t)) _timers.Add(t); }
    internal void RemoveTimer(ScaledTimer t) => _timers.Remove(t);
    internal double Clock(bool unscaled) => unscaled ? _rt.Time.UnscaledTime : _rt.Time.Time;

    internal void RunFrame(float unscaledDelta)
    {
        bool nested = _inFrame;
        _inFrame = true;
        try { RunFrame(unscaledDelta, nested); }
        finally { _inFrame = nested; }
    }

    private void RunFrame(float unscaledDelta, bool nested)
    {
        _rt.Time.Advance(unscaledDelta);
        int frame = _rt.Time.FrameCount;

        // 1. intake
        try { Intake?.Invoke(); } catch (Exception e) { EngineLog.LogException(e); }
        _rt.MainContext.Drain();
        _rt.Scenes.ProcessPendingLoads(frame);

        // 2. first-frame starts
        if (_pendingStart.Count > 0)
        {
            var starting = Copy(_pendingStart, _startScratch, nested);
            _pendingStart.Clear();
            foreach (var c in starting)
            {
                if (c.IsDestroyed) continue;
                if (!c.IsActiveAndEnabled) { _pendingStart.Add(c); continue; }
                c.InvokeStart();
            }
            starting.Clear();
        }

        // 3. per-frame hooks
        if (_tickers.Count > 0)
        {
            var tickers = Copy(_tickers, _tickScratch, nested);
            foreach (var t in tickers)
            {
                try { t.Tick(); } catch (Exception e) { EngineLog.LogException(e); }
            }
            tickers.Clear();
        }

        // 4. component updates
        if (_dirtyComponents) Compact();
        for (int i = 0; i < _updates.Count; i++)
        {
            var c = _updates[i];
            if (c.Started && c.IsActiveAndEnabled) c.InvokeUpdate();
        }

        // 5. frame waits and timers
        if (_frameWaits.Count > 0)
        {
            var due = nested ? new List<(FrameWait, short)>() : _dueScratch;
            TakeDue(_frameWaits, due, frame);
            foreach (var (wait, token) in due) wait.Settle(token, cancel: false);
            due.Clear();
        }
        if (_timedWaits.Count > 0)
        {
            var due = nested ? new List<(FrameWait, short)>() : _dueScratch;
            TakeDue(_timedWaits, due, frame);
            foreach (var (wait, token) in due) wait.Settle(token, cancel: false);
            due.Clear();
        }
        if (_timers.Count > 0)
        {
            var timers = Copy(_timers, _timerScratch, nested);
            foreach (var t in timers) t.Poll();
            timers.Clear();
        }

        // 6. late updates
        if (_dirtyComponents) Compact();
        for (int i = 0; i < _lateUpdates.Count; i++)
        {
            var c = _lateUpdates[i];
            if (c.Started && c.IsActiveAndEnabled) c.InvokeLateUpdate();
        }

        // 7. end-of-frame destruction (what is asked for while destroying goes too)
        if (_endOfFrameDestroys.Count > 0)
        {
            for (int i = 0; i < _endOfFrameDestroys.Count; i++) EngineObject.Destroy(_endOfFrameDestroys[i]);
            _endOfFrameDestroys.Clear();
        }

        // 8. render
        try { Render?.Invoke(); } catch (Exception e) { EngineLog.LogException(e); }
    }

    /// <summary>
    /// Moves the waits that are due (or whose cancellation came from another thread) from
    /// <paramref name="waits"/> into <paramref name="due"/>, in order, and drops those already
    /// ended. Taken out before any completes: a continuation may wait again at once.
    /// </summary>
    private void TakeDue(List<(FrameWait Wait, short Token)> waits, List<(FrameWait Wait, short Token)> due, int frame)
    {
        due.Clear();
        int kept = 0;
        for (int i = 0; i < waits.Count; i++)
        {
            var w = waits[i];
            if (!w.Wait.IsPending(w.Token)) continue;   // cancelled on the main thread already
            if (IsDue(w.Wait, waits == _timedWaits, frame) || w.Wait.CancelRequested) due.Add(w);
            else waits[kept++] = w;
        }
        waits.RemoveRange(kept, waits.Count - kept);
    }

    private bool IsDue(FrameWait w, bool timed, int frame) =>
        timed ? !(Clock(w.Unscaled) + 1e-9 < w.DueTime) : w.DueFrame <= frame;

    private static List<T> Copy<T>(List<T> from, List<T> scratch, bool nested)
    {
        var into = nested ? new List<T>(from.Count) : scratch;
        into.Clear();
        into.AddRange(from);
        return into;
    }

    private void Compact()
    {
        _updates.RemoveAll(c => c.IsDestroyed);
        _lateUpdates.RemoveAll(c => c.IsDestroyed);
        _pendingStart.RemoveAll(c => c.IsDestroyed);
        _allComponents.RemoveAll(c => c.IsDestroyed);
        _dirtyComponents = false;
    }

    internal void BroadcastFocus(bool focus)
    {
        foreach (var c in _allComponents.ToArray()) if (!c.IsDestroyed && c.IsActiveAndEnabled) c.InvokeFocus(focus);
    }

    internal void BroadcastPause(bool pause)
    {
        foreach (var c in _allComponents.ToArray()) if (!c.IsDestroyed && c.IsActiveAndEnabled) c.InvokePause(pause);
    }

    internal void CancelAllWaits()
    {
        // Taken out first: a cancelled awaiter may wait again while the rest are being cancelled.
        var waits = _frameWaits.Concat(_timedWaits).ToArray();
        _frameWaits.Clear();
        _timedWaits.Clear();
        _timers.Clear();
        foreach (var (wait, token) in waits) wait.Settle(token, cancel: true);
    }
}

/// <summary>A one-shot or periodic timer on scaled (or unscaled) game time, fired on the main thread.</summary>
public sealed class ScaledTimer : IDisposable, ITimer
{
    private readonly FrameLoop _loop;
    private readonly bool _unscaled;
    private readonly Action _callback;
    private double _due = double.PositiveInfinity;
    private double _period = -1;
    private bool _disposed;

    internal ScaledTimer(FrameLoop loop, bool unscaled, Action callback)
    {
        _loop = loop; _unscaled = unscaled; _callback = callback;
    }

    /// <summary>Arms the timer: first after <paramref name="dueSeconds"/>, then every <paramref name="periodSeconds"/> (negative: once).</summary>
    public void Change(double dueSeconds, double periodSeconds)
    {
        if (_disposed) return;
        _period = periodSeconds;
        if (double.IsInfinity(dueSeconds) || dueSeconds < 0) { _due = double.PositiveInfinity; _loop.Post(() => _loop.RemoveTimer(this)); return; }
        _due = _loop.Clock(_unscaled) + dueSeconds;
        _loop.Post(() => { if (!_disposed) _loop.AddTimer(this); });
    }

    bool ITimer.Change(TimeSpan dueTime, TimeSpan period)
    {
        Change(dueTime == Timeout.InfiniteTimeSpan ? -1 : dueTime.TotalSeconds,
               period == Timeout.InfiniteTimeSpan || period <= TimeSpan.Zero ? -1 : period.TotalSeconds);
        return true;
    }

    internal void Poll()
    {
        if (_disposed) return;
        if (_loop.Clock(_unscaled) + 1e-9 < _due) return;
        if (_period > 0) _due += _period; else { _due = double.PositiveInfinity; _loop.RemoveTimer(this); }
        try { _callback(); } catch (Exception e) { EngineLog.LogException(e); }
    }

    public void Dispose() { _disposed = true; _loop.Post(() => _loop.RemoveTimer(this)); }
    public ValueTask DisposeAsync() { Dispose(); return ValueTask.CompletedTask; }
}
