using System.Text.Json;
using Engine.Json;

namespace Engine.Bridge;

/// <summary>
/// The host protocol over standard input and output, one JSON object a line.
/// In: {"object": "...", "method": "...", "arg": "..."}. Out: {"message": "..."} for every
/// message and {"sceneLoaded": "..."} for every loaded scene. Logs go to standard error.
/// </summary>
public sealed class StdioHostTransport : IHostTransport
{
    private readonly TextReader _in;
    private readonly TextWriter _out;
    private readonly object _gate = new();
    private Thread? _reader;
    private volatile bool _stopped;

    public StdioHostTransport() : this(Console.In, Console.Out) { }

    public StdioHostTransport(TextReader input, TextWriter output)
    {
        _in = input;
        _out = output;
    }

    /// <summary>Raised (on the reader thread) when standard input ends.</summary>
    public event Action? InputClosed;

    public void Start(HostBridge bridge)
    {
        _reader = new Thread(() => ReadLoop(bridge)) { IsBackground = true, Name = "host-stdin" };
        _reader.Start();
    }

    private void ReadLoop(HostBridge bridge)
    {
        try
        {
            string? line;
            while (!_stopped && (line = _in.ReadLine()) != null)
            {
                if (string.IsNullOrWhiteSpace(line)) continue;
                if (TryParse(line, out var cmd, out var error)) bridge.EnqueueCommand(cmd.ObjectName, cmd.Method, cmd.Argument);
                else EngineLog.LogError("Host input ignored: " + error);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        if (!_stopped) InputClosed?.Invoke();
    }

    /// <summary>Parses one input line; the error says what is wrong without echoing the whole line.</summary>
    public static bool TryParse(string line, out HostCommand command, out string error)
    {
        command = default;
        try
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { error = "a command line must be a JSON object"; return false; }
            string? Get(string key) =>
                root.TryGetProperty(key, out var v) ? v.ValueKind switch
                {
                    JsonValueKind.String => v.GetString(),
                    JsonValueKind.Null => null,
                    _ => v.GetRawText(),
                } : null;
            var obj = Get("object");
            var method = Get("method");
            if (string.IsNullOrEmpty(obj) || string.IsNullOrEmpty(method)) { error = "a command needs \"object\" and \"method\""; return false; }
            command = new HostCommand(obj, method, Get("arg") ?? "");
            error = "";
            return true;
        }
        catch (JsonException e)
        {
            error = "not JSON (" + e.Message + ")";
            return false;
        }
    }

    public void SendToHost(string message) => WriteLine("{\"message\":" + HostJson.Quote(message) + "}\n");

    public void NotifySceneLoaded(string sceneName) => WriteLine("{\"sceneLoaded\":" + HostJson.Quote(sceneName) + "}\n");

    /// <summary>Writes one line, its end included, in a single write, so the host never reads half of it.</summary>
    private void WriteLine(string lineWithEnd)
    {
        lock (_gate)
        {
            _out.Write(lineWithEnd);
            _out.Flush();
        }
    }

    public void Dispose() { _stopped = true; }
}
