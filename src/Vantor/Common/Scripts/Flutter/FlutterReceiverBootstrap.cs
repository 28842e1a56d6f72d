/*
 * Passes commands from the host, each a method with one string argument, on to the rest of the
 * program. The two activity commands execute a command on FlutterRxBootstrap, and the others store
 * their value in GlobalModel. The methods keep no state of their own and do not depend on one
 * another's order.
 */
using Corvelan.Common.Models;
using Engine;
using Engine.Bridge;
using Engine.Injection;
using R3;

namespace Corvelan.Common.Flutter;

/// <summary>
/// Receives the host's run-wide commands on the object "CoreFlutterMessagesReceiver". Each
/// command logs its name and argument first, then stores the value or raises the hub's command.
/// </summary>
public sealed class FlutterReceiverBootstrap : Component
{
    /// <summary>
    /// Injection must have filled these fields before the first command arrives, since the methods
    /// use them without a null check.
    /// </summary>
    [Inject] private GlobalModel _globalModel = null!;
    [Inject] private FlutterRxBootstrap _flutterRxBootstrap = null!;
    [Inject] private ILog _log = null!;

    [HostMethod]
    public void LoadActivity(string sceneName)
    {
        LogInfo("LoadActivity: " + sceneName);
        _flutterRxBootstrap.LoadActivity.Execute(sceneName);
    }

    /// <summary>
    /// The argument is only logged; the command itself carries no data, hence Unit.Default.
    /// </summary>
    [HostMethod]
    public void UnloadActivity(string empty)
    {
        LogInfo("UnloadActivity: " + empty);
        _flutterRxBootstrap.UnloadActivity.Execute(Unit.Default);
    }

    [HostMethod]
    public void SetEnv(string env)
    {
        LogInfo("SetEnv: " + env);
        _globalModel.FlutterEnv.Value = env;
    }

    [HostMethod]
    public void SetCorvelanApiBase(string apiBase)
    {
        LogInfo("SetCorvelanApiBase: " + apiBase);
        _globalModel.ApiBase = apiBase;
    }

    [HostMethod]
    public void SetTtsKey(string key)
    {
        // The key is a secret: only the command's name is logged.
        LogInfo("SetTtsKey");
        _globalModel.TtsKey = key;
    }

    [HostMethod]
    public void SetAvatarData(string json)
    {
        // Logging comes before parsing, so the received text is on record even if ReadRecord
        // fails.
        LogInfo("SetAvatarData: " + json);
        _globalModel.AvatarData = HostArgs.ReadRecord<AvatarData>(json);
    }

    [HostMethod]
    public void SetLipsyncOnlyMode(string isEnabled)
    {
        LogInfo("SetLipsyncOnlyMode: " + isEnabled);
        if (TryParseBool(isEnabled, out var value)) _globalModel.IsLipsyncOnly.Value = value;
    }

    [HostMethod]
    public void SetStreamingAudio(string isEnabled)
    {
        LogInfo("SetStreamingAudio: " + isEnabled);
        if (TryParseBool(isEnabled, out var value)) _globalModel.IsAudioStreamingEnabled.Value = value;
    }

    /// <summary>
    /// On text that is not a boolean this logs an error and returns false; the callers then skip
    /// the assignment, so the setting keeps its earlier value.
    /// </summary>
    private bool TryParseBool(string text, out bool value)
    {
        if (HostArgs.TryParseBool(text, out value)) return true;
        _log.Error(ELog.FlutterFrom_Core, "Failed to parse boolean from " + text);
        return false;
    }

    private void LogInfo(string text) => _log.Info(ELog.FlutterFrom_Core, text);
}
