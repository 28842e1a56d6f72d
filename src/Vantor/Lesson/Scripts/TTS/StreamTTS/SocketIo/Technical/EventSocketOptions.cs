namespace Corvelan.Common.Net;

/// <summary>Connection settings of an <see cref="EventSocketClient"/>; the defaults are the usual Socket.IO ones.</summary>
public sealed class EventSocketOptions
{
    /// <summary>Path of the Engine.IO endpoint on the server.</summary>
    public string Path { get; set; } = "/socket.io";
    /// <summary>Query pairs added after the standard EIO and transport parameters.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Query { get; set; } = [];
    /// <summary>Headers sent with the WebSocket handshake.</summary>
    public IReadOnlyDictionary<string, string> ExtraHeaders { get; set; } = new Dictionary<string, string>();
    /// <summary>Time one connect attempt may take until the server has admitted the client.</summary>
    public TimeSpan ConnectionTimeout { get; set; } = TimeSpan.FromSeconds(20);
    /// <summary>Whether the client connects again by itself after a failed attempt or a drop.</summary>
    public bool Reconnection { get; set; } = true;
    /// <summary>First reconnection delay in milliseconds; it doubles with each failed attempt.</summary>
    public double ReconnectionDelay { get; set; } = 1000;
    /// <summary>Largest reconnection delay in milliseconds.</summary>
    public int ReconnectionDelayMax { get; set; } = 5000;
    /// <summary>Each delay is moved by up to this fraction of itself, up or down at random.</summary>
    public double RandomizationFactor { get; set; } = 0.5;
    /// <summary>First delay after the server refused the client (a refused key, say), in milliseconds; it doubles with each refusal in a row.</summary>
    public double RefusedReconnectionDelay { get; set; } = 5000;
    /// <summary>Largest delay after refusals in a row, in milliseconds.</summary>
    public int RefusedReconnectionDelayMax { get; set; } = 60000;
    /// <summary>Reconnection attempts in a row before the client gives up.</summary>
    public int ReconnectionAttempts { get; set; } = int.MaxValue;
}
