using Corvelan.Common.Flutter;
using Corvelan.Core.Flutter;
using Engine;
using Engine.Injection;
using Engine.Json;

namespace Modules.Logs;

/// <summary>
/// Forwards every engine log line raised on the main thread to the host as "Log: " + JSON,
/// except lines that contain "FlutterTo" (the messenger's own lines).
/// </summary>
public sealed class LoggerModule : IInitializable, IDisposable
{
    private const string FlutterToMarker = "FlutterTo";

    [Inject] private IVantorToFlutterMessenger _vantorToFlutterMessenger = null!;

    // Set while a line is being forwarded: whatever the send itself logs (a failed delivery, a
    // failing echo subscriber) is not forwarded again, so a broken host cannot make a loop.
    private bool _forwarding;

    public void Initialize() => EngineLog.MessageReceived += LogCallback;

    public void Dispose() => EngineLog.MessageReceived -= LogCallback;

    public void LogCallback(string condition, string stackTrace, LogType type)
    {
        if (_forwarding) return;
        if (condition.Contains(FlutterToMarker, StringComparison.Ordinal)) return;
        var data = new LogData { Type = type.ToString(), Condition = condition, StackTrace = stackTrace };
        _forwarding = true;
        try
        {
            _vantorToFlutterMessenger.Send(FlutterConstants.LOG_CALLBACK_START_KEY + HostJson.Write(data));
        }
        finally
        {
            _forwarding = false;
        }
    }
}
