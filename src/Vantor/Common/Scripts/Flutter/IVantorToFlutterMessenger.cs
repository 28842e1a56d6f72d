namespace Corvelan.Common.Flutter;

/// <summary>The only way the system sends messages to the host.</summary>
public interface IVantorToFlutterMessenger
{
    /// <summary>
    /// Hands the message to the host bridge, logs it on channel FlutterTo (unless it is a forwarded
    /// "Log: " line) and echoes it on <c>GlobalModel.OnMessageToFlutter</c>. Fails before the
    /// messenger has started.
    /// </summary>
    void Send(string message);

    /// <summary>
    /// Sends after <paramref name="delayFrames"/> frames (update phase). Pending sends are dropped
    /// when the messenger stops; a failure other than that is written to the engine log.
    /// </summary>
    Task Send(string message, int delayFrames);
}
