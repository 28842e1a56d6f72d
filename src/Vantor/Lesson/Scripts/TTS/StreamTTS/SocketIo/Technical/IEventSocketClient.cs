namespace Corvelan.Common.Net;

/// <summary>
/// What the speech components use of the socket client: server-event handlers and emits. The real
/// one is <see cref="EventSocketClient"/>; tests put a scripted service behind this.
/// </summary>
public interface IEventSocketClient
{
    /// <summary>Registers the handler of a server event; it runs on the main thread during the frame update.</summary>
    void On(string eventName, Action<EventSocketResponse> handler);

    /// <summary>Sends the event with one JSON text as its only argument; completes when sent.</summary>
    Task EmitAsync(string eventName, string json, CancellationToken cancellationToken = default);

    /// <summary>Sends the event without any argument; completes when sent.</summary>
    Task EmitAsync(string eventName, CancellationToken cancellationToken = default);
}
