using Engine;

namespace Corvelan.Common.Flutter;

/// <summary>
/// The host bridge's message component: delivers one text to the host. A delivery failure stays
/// here: it is written to the engine log as an info line and does not reach the sender.
/// </summary>
public sealed class VantorMessageManager : Component
{
    public void SendMessageToHost(string message)
    {
        try
        {
            EngineRuntime.Require().Bridge.SendToHost(message);
        }
        catch (Exception e)
        {
            EngineLog.Log("Host message delivery failed: " + e.GetType().Name + ": " + e.Message);
        }
    }
}
