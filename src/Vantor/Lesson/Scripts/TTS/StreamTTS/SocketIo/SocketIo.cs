using System.Globalization;
using Corvelan.Common.Models;
using Engine;
using Engine.Injection;
using R3;

namespace Corvelan.Common.Net;

/// <summary>
/// Owns the Socket.IO connection to the speech service: builds the client from the address and key in
/// <see cref="GlobalModel"/>, starts the first connect, and turns the client's connection events
/// (raised on its own threads) into a connected flag and an error event on the main thread, in the
/// order the client raised them. Reconnection after a drop is the client's own.
/// </summary>
public sealed class SocketIo : ISocketIo, IInitializable, IDisposable
{
    public const string Path = "/tts/ws";
    public const string UserAgent = "Vantor";
    public static readonly KeyValuePair<string, string> DummyQuery = new("DummyKey", "DummyValue");
    private static readonly string[] Schemes = ["http", "https", "ws", "wss"];

    /// <summary>Logged once when the service refuses the connection (until the next connection).</summary>
    public const string RefusedMessage = "The speech service refused the connection; check the speech key";

    /// <summary>Logged instead of connecting when the key cannot be sent in a header. The key itself is never logged.</summary>
    public const string UnusableKeyMessage = "The speech key holds characters a header cannot carry (a line break, another control character or a non-ASCII character); the speech service stays disconnected";

    [Inject] private GlobalModel _globalModel = null!;
    [Inject] private ILog _log = null!;
    private readonly CompositeDisposable _disposables = new();
    private readonly CancellationTokenSource _cts = new();
    private EventSocketClient? _socket;
    private readonly ReactiveProperty<bool> _isConnected = new(false);
    private readonly ReactiveCommand<Unit> _onError = new();
    private SynchronizationContext? _mainThread;
    private bool _stopped;
    private bool _refusalLogged;

    public ReadOnlyReactiveProperty<bool> IsConnected { get; private set; } = null!;
    public Observable<Unit> OnError => _onError;
    public EventSocketClient Socket => _socket ?? throw new InvalidOperationException("The socket is created when the service starts");
    IEventSocketClient ISocketIo.Socket => Socket;

    public void Initialize()
    {
        IsConnected = _isConnected;
        _mainThread = EngineRuntime.Require().MainContext;
        bool addressValid = CreateSocket();
        Subscribe_SocketCallbacks();
        Subscribe_SocketReconnectCallbacks();
        if (addressValid) Run(_cts.Token).Forget();
    }

    /// <summary>
    /// Creates the client. An unset or unusable address is logged as an error and gives a client that
    /// never connects, so that the services after this one still start and simply wait for a connection.
    /// </summary>
    private bool CreateSocket()
    {
        Uri? address = ParseAddress(_globalModel.ApiBase, out string? problem);
        if (problem != null) _log.Error(ELog.SocketIo, problem);
        else if (!IsHeaderSafe(_globalModel.TtsKey))
        {
            // Sending it would fail deep inside the connect with a bare error, again and again.
            _log.Error(ELog.SocketIo, UnusableKeyMessage);
            address = null;
        }
        var options = new EventSocketOptions
        {
            Path = Path,
            Query = [DummyQuery],
            ExtraHeaders = new Dictionary<string, string>
            {
                // Built here and handed to the client only; neither the key nor the header is logged.
                ["Authorization"] = "Bearer " + _globalModel.TtsKey,
                ["User-Agent"] = UserAgent,
            },
        };
        _socket = new EventSocketClient(address, options, _mainThread);
        return address != null;
    }

    /// <summary>The address as an absolute http, https, ws or wss address; null with the reason otherwise.</summary>
    public static Uri? ParseAddress(string? apiBase, out string? problem)
    {
        problem = null;
        if (string.IsNullOrWhiteSpace(apiBase))
        {
            problem = "The speech service address is not set; the speech service stays disconnected";
            return null;
        }
        if (!Uri.TryCreate(apiBase.Trim(), UriKind.Absolute, out var uri) || !Schemes.Contains(uri.Scheme) || uri.Host.Length == 0)
        {
            problem = "The speech service address is not an absolute http, https, ws or wss address: \"" + apiBase + "\"; the speech service stays disconnected";
            return null;
        }
        return uri;
    }

    /// <summary>True when the key can be sent as part of a header value: printable ASCII only (none is fine).</summary>
    public static bool IsHeaderSafe(string? key)
    {
        if (key == null) return true;
        foreach (char c in key)
            if (c < 0x20 || c > 0x7E) return false;
        return true;
    }

    private void Subscribe_SocketCallbacks()
    {
        var socket = _socket!;
        Forward(Observable.FromEventHandler(h => socket.OnConnected += h, h => socket.OnConnected -= h), OnConnected);
        Forward(Observable.FromEventHandler<string>(h => socket.OnDisconnected += h, h => socket.OnDisconnected -= h), OnDisconnected);
        Forward(Observable.FromEventHandler<string>(h => socket.OnError += h, h => socket.OnError -= h), _OnError);
    }

    private void Subscribe_SocketReconnectCallbacks()
    {
        var socket = _socket!;
        Forward(Observable.FromEventHandler<int>(h => socket.OnReconnectAttempt += h, h => socket.OnReconnectAttempt -= h), OnReconnectAttempt);
        Forward(Observable.FromEventHandler<int>(h => socket.OnReconnected += h, h => socket.OnReconnected -= h), OnReconnected);
        Forward(Observable.FromEventHandler<Exception>(h => socket.OnReconnectError += h, h => socket.OnReconnectError -= h), OnReconnectError);
        Forward(Observable.FromEventHandler(h => socket.OnReconnectFailed += h, h => socket.OnReconnectFailed -= h), OnReconnectFailed);
    }

    /// <summary>
    /// Hands each (sender, argument) pair to the main thread's queue as it is raised. All seven events
    /// share that one queue, so their handlers run in the order the client raised them.
    /// </summary>
    private void Forward<T>(Observable<(object? Sender, T Args)> source, Action<object?, T> handler) =>
        source.Subscribe(pair => OnMainThread(() => handler(pair.Sender, pair.Args))).AddTo(_disposables);

    /// <summary>Queues work for the main thread; it is dropped once the service has stopped.</summary>
    private void OnMainThread(Action action) => _mainThread!.Post(_ =>
    {
        if (!_stopped) action();
    }, null);

    private void OnConnected(object? sender, EventArgs e)
    {
        _log.Info(ELog.SocketIo, Format("OnConnected: {0}, {1}", sender, e));
        _refusalLogged = false;
        _isConnected.Value = true;
    }

    private void OnDisconnected(object? sender, string reason)
    {
        _log.Error(ELog.SocketIo, Format("OnDisconnected: {0}, {1}", sender, reason));
        _isConnected.Value = false;
    }

    private void _OnError(object? sender, string error)
    {
        _log.Error(ELog.SocketIo, Format("OnError: {0}, {1}", sender, error));
        if (!_refusalLogged && error.StartsWith(EventSocketRefusedException.RefusedPrefix, StringComparison.Ordinal))
        {
            _refusalLogged = true;
            _log.Error(ELog.SocketIo, RefusedMessage);
        }
        _onError.Execute(Unit.Default);
    }

    private void OnReconnectAttempt(object? sender, int attempt) =>
        _log.Info(ELog.SocketIo, Format("OnReconnectAttempt: {0}, {1}", sender, attempt));

    private void OnReconnected(object? sender, int attempts) =>
        _log.Info(ELog.SocketIo, Format("OnReconnected: {0}, {1}", sender, attempts));

    private void OnReconnectError(object? sender, Exception failure) =>
        _log.Error(ELog.SocketIo, Format("OnReconnectError: {0}, {1}", sender, failure));

    private void OnReconnectFailed(object? sender, EventArgs e) =>
        _log.Error(ELog.SocketIo, Format("OnReconnectFailed: {0}, {1}", sender, e));

    private async Task Run(CancellationToken cancellationToken)
    {
        _log.Info(ELog.SocketIo, "awaiting first connect");
        try
        {
            // The outcome comes back through the engine's main-thread queue, never through whatever
            // context happened to be current when the service started: a caller's context that is
            // never drained again would hold this continuation, and whoever waits for it, for good.
            await Socket.ConnectAsync().WaitAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        catch (Exception e)
        {
            OnMainThread(() => LogException("Exception during _socket.ConnectAsync()", e));
            throw;
        }
        OnMainThread(() => _log.Info(ELog.SocketIo, "awaited first connect"));
    }

    public async Task WaitForConnect(CancellationToken cancellationToken)
    {
        if (_isConnected.Value) return;
        _log.Info(ELog.SocketIo, "awaiting connect");
        await _isConnected.FirstValueAsync(connected => connected, cancellationToken);
        _log.Info(ELog.SocketIo, Format("awaited connect: {0}", _isConnected.Value));
    }

    private void LogException(string text, Exception failure) => _log.Failure(ELog.SocketIo, text, failure);

    public void Dispose()
    {
        if (_stopped) return;
        _stopped = true;
        _cts.Cancel();
        // Leaves the connection and waits (bounded) for the client's connection loop to end.
        _socket?.Dispose();
        _cts.Dispose();
        _disposables.Dispose();
    }

    private static string Format(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
