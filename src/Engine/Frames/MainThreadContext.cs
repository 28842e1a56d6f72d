using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// The main thread's synchronization context. Work posted from any thread is queued and run in
/// order at the start of the next frame; work posted from the main thread itself is queued too
/// (continuations of main-thread completions run inline through the awaiter, not through here).
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (MainThread.IsMainThread) { d(state); return; }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        _queue.Enqueue((_ => { try { d(state); } catch (Exception e) { error = e; } finally { done.Set(); } }, null));
        done.Wait();
        if (error != null) throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was queued before this call; later posts wait for the next drain.</summary>
    internal void Drain()
    {
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var item); i++)
        {
            try { item.Callback(item.State); }
            catch (Exception e) { EngineLog.LogException(e); }
        }
    }

    internal int PendingCount => _queue.Count;
}
