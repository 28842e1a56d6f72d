using R3;

namespace Corvelan.Common.Net;

/// <summary>The one connection to the speech service while a lesson is loaded.</summary>
public interface ISocketIo
{
    /// <summary>True from a connected event of the client to the next disconnected event; set on the main thread.</summary>
    ReadOnlyReactiveProperty<bool> IsConnected { get; }

    /// <summary>One value-less event on the main thread for each error event of the client.</summary>
    Observable<Unit> OnError { get; }

    /// <summary>The client: server-event handlers, emits. Valid after start.</summary>
    IEventSocketClient Socket { get; }

    /// <summary>Completes when the connection is up (at once when it already is).</summary>
    Task WaitForConnect(CancellationToken cancellationToken);
}
