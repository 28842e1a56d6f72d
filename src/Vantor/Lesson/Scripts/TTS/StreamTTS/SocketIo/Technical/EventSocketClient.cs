using System.Text.Json;
using Engine;
using SocketIOClient;
using SocketIOClient.Transport;

namespace Corvelan.Common.Net;

/// <summary>A connect attempt that the server answered with a Socket.IO connect error (for example a refused key).</summary>
public sealed class EventSocketRefusedException : Exception
{
    /// <summary>How the message of a refusal by the server begins; the server's own reason follows.</summary>
    public const string RefusedPrefix = "The server refused the connection: ";

    public EventSocketRefusedException(string message) : base(message) { }

    /// <summary>The server's refusal with its reason (the text of its connect error).</summary>
    public static EventSocketRefusedException ByServer(string reason) => new(RefusedPrefix + reason);
}

/// <summary>
/// A Socket.IO client (Engine.IO 4 over WebSocket) with its own connection management.
/// <para>
/// Every connect attempt uses a fresh inner client without reconnection of its own; this class owns
/// the attempts: an attempt counts as connected only once the server has admitted the client, a
/// failed attempt or a drop (any reason: a server-side disconnect, or a server silent for longer than
/// its ping interval and time-out, which the inner client would not notice) is followed by the next
/// attempt after an exponential, randomised delay, and stopping ends every pending attempt and delay.
/// An attempt the server refused (its connect error, a refused key say) is not a network fault:
/// asking again soon would only be refused again, so refusals in a row wait for the longer refusal
/// delays instead, until <see cref="RetryNow"/> (new credentials) cuts the wait short.
/// </para>
/// <para>
/// Connection events are raised on the client's own threads, one at a time, in this order: a failed
/// first attempt raises <see cref="OnError"/>; a drop raises <see cref="OnDisconnected"/>; each
/// reconnection attempt raises <see cref="OnReconnectAttempt"/>, then either <see cref="OnConnected"/>
/// and <see cref="OnReconnected"/>, or <see cref="OnReconnectError"/> (a refused attempt also raises
/// <see cref="OnError"/> before it); when the attempts run out, <see cref="OnReconnectFailed"/>.
/// </para>
/// <para>
/// Server-event handlers registered with <see cref="On"/> run through the handler context given at
/// construction (the main thread), in arrival order; events of a connection whose drop has been
/// announced are not delivered.
/// </para>
/// </summary>
public sealed class EventSocketClient : IDisposable, IEventSocketClient
{
    private static readonly TimeSpan SilenceCheckPeriod = TimeSpan.FromMilliseconds(250);
    /// <summary>The longest <see cref="Dispose"/> waits for the connection loop: leaving a connection takes at most <see cref="LeaveWait"/>.</summary>
    public static readonly TimeSpan StopWait = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan LeaveWait = TimeSpan.FromSeconds(2);
    /// <summary>True in the connection loop and in whatever it calls or starts (its events and handlers).</summary>
    private readonly AsyncLocal<bool> _onRunLoop = new();
    private readonly object _gate = new();
    private readonly object _raiseGate = new();
    private readonly Dictionary<string, Action<EventSocketResponse>> _handlers = new(StringComparer.Ordinal);
    private readonly SynchronizationContext? _handlerContext;
    private readonly ReconnectionBackoff _backoff;
    private readonly ReconnectionBackoff _refusedBackoff;
    private IReadOnlyDictionary<string, string> _headers;
    /// <summary>Ends the delay before the next attempt early; guarded by the gate.</summary>
    private CancellationTokenSource? _delay;
    /// <summary>Set by <see cref="RetryNow"/> outside a delay, so the next delay is skipped; guarded by the gate.</summary>
    private bool _retryNow;
    private readonly CancellationTokenSource _stop = new();
    private readonly TaskCompletionSource _firstConnect = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Task? _run;
    private Session? _live;
    private bool _stopped;
    private int _attempts;

    /// <param name="serverUri">The server; its path names the Socket.IO namespace, its query is not used. Null: a client that never connects.</param>
    /// <param name="handlerContext">Where server-event handlers run; null runs them on the client's threads.</param>
    public EventSocketClient(Uri? serverUri, EventSocketOptions options, SynchronizationContext? handlerContext, Func<double>? random = null)
    {
        ServerUri = serverUri == null ? null : WithoutQuery(serverUri);
        Options = options;
        _handlerContext = handlerContext;
        _backoff = ReconnectionBackoff.From(options, random);
        _refusedBackoff = new ReconnectionBackoff(options.RefusedReconnectionDelay, options.RefusedReconnectionDelayMax, options.RandomizationFactor, random);
        _headers = new Dictionary<string, string>(options.ExtraHeaders);
    }

    public Uri? ServerUri { get; }
    public EventSocketOptions Options { get; }

    /// <summary>Socket.IO namespace the client joins: the address's path, or "/".</summary>
    public string Namespace => ServerUri == null || ServerUri.AbsolutePath is "" or "/" ? "/" : ServerUri.AbsolutePath;

    /// <summary>True while a connection is up (from its connected event to its disconnected event).</summary>
    public bool Connected => Volatile.Read(ref _live) != null;

    /// <summary>Reconnection attempts made since the last connection.</summary>
    public int Attempts => Volatile.Read(ref _attempts);

    public event EventHandler? OnConnected;
    public event EventHandler<string>? OnDisconnected;
    public event EventHandler<string>? OnError;
    public event EventHandler<int>? OnReconnectAttempt;
    public event EventHandler<int>? OnReconnected;
    public event EventHandler<Exception>? OnReconnectError;
    public event EventHandler? OnReconnectFailed;

    /// <summary>The headers connect attempts send.</summary>
    public IReadOnlyDictionary<string, string> Headers => Volatile.Read(ref _headers);

    /// <summary>The headers the next connect attempts send, in place of the options' ones (a new key, say); a connection that is up keeps its own.</summary>
    public void SetHeaders(IReadOnlyDictionary<string, string> headers) =>
        Volatile.Write(ref _headers, new Dictionary<string, string>(headers));

    /// <summary>
    /// Makes the next connect attempt at once: the delay under way ends now, or, when an attempt is
    /// under way, the delay after it is skipped. The count of refusals starts again. Nothing happens
    /// while connected, or before the first <see cref="ConnectAsync"/>.
    /// </summary>
    public void RetryNow()
    {
        lock (_gate)
        {
            if (_run == null || _stopped || Connected) return;
            _retryNow = true;
            _delay?.Cancel();
        }
    }

    /// <summary>Sets the handler of a named server event (replacing an earlier one).</summary>
    public void On(string eventName, Action<EventSocketResponse> handler)
    {
        lock (_gate) _handlers[eventName] = handler;
    }

    public void Off(string eventName)
    {
        lock (_gate) _handlers.Remove(eventName);
    }

    /// <summary>
    /// Starts connecting (once; later calls join the first). Completes when the first connection is up,
    /// fails when reconnection is off or its attempts ran out before that, and is cancelled when the
    /// client is stopped first.
    /// </summary>
    public Task ConnectAsync()
    {
        lock (_gate)
        {
            if (_stopped) return Task.FromException(new ObjectDisposedException(nameof(EventSocketClient)));
            if (ServerUri == null) return Task.FromException(new InvalidOperationException("The socket has no server address"));
            _run ??= Task.Run(() => RunAsync(_stop.Token));
        }
        return _firstConnect.Task;
    }

    /// <summary>Sends an event whose one argument is the given JSON text, placed in the packet as JSON (not as a string).</summary>
    public Task EmitAsync(string eventName, string json, CancellationToken cancellationToken = default)
    {
        JsonElement argument;
        try
        {
            using var doc = JsonDocument.Parse(json);
            argument = doc.RootElement.Clone();
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            return Task.FromException(e);
        }
        return Emit(eventName, cancellationToken, [argument]);
    }

    /// <summary>Sends an event with no argument at all.</summary>
    public Task EmitAsync(string eventName, CancellationToken cancellationToken = default) =>
        Emit(eventName, cancellationToken, []);

    private Task Emit(string eventName, CancellationToken cancellationToken, object[] arguments)
    {
        if (cancellationToken.IsCancellationRequested) return Task.FromCanceled(cancellationToken);
        var session = Volatile.Read(ref _live);
        if (session == null) return Task.FromException(new EventSocketNotConnectedException($"Cannot send {eventName}: the socket is not connected"));
        try { return session.Inner.EmitAsync(eventName, cancellationToken, arguments); }
        catch (Exception e) { return Task.FromException(e); }
    }

    /// <summary>
    /// Stops for good: leaves the connection (raising <see cref="OnDisconnected"/> when one was up) and
    /// ends every retry. The task is the connection loop's, which ends once the connection is left.
    /// </summary>
    public Task DisconnectAsync() => Stop() ?? Task.CompletedTask;

    /// <summary>
    /// Stops like <see cref="DisconnectAsync"/> and waits for the connection loop to end (at most
    /// <see cref="StopWait"/>), so that nothing of the client runs on after it. Called from the loop's
    /// own events it does not wait for itself.
    /// </summary>
    public void Dispose()
    {
        var run = Stop();
        if (run == null || run.IsCompleted || _onRunLoop.Value) return;
        // The loop catches its own failures, so the wait only ever ends in time or not.
        if (!run.Wait(StopWait)) EngineLog.LogWarning("The socket's connection loop did not end within " + StopWait.TotalSeconds + " s of stopping");
    }

    /// <summary>Ends the connection loop's work; gives the loop's task (null when it never started).</summary>
    private Task? Stop()
    {
        Task? run;
        lock (_gate)
        {
            run = _run;
            if (_stopped) return run;
            _stopped = true;
        }
        _stop.Cancel();
        _firstConnect.TrySetCanceled();
        return run;
    }

    private async Task RunAsync(CancellationToken stop)
    {
        _onRunLoop.Value = true;
        bool reconnecting = false;
        int failed = 0;
        int refusals = 0;
        try
        {
            while (true)
            {
                if (reconnecting)
                {
                    if (failed >= Options.ReconnectionAttempts)
                    {
                        Raise(() => OnReconnectFailed?.Invoke(this, EventArgs.Empty));
                        _firstConnect.TrySetException(new EventSocketRefusedException("Reconnection attempts ran out"));
                        return;
                    }
                    var delay = refusals > 0 ? _refusedBackoff.Delay(refusals - 1) : _backoff.Delay(failed);
                    if (await DelayAsync(delay, stop).ConfigureAwait(false)) refusals = 0;
                    int attempt = ++failed;
                    Volatile.Write(ref _attempts, attempt);
                    Raise(() => OnReconnectAttempt?.Invoke(this, attempt));
                }

                var session = NewSession();
                Exception? failure = await OpenAsync(session, stop).ConfigureAwait(false);
                if (failure != null)
                {
                    lock (_raiseGate) session.Ended = true;
                    await CloseAsync(session, leave: false).ConfigureAwait(false);
                    stop.ThrowIfCancellationRequested();
                    refusals = failure is EventSocketRefusedException ? refusals + 1 : 0;
                    if (failure is EventSocketRefusedException || !reconnecting) Raise(() => OnError?.Invoke(this, failure.Message));
                    if (reconnecting) Raise(() => OnReconnectError?.Invoke(this, failure));
                    if (!Options.Reconnection)
                    {
                        _firstConnect.TrySetException(failure);
                        return;
                    }
                    reconnecting = true;
                    continue;
                }

                int took = failed;
                bool wasReconnecting = reconnecting;
                lock (_raiseGate)
                {
                    Volatile.Write(ref _live, session);
                    RaiseLocked(() => OnConnected?.Invoke(this, EventArgs.Empty));
                    if (wasReconnecting) RaiseLocked(() => OnReconnected?.Invoke(this, took));
                }
                failed = 0;
                refusals = 0;
                Volatile.Write(ref _attempts, 0);
                reconnecting = false;
                _firstConnect.TrySetResult();

                string reason = await WatchAsync(session, stop).ConfigureAwait(false);
                EndSession(session, reason);
                await CloseAsync(session, leave: false).ConfigureAwait(false);
                if (!Options.Reconnection) return;
                reconnecting = true;
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            // Stopped: leave the connection that is up, if any.
            var session = Volatile.Read(ref _live);
            if (session != null)
            {
                EndSession(session, DisconnectReason.IOClientDisconnect);
                await CloseAsync(session, leave: true).ConfigureAwait(false);
            }
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
        finally
        {
            _firstConnect.TrySetCanceled();
        }
    }

    /// <summary>The delay before the next attempt; true when <see cref="RetryNow"/> ended it early or skipped it.</summary>
    private async Task<bool> DelayAsync(TimeSpan delay, CancellationToken stop)
    {
        CancellationTokenSource early;
        lock (_gate)
        {
            if (_retryNow)
            {
                _retryNow = false;
                return true;
            }
            _delay = early = CancellationTokenSource.CreateLinkedTokenSource(stop);
        }
        try
        {
            // Never continued inline within the Cancel of RetryNow, which holds the gate.
            await Task.Delay(delay, early.Token).ConfigureAwait(ConfigureAwaitOptions.ForceYielding | ConfigureAwaitOptions.SuppressThrowing);
            stop.ThrowIfCancellationRequested();
            return early.IsCancellationRequested;
        }
        finally
        {
            lock (_gate)
            {
                _delay = null;
                _retryNow = false;
            }
            early.Dispose();
        }
    }

    /// <summary>
    /// Waits for the end of a live connection and gives its reason: the inner client's disconnect, or
    /// a ping time-out when the server has gone silent (the inner client does not notice that itself).
    /// </summary>
    private static async Task<string> WatchAsync(Session session, CancellationToken stop)
    {
        var closed = session.Closed.Task;
        while (true)
        {
            // a plain delay beside the close, so the periodic check throws nothing
            await Task.WhenAny(closed, Task.Delay(SilenceCheckPeriod, stop)).ConfigureAwait(false);
            if (closed.IsCompleted) return await closed.ConfigureAwait(false);
            stop.ThrowIfCancellationRequested();
            if (session.WebSocket?.IsSilentTooLong == true) return DisconnectReason.PingTimeout;
        }
    }

    /// <summary>One connect attempt: null when the server admitted the client, else why not.</summary>
    private async Task<Exception?> OpenAsync(Session session, CancellationToken stop)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop);
        timeout.CancelAfter(Options.ConnectionTimeout);
        try
        {
            // The inner connect can complete before the server admits (or refuses) the client:
            // the outcome is the first of its connected, error and disconnected events.
            await session.Inner.ConnectAsync().WaitAsync(timeout.Token).ConfigureAwait(false);
            return await session.Opened.Task.WaitAsync(timeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            throw;
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            return new TimeoutException($"No connection within {Options.ConnectionTimeout.TotalSeconds} s");
        }
        catch (Exception e)
        {
            return e;
        }
    }

    private Session NewSession()
    {
        var session = new Session(CreateInner());
        session.Inner.ClientWebSocketProvider = () => session.WebSocket = new WatchedWebSocket(new SystemNetWebSocketsClientWebSocket(session.Inner.Options.EIO));
        session.Inner.OnAny((eventName, response) => Deliver(session, eventName, response));
        session.Inner.OnError += (_, message) =>
        {
            // An error packet on a connection that is up; while connecting it is the attempt's outcome.
            lock (_raiseGate)
            {
                if (ReferenceEquals(Volatile.Read(ref _live), session) && !session.Ended)
                    RaiseLocked(() => OnError?.Invoke(this, message));
            }
        };
        return session;
    }

    private SocketIO CreateInner()
    {
        var inner = new SocketIO(ServerUri!, new SocketIOOptions
        {
            Path = Options.Path,
            Query = Options.Query.ToList(),
            ExtraHeaders = new Dictionary<string, string>(Volatile.Read(ref _headers)),
            Transport = TransportProtocol.WebSocket,
            EIO = 4,
            ConnectionTimeout = Options.ConnectionTimeout,
            Reconnection = false,
        });
        return inner;
    }

    /// <summary>Announces the end of a connection once; its later events are no longer delivered.</summary>
    private void EndSession(Session session, string reason)
    {
        lock (_raiseGate)
        {
            if (session.Ended) return;
            session.Ended = true;
            Interlocked.CompareExchange(ref _live, null, session);
            RaiseLocked(() => OnDisconnected?.Invoke(this, reason));
        }
    }

    private static async Task CloseAsync(Session session, bool leave)
    {
        if (leave)
        {
            try { await session.Inner.DisconnectAsync().WaitAsync(LeaveWait).ConfigureAwait(false); }
            catch (Exception) { /* the connection is going away either way */ }
        }
        try { session.Inner.Dispose(); }
        catch (Exception) { /* a broken transport may fail to close cleanly */ }
    }

    private void Deliver(Session session, string eventName, SocketIOResponse response)
    {
        var raw = new string[response.Count];
        for (int i = 0; i < raw.Length; i++) raw[i] = response.GetValue(i).GetRawText();
        var message = new EventSocketResponse(eventName, raw);
        lock (_raiseGate)
        {
            if (session.Ended) return;
            if (_handlerContext != null) _handlerContext.Post(_ => Dispatch(message), null);
            else Dispatch(message);
        }
    }

    private void Dispatch(EventSocketResponse message)
    {
        Action<EventSocketResponse>? handler;
        lock (_gate)
        {
            if (_stopped) return;
            _handlers.TryGetValue(message.EventName, out handler);
        }
        if (handler == null) return;
        try { handler(message); }
        catch (Exception e) { EngineLog.LogException(e); }
    }

    private void Raise(Action raise)
    {
        lock (_raiseGate) RaiseLocked(raise);
    }

    private static void RaiseLocked(Action raise)
    {
        try { raise(); }
        catch (Exception e) { EngineLog.LogException(e); }
    }

    private static Uri WithoutQuery(Uri uri) =>
        uri.IsAbsoluteUri && (uri.Query.Length > 0 || uri.Fragment.Length > 0)
            ? new UriBuilder(uri) { Query = "", Fragment = "" }.Uri
            : uri;

    /// <summary>One inner client and the outcome of its connection.</summary>
    private sealed class Session
    {
        public Session(SocketIO inner)
        {
            Inner = inner;
            inner.OnConnected += (_, _) => Opened.TrySetResult(null);
            inner.OnError += (_, message) => Opened.TrySetResult(EventSocketRefusedException.ByServer(message));
            inner.OnDisconnected += (_, reason) =>
            {
                Opened.TrySetResult(new IOException("Disconnected while connecting: " + reason));
                Closed.TrySetResult(reason);
            };
        }

        public SocketIO Inner { get; }
        public TaskCompletionSource<Exception?> Opened { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public TaskCompletionSource<string> Closed { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        /// <summary>Guarded by the raise lock.</summary>
        public bool Ended;
        /// <summary>The attempt's WebSocket, once the inner client made it.</summary>
        public volatile WatchedWebSocket? WebSocket;
    }
}
