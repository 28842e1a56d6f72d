namespace Corvelan.Common.Net;

/// <summary>
/// A send refused because no connection is up (it may have dropped a moment ago, before the drop was
/// announced on the main thread). Nothing was sent: the caller can send it again once connected.
/// </summary>
public sealed class EventSocketNotConnectedException : InvalidOperationException
{
    public EventSocketNotConnectedException(string message) : base(message) { }
}
