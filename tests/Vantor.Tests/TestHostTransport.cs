using Engine.Bridge;

namespace Corvelan.Tests;

/// <summary>The in-memory host of the tests, which can also play a broken host whose every delivery fails.</summary>
public sealed class TestHostTransport : IHostTransport
{
    private readonly InProcessHostTransport _inner = new();

    /// <summary>When set, every delivery throws, as a host that went away would make it.</summary>
    public bool FailDeliveries { get; set; }

    public IReadOnlyList<string> Messages => _inner.Messages;
    public void Clear() => _inner.Clear();
    public void Send(string objectName, string method, string argument) => _inner.Send(objectName, method, argument);

    public void Start(HostBridge bridge) => _inner.Start(bridge);

    public void SendToHost(string message)
    {
        if (FailDeliveries) throw new IOException("host delivery failed");
        _inner.SendToHost(message);
    }

    public void NotifySceneLoaded(string sceneName) => _inner.NotifySceneLoaded(sceneName);

    public void Dispose() => _inner.Dispose();
}
