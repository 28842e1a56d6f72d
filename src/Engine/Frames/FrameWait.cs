using System.Threading.Tasks.Sources;

namespace Engine;

/// <summary>
/// One pooled wait for a frame or for a moment of game time: the source behind the value tasks
/// that <see cref="FrameLoop.WaitFrames"/> and <see cref="FrameLoop.Delay"/> hand out. A wait is
/// armed on the main thread, completed there by the frame loop (or cancelled),
/// and goes back to its loop's pool once its awaiter has read the result, so waiting a frame
/// allocates nothing in steady state. Each arming has its own token: a stale value task, or a late
/// cancellation of an earlier arming, cannot touch a later one.
/// </summary>
internal sealed class FrameWait : IValueTaskSource
{
    private static readonly Action<object?> OnCancellation = static state => ((FrameWait)state!).CancellationRequested();

    private readonly FrameLoop _loop;
    private ManualResetValueTaskSourceCore<bool> _core;
    private CancellationTokenRegistration _registration;
    private CancellationToken _cancellation;
    private volatile bool _cancelRequested;
    private bool _settled;

    internal FrameWait(FrameLoop loop) { _loop = loop; }

    /// <summary>The frame in whose update phase a frame wait completes.</summary>
    internal int DueFrame { get; private set; }

    /// <summary>The clock reading (scaled, or unscaled when <see cref="Unscaled"/>) at which a timed wait completes.</summary>
    internal double DueTime { get; private set; }
    internal bool Unscaled { get; private set; }

    /// <summary>Set from any thread by the wait's cancellation; the frame loop then ends the wait cancelled.</summary>
    internal bool CancelRequested => _cancelRequested;

    /// <summary>Arms the wait for <paramref name="dueFrame"/>; the returned token names this arming.</summary>
    internal short Arm(int dueFrame, CancellationToken ct)
    {
        DueFrame = dueFrame;
        return Arm(ct);
    }

    /// <summary>Arms the wait for the clock reading <paramref name="dueTime"/>; the returned token names this arming.</summary>
    internal short ArmTimed(double dueTime, bool unscaled, CancellationToken ct)
    {
        DueTime = dueTime;
        Unscaled = unscaled;
        return Arm(ct);
    }

    private short Arm(CancellationToken ct)
    {
        _settled = false;
        _cancelRequested = false;
        _cancellation = ct;
        if (ct.CanBeCanceled) _registration = ct.UnsafeRegister(OnCancellation, this);
        return _core.Version;
    }

    /// <summary>True while the arming named by <paramref name="token"/> has not ended.</summary>
    internal bool IsPending(short token) => token == _core.Version && !_settled;

    /// <summary>Ends the arming named by <paramref name="token"/>: cancelled when asked (or when its cancellation came), else done.</summary>
    internal void Settle(short token, bool cancel)
    {
        if (!IsPending(token)) return;
        _settled = true;
        _registration.Dispose();
        _registration = default;
        if (cancel || _cancelRequested) _core.SetException(new OperationCanceledException(_cancellation));
        else _core.SetResult(true);
    }

    private void CancellationRequested()
    {
        // On the main thread the wait ends at once, as a cancelled task would; from another thread
        // the frame loop ends it in its next frame-wait phase (the registration is disposed before
        // the wait is armed again, so the flag always belongs to the arming that registered it).
        _cancelRequested = true;
        if (MainThread.IsMainThread) Settle(_core.Version, cancel: true);
    }

    public ValueTaskSourceStatus GetStatus(short token) => _core.GetStatus(token);

    public void OnCompleted(Action<object?> continuation, object? state, short token, ValueTaskSourceOnCompletedFlags flags)
    {
        // Waits complete on the main thread inside the frame: an awaiter on the main thread
        // continues right there, as it does after a task completed on that thread, instead of being
        // queued on its context for later (whatever context the thread has: the engine's, or a test
        // runner's around it).
        if (MainThread.IsMainThread) flags &= ~ValueTaskSourceOnCompletedFlags.UseSchedulingContext;
        _core.OnCompleted(continuation, state, token, flags);
    }

    public void GetResult(short token)
    {
        bool mine = IsCurrentAndEnded(token);
        try { _core.GetResult(token); }
        finally
        {
            if (mine)
            {
                _cancellation = default;
                _core.Reset();
                _loop.ReturnWait(this);
            }
        }
    }

    private bool IsCurrentAndEnded(short token) => token == _core.Version && _settled;
}
