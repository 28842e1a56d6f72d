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
/// order the client raised them. Reconnection after a drop is the client's own. A key the host sets
/// later goes into the next connect attempt, which is made at once while the service is not connected.
/// A refused key is said once, when the refusals begin; the client's attempts meanwhile are spaced out
/// and not logged one by one.
/// </summary>
public sealed class SocketIo : ISocketIo, IInitializable, IDisposable
{
    public const string Path = "/tts/ws";
    public const string UserAgent = "Vantor";
    public static readonly KeyValuePair<string, string> DummyQuery = new("DummyKey", "DummyValue");
    private static readonly string[] Schemes = ["http", "https", "ws", "wss"];

    /// <summary>Logged once when the service begins refusing the connection (again after a connection, another fault or a new key).</summary>
    public const string RefusedMessage = "The speech service refused the connection; check the speech key. It is tried again after a longer wait each time (at most a minute), and at once when a new key comes";

    /// <summary>
    /// The longest key sent. With "Authorization: Bearer " before it, it stays within the 8 KB that
    /// common servers allow a header line; a longer one would be answered "431" at every attempt.
    /// </summary>
    public const int MaxKeyLength = 8000;

    /// <summary>Logged instead of using a key that cannot be sent in a header. The key itself is never logged.</summary>
    public const string UnusableKeyMessage = "The speech key cannot be sent in a header (it is longer than 8000 characters, or holds a line break, another control character or a non-ASCII character); it is not used, and the speech service stays disconnected until a usable key comes";

    /// <summary>Logged when a new key comes while the service is not connected.</summary>
    public const string NewKeyMessage = "A new speech key: connecting again at once";

    [Inject] private GlobalModel _globalModel = null!;
    [Inject] private ILog _log = null!;
    private readonly CompositeDisposable _disposables = new();
    private readonly CancellationTokenSource _cts = new();
    private EventSocketClient? _socket;
    private readonly ReactiveProperty<bool> _isConnected = new(false);
    private readonly ReactiveCommand<Unit> _onError = new();
    private SynchronizationContext? _mainThread;
    private bool _stopped;
    /// <summary>True from a refusal to the next connection, other fault or new key: further refusals go unlogged.</summary>
    private bool _refused;
    private Uri? _address;
    /// <summary>True once the first connect was started (it waits for a usable key).</summary>
    private bool _started;

    public ReadOnlyReactiveProperty<bool> IsConnected { get; private set; } = null!;
    public Observable<Unit> OnError => _onError;
    public EventSocketClient Socket => _socket ?? throw new InvalidOperationException("The socket is created when the service starts");
    IEventSocketClient ISocketIo.Socket => Socket;

    public void Initialize()
    {
        IsConnected = _isConnected;
        _mainThread = EngineRuntime.Require().MainContext;
        bool ready = CreateSocket();
        Subscribe_SocketCallbacks();
        Subscribe_SocketReconnectCallbacks();
        _globalModel.TtsKeySet.Subscribe(_ => OnKeySet()).AddTo(_disposables);
        if (ready) StartFirstConnect();
    }

    private void StartFirstConnect()
    {
        _started = true;
        Run(_cts.Token).Forget();
    }

    /// <summary>A key set by the host: used from the next attempt on, and tried at once while not connected.</summary>
    private void OnKeySet()
    {
        if (_stopped || _address == null) return;
        var key = _globalModel.TtsKey;
        if (!IsUsableKey(key))
        {
            _log.Error(ELog.SocketIo, UnusableKeyMessage);
            return;
        }
        Socket.SetHeaders(Headers(key));
        _refused = false;
        if (!_started)
        {
            StartFirstConnect();
            return;
        }
        if (_isConnected.Value) return;
        _log.Info(ELog.SocketIo, NewKeyMessage);
        Socket.RetryNow();
    }

    /// <summary>
    /// Creates the client; true when it can start connecting. An unset or unusable address is logged as
    /// an error and gives a client that never connects, so that the services after this one still
    /// start and simply wait for a connection. An unusable key is logged too; the client then waits
    /// for a usable one.
    /// </summary>
    private bool CreateSocket()
    {
        _address = ParseAddress(_globalModel.ApiBase, out string? problem);
        if (problem != null) _log.Error(ELog.SocketIo, problem);
        bool keyUsable = IsUsableKey(_globalModel.TtsKey);
        // Sending it would fail inside every connect with a bare error, again and again.
        if (_address != null && !keyUsable) _log.Error(ELog.SocketIo, UnusableKeyMessage);
        var options = new EventSocketOptions
        {
            Path = Path,
            Query = [DummyQuery],
            ExtraHeaders = Headers(keyUsable ? _globalModel.TtsKey : null),
        };
        _socket = new EventSocketClient(_address, options, _mainThread);
        return _address != null && keyUsable;
    }

    /// <summary>The handshake's headers. Built here and handed to the client only; neither the key nor the header is logged.</summary>
    private static Dictionary<string, string> Headers(string? key) => new()
    {
        ["Authorization"] = "Bearer " + key,
        ["User-Agent"] = UserAgent,
    };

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

    /// <summary>True when the key can be sent in the header: header-safe and at most <see cref="MaxKeyLength"/> characters (none is fine).</summary>
    public static bool IsUsableKey(string? key) => key == null || key.Length <= MaxKeyLength && IsHeaderSafe(key);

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
        _refused = false;
        _isConnected.Value = true;
    }

    private void OnDisconnected(object? sender, string reason)
    {
        _log.Error(ELog.SocketIo, Format("OnDisconnected: {0}, {1}", sender, reason));
        _isConnected.Value = false;
    }

    private void _OnError(object? sender, string error)
    {
        bool refusal = error.StartsWith(EventSocketRefusedException.RefusedPrefix, StringComparison.Ordinal);
        if (!(refusal && _refused))
        {
            _log.Error(ELog.SocketIo, Format("OnError: {0}, {1}", sender, error));
            if (refusal)
            {
                _refused = true;
                _log.Error(ELog.SocketIo, RefusedMessage);
            }
        }
        _onError.Execute(Unit.Default);
    }

    private void OnReconnectAttempt(object? sender, int attempt)
    {
        if (_refused) return;
        _log.Info(ELog.SocketIo, Format("OnReconnectAttempt: {0}, {1}", sender, attempt));
    }

    private void OnReconnected(object? sender, int attempts) =>
        _log.Info(ELog.SocketIo, Format("OnReconnected: {0}, {1}", sender, attempts));

    private void OnReconnectError(object? sender, Exception failure)
    {
        if (failure is EventSocketRefusedException)
        {
            // The refusal's own error event came first and said it.
            if (_refused) return;
        }
        else _refused = false;
        _log.Error(ELog.SocketIo, Format("OnReconnectError: {0}, {1}", sender, failure));
    }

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
