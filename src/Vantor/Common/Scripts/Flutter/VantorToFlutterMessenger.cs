using Corvelan.Common.Models;
using Corvelan.Core.Flutter;
using Engine;
using Engine.Injection;

namespace Corvelan.Common.Flutter;

/// <summary>
/// Sends messages to the host through the bridge object it creates at start, logs them on
/// channel FlutterTo and echoes them on <see cref="GlobalModel.OnMessageToFlutter"/>.
/// Lives for the whole run, so a delayed send outlives the lesson that asked for it.
/// </summary>
public sealed class VantorToFlutterMessenger : IInitializable, IDisposable, IVantorToFlutterMessenger
{
    public const string BRIDGE_OBJECT_NAME = "VantorToFlutterMessenger";

    [Inject] private GlobalModel _globalModel = null!;
    [Inject] private ILog _log = null!;
    private readonly CancellationTokenSource _cts = new();
    private VantorMessageManager? _messageManager;
    private bool _disposed;

    public void Initialize()
    {
        var rt = EngineRuntime.Require();
        var go = new GameObject(BRIDGE_OBJECT_NAME, rt.Scenes.PersistentScene);
        _messageManager = go.AddComponent<VantorMessageManager>();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _cts.Cancel();
        _cts.Dispose();
    }

    public void Send(string message)
    {
        if (_messageManager == null)
            throw new InvalidOperationException("VantorToFlutterMessenger has not started; the message was not sent");
        _messageManager.SendMessageToHost(message);
        if (!message.StartsWith(FlutterConstants.LOG_CALLBACK_START_KEY, StringComparison.Ordinal))
            _log.Info(ELog.FlutterTo, message);
        _globalModel.OnMessageToFlutter.Execute(message);
    }

    public Task Send(string message, int delayFrames)
    {
        // After the stop hook nothing more goes out: the request fails at once, and nothing is sent.
        if (_disposed) return Task.FromException(new ObjectDisposedException(nameof(VantorToFlutterMessenger), "The messenger has stopped; the delayed message was not sent"));
        return SendDelayed(message, delayFrames, _cts.Token);
    }

    private async Task SendDelayed(string message, int delayFrames, CancellationToken token)
    {
        try
        {
            await Frames.WaitFrames(delayFrames, token);
            // a stop in the same frame as the wait's end still holds the message back
            token.ThrowIfCancellationRequested();
            Send(message);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            throw;
        }
        catch (Exception e)
        {
            // Callers drop this task, so the failure is reported here.
            EngineLog.LogException(e);
            throw;
        }
    }
}
