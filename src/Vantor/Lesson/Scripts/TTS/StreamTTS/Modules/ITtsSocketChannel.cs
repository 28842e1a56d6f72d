using Corvelan.Common.Net;

namespace Corvelan.Lesson.TTS;

/// <summary>
/// What the speech queue does with the socket client: register server-event handlers and emit
/// events. By default it is the client of <see cref="ISocketIo"/>; tests put a scripted peer here.
/// </summary>
public interface ITtsSocketChannel
{
    void On(string eventName, Action<EventSocketResponse> handler);

    /// <summary>Sends the event with one JSON text as its only argument; completes when sent.</summary>
    Task EmitAsync(string eventName, string json, CancellationToken cancellationToken);

    /// <summary>Sends the event without any argument; completes when sent.</summary>
    Task EmitAsync(string eventName, CancellationToken cancellationToken);
}

/// <summary>The socket client of <see cref="ISocketIo"/> as a <see cref="ITtsSocketChannel"/>.</summary>
public sealed class SocketIoChannel : ITtsSocketChannel
{
    private readonly ISocketIo _socketIo;

    public SocketIoChannel(ISocketIo socketIo) { _socketIo = socketIo; }

    public void On(string eventName, Action<EventSocketResponse> handler) => _socketIo.Socket.On(eventName, handler);

    public Task EmitAsync(string eventName, string json, CancellationToken cancellationToken) =>
        _socketIo.Socket.EmitAsync(eventName, json, cancellationToken);

    public Task EmitAsync(string eventName, CancellationToken cancellationToken) =>
        _socketIo.Socket.EmitAsync(eventName, cancellationToken);
}
