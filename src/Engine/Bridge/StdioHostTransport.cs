using System.Text;
using Engine.Json;

namespace Engine.Bridge;

/// <summary>
/// The host protocol over standard input and output, one JSON object a line.
/// In: {"object": "...", "method": "...", "arg": "..."}, each line at most
/// <see cref="MaxLineBytes"/> of UTF-8. Out: {"message": "..."} for every message and
/// {"sceneLoaded": "..."} for every loaded scene. Logs go to standard error.
/// <para>
/// Input is read on a thread of its own, which never dies of what it reads: every line that
/// cannot be taken is reported as "Host input ignored: " and the reason, and reading goes on.
/// Output is written by a thread of its own too, so a host that stops reading never holds up the
/// caller (the frame loop): lines wait in a <see cref="HostOutputQueue"/> in order, bounded by
/// <see cref="OutputCapacityChars"/>; when it is full, lines starting with
/// <see cref="DroppablePrefix"/> (copies of log lines) are dropped first, and what was dropped is
/// reported once the host reads again.
/// </para>
/// </summary>
public sealed class StdioHostTransport : IHostTransport
{
    /// <summary>
    /// The longest command line taken: 16 MiB. A lip-sync record of 800,000 samples fits even at
    /// 20 characters a sample, about 33 s of 24 kHz mono audio.
    /// </summary>
    public const int MaxLineBytes = 16 * 1024 * 1024;

    /// <summary>
    /// How much command text may wait for the main thread: 64 Mi characters. Beyond it the reader
    /// stops reading until the frame loop has caught up, so a host that writes faster than the
    /// scene takes commands waits in its pipe instead of filling this program's memory.
    /// </summary>
    public const long MaxQueuedCommandChars = 64L * 1024 * 1024;

    /// <summary>How much output may wait for a host that does not read: 16 Mi characters.</summary>
    public const long OutputCapacityChars = 16L * 1024 * 1024;

    /// <summary>How long shutting down waits for a host to read what is still queued.</summary>
    public static readonly TimeSpan DrainOnStop = TimeSpan.FromSeconds(5);

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly Stream _in;
    private readonly Stream _out;
    private readonly HostOutputQueue _queue;
    private Thread? _reader;
    private Thread? _writer;
    private volatile bool _stopped;
    private volatile bool _hostGone;
    private long _reportedDropped;

    public StdioHostTransport(string? droppablePrefix = null)
        : this(StandardStream(0, FileAccess.Read), StandardStream(1, FileAccess.Write), droppablePrefix) { }

    /// <summary>
    /// Standard input or output as a plain unbuffered file stream. Not the console's own streams:
    /// on Unix every console write (standard error too) holds one lock while it writes, so a
    /// write blocked on a full output pipe would hold up the log of the whole program.
    /// </summary>
    private static Stream StandardStream(int fd, FileAccess access)
    {
        if (OperatingSystem.IsWindows()) return access == FileAccess.Read ? Console.OpenStandardInput() : Console.OpenStandardOutput();
        return new FileStream(new Microsoft.Win32.SafeHandles.SafeFileHandle(fd, ownsHandle: false), access, bufferSize: 0);
    }

    public StdioHostTransport(Stream input, Stream output, string? droppablePrefix = null, long outputCapacityChars = OutputCapacityChars,
        long maxQueuedCommandChars = MaxQueuedCommandChars)
    {
        _in = input;
        _out = output;
        DroppablePrefix = droppablePrefix;
        _queue = new HostOutputQueue(outputCapacityChars);
        _maxQueuedCommandChars = maxQueuedCommandChars;
    }

    private readonly long _maxQueuedCommandChars;

    /// <summary>Messages starting with this text may be dropped when the host falls behind; null: none.</summary>
    public string? DroppablePrefix { get; }

    /// <summary>The lines waiting for the host.</summary>
    public HostOutputQueue Output => _queue;

    /// <summary>Raised (on the reader thread) when standard input ends.</summary>
    public event Action? InputClosed;

    public void Start(HostBridge bridge)
    {
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "host-stdout" };
        _writer.Start();
        _reader = new Thread(() => ReadLoop(bridge)) { IsBackground = true, Name = "host-stdin" };
        _reader.Start();
    }

    private void ReadLoop(HostBridge bridge)
    {
        var lines = new HostLineReader(_in, MaxLineBytes);
        while (!_stopped)
        {
            // Reads on only once the frame loop has taken up most of what waits.
            while (bridge.QueuedCommandChars > _maxQueuedCommandChars && !_stopped) Thread.Sleep(2);
            HostLineKind kind;
            try { kind = lines.Next(); }
            catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException) { break; }
            if (kind == HostLineKind.End) break;
            try
            {
                if (kind == HostLineKind.TooLong)
                {
                    Ignored($"the line holds {lines.DiscardedBytes} bytes, more than the {MaxLineBytes} a command line may hold");
                    continue;
                }
                var line = lines.Line;
                if (line.Trim(" \t"u8).IsEmpty) continue;
                if (HostCommandParser.TryParse(line, out var cmd, out var error)) bridge.EnqueueCommand(cmd.ObjectName, cmd.Method, cmd.Argument);
                else Ignored(error);
            }
            catch (Exception e)
            {
                // Whatever goes wrong with one line, the next is still read.
                Ignored(e.GetType().Name + ": " + e.Message);
            }
        }
        if (!_stopped) InputClosed?.Invoke();
    }

    private static void Ignored(string reason) => EngineLog.LogError("Host input ignored: " + reason);

    public void SendToHost(string message) =>
        Enqueue("{\"message\":" + HostJson.Quote(message) + "}\n", DroppablePrefix != null && message.StartsWith(DroppablePrefix, StringComparison.Ordinal));

    public void NotifySceneLoaded(string sceneName) => Enqueue("{\"sceneLoaded\":" + HostJson.Quote(sceneName) + "}\n", droppable: false);

    private void Enqueue(string lineWithEnd, bool droppable)
    {
        if (!_queue.Add(lineWithEnd, droppable) && !droppable && !_stopped && !_hostGone)
            EngineLog.LogError("Host output: a message was dropped because the host has not read its output for a long time");
    }

    /// <summary>Writes each line, its end included, in one write and in order, so the host never reads half of one.</summary>
    private void WriteLoop()
    {
        byte[] bytes = new byte[4096];
        try
        {
            while (_queue.TryTake(out var line, TimeSpan.FromMilliseconds(250)) || !_stopped)
            {
                if (line.Length == 0) { ReportDropped(); continue; }
                int n = Utf8.GetMaxByteCount(line.Length);
                if (n > bytes.Length) bytes = new byte[Math.Max(n, bytes.Length * 2)];
                int count = Utf8.GetBytes(line, 0, line.Length, bytes, 0);
                _out.Write(bytes, 0, count);
                if (_queue.Count == 0) { _out.Flush(); ReportDropped(); }
                // A huge line leaves no huge buffer behind.
                if (bytes.Length > 1 << 20) bytes = new byte[4096];
            }
            _out.Flush();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException)
        {
            // The host has closed its end: nothing more can reach it.
            _hostGone = true;
            _queue.Close();
            if (!_stopped) EngineLog.LogWarning("Host output: the host has closed standard output; messages no longer reach it");
        }
    }

    /// <summary>Once the host has caught up, says how many log copies it missed while it was not reading.</summary>
    private void ReportDropped()
    {
        long dropped = _queue.DroppedDroppable + _queue.DroppedOther;
        if (dropped == _reportedDropped) return;
        long logCopies = _queue.DroppedDroppable, others = _queue.DroppedOther;
        _reportedDropped = dropped;
        EngineLog.LogWarning($"Host output: the host did not read for a while; {logCopies} log copies and {others} other messages were dropped so far");
    }

    /// <summary>Stops reading; what is queued is still written, for at most <see cref="DrainOnStop"/>.</summary>
    public void Dispose()
    {
        if (_stopped) return;
        _stopped = true;
        _queue.Close();
        if (_writer != null && !_writer.Join(DrainOnStop))
            EngineLog.LogWarning($"Host output: {_queue.Count} messages were not read by the host before the end");
    }
}
