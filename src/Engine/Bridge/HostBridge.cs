using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Bridge;

/// <summary>A command from the host: a method with one string argument on a named object.</summary>
public readonly record struct HostCommand(string ObjectName, string Method, string Argument);

/// <summary>How commands reach the bridge and messages reach the host.</summary>
public interface IHostTransport : IDisposable
{
    /// <summary>Begins delivering host commands to <paramref name="bridge"/> (from any thread).</summary>
    void Start(HostBridge bridge);
    /// <summary>Delivers one message to the host; called in order.</summary>
    void SendToHost(string message);
    /// <summary>Tells the host that a scene has loaded.</summary>
    void NotifySceneLoaded(string sceneName) { }
}

/// <summary>
/// Passes strings both ways between the host and named objects. Commands are queued from any
/// thread and dispatched on the main thread at the start of a frame to a method marked
/// <see cref="HostMethodAttribute"/> on a component of the active object of that name. Any other
/// name (a property setter, a public method that is not a command) is an unknown method. An
/// unknown object or method is a warning; a command that throws is logged at Exception level and
/// the bridge goes on.
/// </summary>
public sealed class HostBridge : IDisposable
{
    private readonly ConcurrentQueue<HostCommand> _commands = new();
    private long _queuedChars;
    private readonly object _sendGate = new();
    private readonly EngineRuntime _rt;
    private IHostTransport? _transport;

    internal HostBridge(EngineRuntime rt)
    {
        _rt = rt;
        rt.Loop.Intake += Dispatch;
        rt.Scenes.SceneLoaded += s => { try { _transport?.NotifySceneLoaded(s.Name); } catch (Exception e) { EngineLog.LogException(e); } };
    }

    public IHostTransport? Transport => _transport;

    /// <summary>
    /// Throws when a method of <paramref name="assembly"/> is marked as a host command but the host
    /// could not call it (it must be a public instance method that takes one string and returns
    /// nothing or a task). The program checks its own assembly at start-up, so such a method stops
    /// the start instead of failing quietly at its first command.
    /// </summary>
    public static void CheckCommands(Assembly assembly)
    {
        var faults = HostMethodTable.Uncallable(assembly);
        if (faults.Count > 0)
            throw new InvalidOperationException($"Host commands the host cannot call (each must be a public instance method that takes one string and returns nothing or a task): {string.Join(", ", faults)}");
    }

    /// <summary>Raised after each message was handed to the transport.</summary>
    public event Action<string>? MessageSent;

    public void Attach(IHostTransport transport)
    {
        _transport?.Dispose();
        _transport = transport;
        transport.Start(this);
    }

    /// <summary>Queues a host command; safe from any thread.</summary>
    public void EnqueueCommand(string objectName, string method, string argument)
    {
        Interlocked.Add(ref _queuedChars, Size(objectName, method, argument));
        _commands.Enqueue(new HostCommand(objectName, method, argument));
    }

    /// <summary>Characters of the commands queued and not yet dispatched; a transport reads less while it is high.</summary>
    public long QueuedCommandChars => Interlocked.Read(ref _queuedChars);

    private static long Size(string objectName, string method, string argument) => (long)objectName.Length + method.Length + argument.Length;

    /// <summary>Hands a message to the host, in call order. Throws when the transport fails.</summary>
    public void SendToHost(string message)
    {
        lock (_sendGate) _transport?.SendToHost(message);
        // The message is delivered; a listener that fails is its own fault, not the delivery's.
        try { MessageSent?.Invoke(message); }
        catch (Exception e) { EngineLog.LogException(e); }
    }

    /// <summary>Dispatches every queued command; runs on the main thread at frame intake.</summary>
    public void Dispatch()
    {
        int n = _commands.Count;
        for (int i = 0; i < n && _commands.TryDequeue(out var cmd); i++)
        {
            Interlocked.Add(ref _queuedChars, -Size(cmd.ObjectName, cmd.Method, cmd.Argument));
            Execute(cmd);
        }
    }

    private static void Execute(HostCommand cmd)
    {
        var go = GameObject.Find(cmd.ObjectName);
        if (go == null)
        {
            EngineLog.LogWarning($"Host command {cmd.Method} for unknown object '{cmd.ObjectName}' ignored");
            return;
        }
        foreach (var c in go.Components)
        {
            if (c.IsDestroyed) continue;
            var m = HostMethodTable.Find(c.GetType(), cmd.Method);
            if (m == null) continue;
            try
            {
                var result = m.Invoke(c, new object?[] { cmd.Argument });
                if (result is Task t) t.Forget();
            }
            catch (TargetInvocationException e) { EngineLog.LogException(e.InnerException ?? e); }
            catch (Exception e) { EngineLog.LogException(e); }
            return;
        }
        EngineLog.LogWarning($"Host command {cmd.Method} not found on object '{cmd.ObjectName}'");
    }

    public void Dispose()
    {
        _rt.Loop.Intake -= Dispatch;
        _transport?.Dispose();
        _transport = null;
    }
}

/// <summary>Keeps messages in memory and lets tests send commands; for tests and embedding in one process.</summary>
public sealed class InProcessHostTransport : IHostTransport
{
    private readonly List<string> _messages = new();
    private readonly List<string> _scenes = new();
    private readonly int _keep;
    private HostBridge? _bridge;

    /// <param name="keep">
    /// How many of the latest messages <see cref="Messages"/> holds: all of them by default (tests
    /// read them back); a long run without a real host (the desktop program's built-in demo host,
    /// or none) keeps a bounded number, so that its memory does not grow with every message sent.
    /// </param>
    public InProcessHostTransport(int keep = int.MaxValue) { _keep = Math.Max(0, keep); }

    public IReadOnlyList<string> Messages { get { lock (_messages) return _messages.ToArray(); } }
    public IReadOnlyList<string> LoadedScenes { get { lock (_scenes) return _scenes.ToArray(); } }
    public void Clear() { lock (_messages) _messages.Clear(); }

    public void Start(HostBridge bridge) => _bridge = bridge;

    public void SendToHost(string message)
    {
        lock (_messages)
        {
            if (_keep == 0) return;
            // dropped in halves, so that a bounded transport does not shift its list on every message
            if (_messages.Count >= _keep) _messages.RemoveRange(0, Math.Max(1, _messages.Count - _keep / 2));
            _messages.Add(message);
        }
    }

    public void NotifySceneLoaded(string sceneName) { lock (_scenes) _scenes.Add(sceneName); }

    /// <summary>Sends a command as the host would.</summary>
    public void Send(string objectName, string method, string argument) =>
        (_bridge ?? throw new InvalidOperationException("transport not attached")).EnqueueCommand(objectName, method, argument);

    public void Dispose() { }
}
