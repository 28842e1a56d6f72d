namespace Engine.Content;

/// <summary>State of a content operation.</summary>
public enum ContentStatus
{
    None = 0,
    Succeeded = 1,
    Failed = 2,
}

/// <summary>
/// One content operation shared by every handle on it. The content system counts the handles; when the
/// last one is released the operation's content is given back (and its bundles unloaded when nothing
/// else holds them). Released before it is done, it is cancelled: nothing waits for its result.
/// </summary>
internal sealed class ContentOperation
{
    private readonly TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource<object?> _outcome = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly CancellationTokenSource _cancel = new();
    private Func<float>? _progress;
    internal Action<ContentOperation>? OnLastRelease;
    internal int RefCount;

    public bool IsDone { get; private set; }
    public ContentStatus Status { get; private set; }
    public Exception? Exception { get; private set; }
    public object? Result { get; private set; }
    public Task Completion => _done.Task;
    /// <summary>The result, or the failure; kept whatever happens to the handles afterwards.</summary>
    public Task<object?> Outcome => _outcome.Task;

    /// <summary>Cancelled when the last handle is released before the operation is done.</summary>
    public CancellationToken Cancellation => _cancel.Token;

    public float PercentComplete => IsDone ? 1f : Math.Clamp(_progress?.Invoke() ?? 0f, 0f, 1f);

    internal void SetProgress(Func<float> progress) => _progress = progress;

    internal void Succeed(object? result)
    {
        if (IsDone) return;
        Result = result;
        Status = ContentStatus.Succeeded;
        IsDone = true;
        _outcome.TrySetResult(result);
        _done.TrySetResult();
    }

    internal void Fail(Exception e)
    {
        if (IsDone) return;
        Exception = e;
        Status = ContentStatus.Failed;
        IsDone = true;
        _outcome.TrySetException(e);
        _done.TrySetResult();
    }

    internal void ReleaseOne()
    {
        if (--RefCount != 0) return;
        if (!IsDone) _cancel.Cancel();
        OnLastRelease?.Invoke(this);
    }
}

/// <summary>
/// A hold on one content operation. An empty or released handle is not valid, counts as done, reads as
/// status None with no exception and no result. <see cref="Task"/> completes when the operation is done,
/// failed or not (it never faults: read <see cref="Status"/> and <see cref="OperationException"/>).
/// </summary>
public sealed class ContentHandle<T>
{
    private ContentOperation? _op;

    internal ContentHandle(ContentOperation op)
    {
        _op = op;
        op.RefCount++;
    }

    /// <summary>A handle that holds nothing.</summary>
    public ContentHandle() { }

    public bool IsValid => _op != null;
    public bool IsDone => _op?.IsDone ?? true;
    public ContentStatus Status => _op?.Status ?? ContentStatus.None;
    public Exception? OperationException => _op?.Exception;
    /// <summary>0 to 1; follows the bytes received while the operation downloads, 1 when done.</summary>
    public float PercentComplete => _op?.PercentComplete ?? 0f;
    public T? Result => _op is { Status: ContentStatus.Succeeded, Result: T t } ? t : default;
    public Task Task => _op?.Completion ?? Task.CompletedTask;

    /// <summary>
    /// The result once done; faults with the operation's failure. Unlike the handle's state it is kept
    /// after a release, so it serves handles that release themselves when done.
    /// </summary>
    public async Task<T> ToTask()
    {
        if (_op == null) throw new InvalidOperationException("The handle holds no operation");
        var result = await _op.Outcome;
        return result is T t ? t : throw new ContentException($"The operation's result is not a {typeof(T).Name}");
    }

    /// <summary>Gives this handle's hold back; later calls do nothing.</summary>
    public void Release()
    {
        var op = _op;
        _op = null;
        op?.ReleaseOne();
    }
}
