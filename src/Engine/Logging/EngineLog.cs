using System.Diagnostics;

namespace Engine;

/// <summary>Kinds of engine log lines, named as the host expects them.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

/// <summary>A place log lines are written to (console, file, test capture).</summary>
public interface ILogSink
{
    void Write(LogType type, string condition, string stackTrace);
}

/// <summary>Writes log lines to standard error, from a minimum level up.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly object _gate = new();
    public LogType MinimumLevel { get; set; } = LogType.Log;
    public bool Enabled { get; set; } = true;

    public void Write(LogType type, string condition, string stackTrace)
    {
        if (!Enabled || Severity(type) < Severity(MinimumLevel)) return;
        string kind = type switch
        {
            LogType.Log => "info",
            LogType.Warning => "warn",
            LogType.Error => "error",
            LogType.Assert => "assert",
            _ => "exception",
        };
        // One write per line, so lines written from several threads never interleave. Values in
        // a line may come from outside (host arguments), so its control characters are escaped:
        // a line break inside a value cannot forge a log line of its own.
        string line = LogText.EscapeControlCharacters(condition);
        string text = type == LogType.Exception && !string.IsNullOrEmpty(stackTrace)
            ? $"[{kind}] {line}\n{LogText.EscapeControlCharacters(stackTrace, keepLineBreaks: true)}\n"
            : $"[{kind}] {line}\n";
        lock (_gate) Console.Error.Write(text);
    }

    /// <summary>Orders log types from least to most severe.</summary>
    public static int Severity(LogType type) => type switch
    {
        LogType.Log => 0,
        LogType.Warning => 1,
        LogType.Assert => 2,
        LogType.Error => 3,
        _ => 4,
    };
}

/// <summary>Keeps every line in memory; used by tests and diagnostics.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogType Type, string Condition, string StackTrace)> _lines = new();
    public IReadOnlyList<(LogType Type, string Condition, string StackTrace)> Lines { get { lock (_lines) return _lines.ToArray(); } }
    public void Write(LogType type, string condition, string stackTrace) { lock (_lines) _lines.Add((type, condition, stackTrace)); }
    public void Clear() { lock (_lines) _lines.Clear(); }
    public bool Contains(string fragment) { lock (_lines) return _lines.Any(l => l.Condition.Contains(fragment, StringComparison.Ordinal)); }
}

/// <summary>
/// The engine log. Every line goes to all sinks from any thread. Lines written on the main
/// thread also raise <see cref="MessageReceived"/> synchronously; a line written by a handler of
/// that event is not raised again (re-entrancy guard), and a handler that throws is contained.
/// </summary>
public static class EngineLog
{
    // Replaced whole on every change, so a line reads the current set without a lock or a copy.
    private static volatile ILogSink[] _sinks = [];
    private static readonly object SinkGate = new();
    private static bool _raising;

    /// <summary>The default console sink (standard error).</summary>
    public static ConsoleLogSink Console { get; } = new();

    /// <summary>Raised on the main thread for every line written on the main thread: condition, stack trace, type.</summary>
    public static event Action<string, string, LogType>? MessageReceived;

    static EngineLog() { _sinks = [Console]; }

    public static void AddSink(ILogSink sink) { lock (SinkGate) _sinks = [.. _sinks, sink]; }

    public static void RemoveSink(ILogSink sink)
    {
        lock (SinkGate)
        {
            int i = Array.IndexOf(_sinks, sink);
            if (i >= 0) _sinks = [.. _sinks[..i], .. _sinks[(i + 1)..]];
        }
    }

    public static void Log(object? message) => Write(LogType.Log, message?.ToString() ?? "Null", "");
    public static void LogWarning(object? message) => Write(LogType.Warning, message?.ToString() ?? "Null", "");
    public static void LogError(object? message) => Write(LogType.Error, message?.ToString() ?? "Null", "");
    public static void LogAssert(object? message) => Write(LogType.Assert, message?.ToString() ?? "Null", "");

    /// <summary>An Exception line: the failure's type and message, its stack trace with source paths cut to file names.</summary>
    public static void LogException(Exception exception)
    {
        var condition = exception.GetType().FullName + ": " + exception.Message;
        Write(LogType.Exception, condition, LogText.StackTraceWithoutSourcePaths(exception.StackTrace));
    }

    public static void Write(LogType type, string condition, string stackTrace)
    {
        var sinks = _sinks;
        foreach (var sink in sinks)
        {
            try { sink.Write(type, condition, stackTrace); }
            catch { /* a broken sink must never break the caller */ }
        }

        if (_raising || !MainThread.IsMainThread) return;
        var handlers = MessageReceived;
        if (handlers == null) return;
        _raising = true;
        try
        {
            foreach (var d in handlers.GetInvocationList())
            {
                try { ((Action<string, string, LogType>)d)(condition, stackTrace, type); }
                catch (Exception e)
                {
                    foreach (var sink in sinks)
                    {
                        try { sink.Write(LogType.Exception, "Log handler failed: " + e.GetType().FullName + ": " + e.Message, LogText.StackTraceWithoutSourcePaths(e.StackTrace)); }
                        catch { }
                    }
                }
            }
        }
        finally { _raising = false; }
    }

    /// <summary>Removes every handler and extra sink; called when a runtime is torn down.</summary>
    internal static void ResetForNewRuntime()
    {
        MessageReceived = null;
        lock (SinkGate) _sinks = [Console];
        _raising = false;
    }

    [Conditional("DEBUG")]
    internal static void Trace(string text) => Write(LogType.Log, text, "");
}
