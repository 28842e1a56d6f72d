using System.Diagnostics;
using System.Text.Json;
using SocketIOClient.Transport;

namespace Corvelan.Common.Net;

/// <summary>
/// A WebSocket of the inner client that notes when its last frame came and learns the server's ping
/// interval and time-out from the Engine.IO open packet, so that a connection gone silent (a frozen
/// server, a network that vanished without closing) can be told from a quiet one.
/// </summary>
internal sealed class WatchedWebSocket : IClientWebSocket
{
    private readonly IClientWebSocket _inner;
    private long _lastFrame = Stopwatch.GetTimestamp();
    private int _pingIntervalMs;
    private int _pingTimeoutMs;

    public WatchedWebSocket(IClientWebSocket inner)
    {
        _inner = inner;
        TextObservable = new WatchedObservable<string>(inner.TextObservable, OnText);
        BytesObservable = new WatchedObservable<byte[]>(inner.BytesObservable, _ => Touch());
    }

    public IObservable<string> TextObservable { get; }
    public IObservable<byte[]> BytesObservable { get; }

    /// <summary>
    /// True once the server has been silent for longer than its ping interval plus its ping time-out
    /// (it pings every interval, so a live connection always has a frame within that time).
    /// </summary>
    public bool IsSilentTooLong
    {
        get
        {
            int interval = Volatile.Read(ref _pingIntervalMs), timeout = Volatile.Read(ref _pingTimeoutMs);
            if (interval <= 0) return false;
            return Stopwatch.GetElapsedTime(Volatile.Read(ref _lastFrame)).TotalMilliseconds > interval + timeout;
        }
    }

    private void Touch() => Volatile.Write(ref _lastFrame, Stopwatch.GetTimestamp());

    private void OnText(string frame)
    {
        Touch();
        if (frame.Length < 2 || frame[0] != '0') return;
        try
        {
            using var doc = JsonDocument.Parse(frame.AsMemory(1));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return;
            if (root.TryGetProperty("pingInterval", out var interval) && interval.TryGetInt32(out int i) &&
                root.TryGetProperty("pingTimeout", out var timeout) && timeout.TryGetInt32(out int t) && i > 0 && t >= 0)
            {
                Volatile.Write(ref _pingTimeoutMs, t);
                Volatile.Write(ref _pingIntervalMs, i);
            }
        }
        catch (JsonException)
        {
            // Not an open packet after all: the inner client deals with it.
        }
    }

    public Task ConnectAsync(Uri uri, CancellationToken cancellationToken)
    {
        Touch();
        return _inner.ConnectAsync(uri, cancellationToken);
    }

    public Task DisconnectAsync(CancellationToken cancellationToken) => _inner.DisconnectAsync(cancellationToken);

    public Task SendAsync(byte[] bytes, TransportMessageType type, bool endOfMessage, CancellationToken cancellationToken) =>
        _inner.SendAsync(bytes, type, endOfMessage, cancellationToken);

    public void AddHeader(string key, string val) => _inner.AddHeader(key, val);

    public void Dispose() => _inner.Dispose();

    /// <summary>Passes every item on and runs a note on it first.</summary>
    private sealed class WatchedObservable<T>(IObservable<T> source, Action<T> note) : IObservable<T>
    {
        public IDisposable Subscribe(IObserver<T> observer) => source.Subscribe(new Observer(observer, note));

        private sealed class Observer(IObserver<T> target, Action<T> note) : IObserver<T>
        {
            public void OnNext(T value)
            {
                note(value);
                target.OnNext(value);
            }

            public void OnError(Exception error) => target.OnError(error);
            public void OnCompleted() => target.OnCompleted();
        }
    }
}
