using Corvelan;
using Corvelan.Common.Models;
using Corvelan.Common.Net;
using Engine.Injection;
using R3;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Vantor.Speech.Tests;

/// <summary>
/// A headless runtime with an in-memory log and a <see cref="SocketIo"/> built by the container from a
/// global model, the way the lesson context builds it. The frame loop runs in real time while a test
/// waits on the service (bounded waits only).
/// </summary>
public sealed class SpeechTestRuntime : IDisposable
{
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    public EngineRuntime Rt { get; }
    public MemoryLogSink Log { get; } = new();
    public GlobalModel GlobalModel { get; } = new();
    public SocketIo SocketIo { get; private set; } = null!;
    /// <summary>Every value the connected flag gave its subscriber, the current one first.</summary>
    public List<bool> ConnectedValues { get; } = new();
    public int ErrorEvents { get; private set; }
    private bool _disposed;
    private IDisposable? _subscriptions;

    public SpeechTestRuntime()
    {
        Rt = EngineRuntime.Create(new EngineOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "speech-tests-" + Guid.NewGuid().ToString("N")) });
        EngineLog.Console.Enabled = false;
        EngineLog.AddSink(Log);
    }

    /// <summary>
    /// Builds and starts the service with the given address and key, on the runtime's main-thread
    /// context or, to show that the service does not depend on it, on <paramref name="startOn"/>.
    /// </summary>
    public SocketIo Start(string? apiBase, string? key, SynchronizationContext? startOn = null)
    {
        SynchronizationContext.SetSynchronizationContext(startOn ?? Rt.MainContext);
        GlobalModel.ApiBase = apiBase;
        GlobalModel.TtsKey = key;
        var builder = new ContainerBuilder("speech-test");
        builder.BindInstance(GlobalModel);
        builder.BindInstance<ILog>(new Corvelan.Log());
        SocketIo = builder.Build().Instantiate<SocketIo>();
        SocketIo.Initialize();
        _subscriptions = Disposable.Combine(
            SocketIo.IsConnected.Subscribe(v => ConnectedValues.Add(v)),
            SocketIo.OnError.Subscribe(_ => ErrorEvents++));
        return SocketIo;
    }

    public bool RunUntil(Func<bool> condition, TimeSpan? timeout = null)
    {
        UseMainContext();
        return Rt.RunUntil(condition, timeout ?? Wait);
    }

    /// <summary>
    /// Puts the runtime's main-thread context back as the thread's current one. xunit runs each test
    /// method under a context of its own, set over the runtime's after the test class was built, and
    /// before disposing the class it waits for everything posted through that context; work that
    /// reached the runtime's queue after the last frame would then never run and the test never end.
    /// </summary>
    private void UseMainContext() => SynchronizationContext.SetSynchronizationContext(Rt.MainContext);

    /// <summary>Runs frames until the task ends and gives it back (failed or not).</summary>
    public Task Await(Task task, TimeSpan? timeout = null)
    {
        Assert.True(RunUntil(() => task.IsCompleted, timeout), "the task did not complete in time");
        return task;
    }

    public bool WaitConnected(TimeSpan? timeout = null) => RunUntil(() => SocketIo.IsConnected.CurrentValue, timeout);

    /// <summary>
    /// Waits for the first connection and for the first connect call's own completion, which reaches the
    /// main thread on its own (with the connected event or a frame later), so no start-up line comes late.
    /// </summary>
    public bool WaitFirstConnect(TimeSpan? timeout = null) =>
        RunUntil(() => SocketIo.IsConnected.CurrentValue && SocketLines().Contains("awaited first connect"), timeout);

    /// <summary>Socket.io channel lines, in order.</summary>
    public List<string> SocketLines() => Log.Lines.Select(l => l.Condition)
        .Where(c => c.StartsWith("(Socket.io): ", StringComparison.Ordinal))
        .Select(c => c["(Socket.io): ".Length..]).ToList();

    public void StopService()
    {
        _subscriptions?.Dispose();
        _subscriptions = null;
        SocketIo?.Dispose();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        StopService();
        Rt.Dispose();
        EngineLog.Console.Enabled = true;
    }
}
