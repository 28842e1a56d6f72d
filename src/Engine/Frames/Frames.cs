using R3;

namespace Engine;

/// <summary>Awaitable waits on the frame loop and fire-and-forget reporting.</summary>
public static class Frames
{
    private static FrameLoop Loop => EngineRuntime.Require().Loop;

    /// <summary>
    /// Completes in the update phase of the next frame. Pooled, so that waiting every frame
    /// allocates nothing: await it once (or keep it with <see cref="ValueTask.AsTask"/>).
    /// </summary>
    public static ValueTask NextFrame(CancellationToken ct = default) => Loop.WaitFrames(1, ct);

    /// <summary>Completes in the update phase of frame now + n (n ≤ 0: at once); pooled like <see cref="NextFrame"/>.</summary>
    public static ValueTask WaitFrames(int frames, CancellationToken ct = default) => Loop.WaitFrames(frames, ct);

    /// <summary>
    /// Completes after that many seconds of scaled game time; stands still at time scale 0. Pooled
    /// like <see cref="NextFrame"/>: await it once (or keep it with <see cref="ValueTask.AsTask"/>).
    /// </summary>
    public static ValueTask Delay(double seconds, CancellationToken ct = default) => Loop.Delay(seconds, false, ct);
    public static ValueTask Delay(TimeSpan time, CancellationToken ct = default) => Loop.Delay(time.TotalSeconds, false, ct);

    /// <summary>Completes after that many seconds of real time, whatever the time scale; pooled like <see cref="Delay(double, CancellationToken)"/>.</summary>
    public static ValueTask DelayUnscaled(double seconds, CancellationToken ct = default) => Loop.Delay(seconds, true, ct);

    /// <summary>Completes when the first task does; gives its index.</summary>
    public static async Task<int> WhenAny(params Task[] tasks)
    {
        var first = await Task.WhenAny(tasks);
        return Array.IndexOf(tasks, first);
    }

    /// <summary>
    /// Calls <paramref name="action"/> once a frame, with the per-frame hooks, until <paramref name="ct"/>
    /// is cancelled. Nothing is allocated per frame.
    /// </summary>
    public static void EveryFrame(Action action, CancellationToken ct)
    {
        if (ct.IsCancellationRequested) return;
        var loop = EngineRuntime.Require().Loop;
        var ticker = new FrameAction(action);
        loop.AddTicker(ticker);
        ct.Register(() => loop.RemoveTicker(ticker));
    }

    private sealed class FrameAction : IFrameTicker
    {
        private readonly Action _action;
        public FrameAction(Action action) { _action = action; }
        public void Tick() => _action();
    }

    /// <summary>Queues an action for the main thread from any thread, in order.</summary>
    public static void PostToMainThread(this EngineRuntime rt, Action action) => rt.MainContext.Post(_ => action(), null);

    /// <summary>
    /// Starts work without waiting. A failure that is not a cancellation is written to the engine log
    /// at Exception level; a cancellation ends silently.
    /// </summary>
    public static void Forget(this Task task)
    {
        if (task.IsCompleted) { Report(task); return; }
        task.ContinueWith(Report, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    public static void Forget<T>(this Task<T> task) => ((Task)task).Forget();

    private static void Report(Task t)
    {
        if (!t.IsFaulted) return;
        var e = t.Exception!.InnerExceptions.Count == 1 ? t.Exception.InnerException! : t.Exception;
        if (e is OperationCanceledException) return;
        if (MainThread.IsMainThread || EngineRuntime.Current == null) EngineLog.LogException(e);
        else EngineRuntime.Current.PostToMainThread(() => EngineLog.LogException(e));
    }

    /// <summary>
    /// Completes with the first value of <paramref name="source"/> that matches; with a reactive
    /// property that already matches, at once. Completion happens inside the setter that produced
    /// the value, so a main-thread awaiter continues there. When the source ends first, the task
    /// ends too: faulted with the source's error, or with an <see cref="InvalidOperationException"/>
    /// when it completed without a matching value; cancelled when <paramref name="ct"/> is.
    /// </summary>
    public static Task<T> FirstValueAsync<T>(this Observable<T> source, Func<T, bool> predicate, CancellationToken ct = default) =>
        source.FirstAsync(predicate, ct);

    public static Task<T> FirstValueAsync<T>(this Observable<T> source, CancellationToken ct = default) =>
        source.FirstValueAsync(_ => true, ct);
}
