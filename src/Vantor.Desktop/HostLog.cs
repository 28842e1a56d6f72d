using Engine;
using Engine.Bridge;

namespace Vantor.Desktop;

/// <summary>Writes every message sent to the host to a file, one a line, as it is sent.</summary>
internal sealed class HostLog : IDisposable
{
    private readonly HostBridge _bridge;
    private readonly StreamWriter _writer;
    private bool _closed;

    private HostLog(HostBridge bridge, StreamWriter writer)
    {
        _bridge = bridge;
        _writer = writer;
        bridge.MessageSent += Write;
    }

    /// <summary>Opens the file (replacing it); a file that cannot be written is an error in the log and no host log.</summary>
    public static HostLog? Open(HostBridge bridge, string path)
    {
        try { return new HostLog(bridge, new StreamWriter(path, append: false) { AutoFlush = true }); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.LogError($"Host log: cannot write {path}: {e.Message}");
            return null;
        }
    }

    private void Write(string message)
    {
        // One line per message: a line break inside a message would split it.
        lock (_writer) if (!_closed) _writer.WriteLine(message.ReplaceLineEndings(" "));
    }

    public void Dispose()
    {
        _bridge.MessageSent -= Write;
        lock (_writer)
        {
            _closed = true;
            _writer.Dispose();
        }
    }
}
