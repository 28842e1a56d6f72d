/*
 * Starts a frame wait from Initialize without awaiting it, then tells the host through the
 * messenger that the core is loaded and logs the build and bundle versions. Run is driven by a
 * token this class owns. Dispose cancels that token, so the wait does not outlive the context.
 */
using Corvelan.Common.Data;
using Corvelan.Core.Flutter;
using Engine;
using Engine.Injection;

namespace Corvelan.Common.Flutter;

/// <summary>Tells the host, five frames after the bootstrap context started, that the core is up.</summary>
public sealed class VantorInitializationNotifier : IInitializable, IDisposable
{
    public const int DelayFrames = 5;

    [Inject] private DevConfig _devConfig = null!;
    [Inject] private ILog _log = null!;
    [Inject] private IVantorToFlutterMessenger _vantorToFlutterMessenger = null!;
    private readonly CancellationTokenSource _cts = new();

    public void Initialize() => Run(_cts.Token).Forget();

    public async Task Run(CancellationToken token)
    {
        await Frames.WaitFrames(DelayFrames, token);
        // A missing bridge component is only logged here; the send below is still attempted.
        if (GameObject.FindFirstObjectByType<VantorMessageManager>() == null)
            EngineLog.LogError("Sending Core loaded while VantorMessageManager not instantiated");
        EngineLog.Log("VantorInitializationNotifier: Core loaded");
        // Throws if the messenger has not started, and the version line is then not logged.
        _vantorToFlutterMessenger.Send(FlutterConstants.CORE_LOADED_CALLBACK);
        _log.Info(ELog.Vantor, "VantorBuildVer: " + _devConfig.VantorBuildVer + ", BundlesVer: " + _devConfig.BundlesVer);
    }

    public void Dispose()
    {
        _cts.Cancel();
        _cts.Dispose();
    }
}
