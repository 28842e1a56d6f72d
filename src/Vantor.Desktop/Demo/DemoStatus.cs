namespace Vantor.Desktop.Demo;

/// <summary>
/// What the demo's on-screen overlay shows: a line saying why there is no speech (if so), the
/// sentence the tutor is speaking, and the last few messages the host received. Written and read
/// on the main thread.
/// </summary>
public sealed class DemoStatus
{
    public const int HostMessagesShown = 4;
    private readonly Queue<string> _hostMessages = new();

    /// <summary>Why the tutor is silent; null while speech works.</summary>
    public string? Problem { get; set; }

    /// <summary>The sentence being heard; null between sentences.</summary>
    public string? Subtitle { get; set; }

    public IReadOnlyCollection<string> HostMessages => _hostMessages;

    public void AddHostMessage(string message)
    {
        _hostMessages.Enqueue(message);
        while (_hostMessages.Count > HostMessagesShown) _hostMessages.Dequeue();
    }
}
