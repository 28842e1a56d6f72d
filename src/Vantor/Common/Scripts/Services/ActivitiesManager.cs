using Corvelan.Common.Flutter;
using Corvelan.Core.Flutter;
using Engine;
using Engine.Injection;
using R3;

namespace Corvelan.Common.Services;

/// <summary>
/// Turns the host's <c>LoadActivity</c> and <c>UnloadActivity</c> into scene loads and unloads and
/// remembers the activity loaded last. Loads and unloads are not serialised: each command starts its
/// own operation at once, and each reads and writes the remembered name as it reaches that step.
/// A load over a remembered activity leaves that one loaded and forgotten, with a warning naming it.
/// </summary>
public sealed class ActivitiesManager : IActivitiesManager, IInitializable, IDisposable
{
    /// <summary>Frames between an unload's end and "Activity unloaded".</summary>
    public const int UnloadedMessageDelayFrames = 2;

    [Inject] private FlutterRxBootstrap _flutterRxBootstrap = null!;
    [Inject] private IScenesManager _scenesManager = null!;
    [Inject] private IVantorToFlutterMessenger _vantorToFlutterMessenger = null!;
    [Inject] private ILog _log = null!;
    private Func<Task> _unloadHook = EmptyUnloadHook;
    private readonly CompositeDisposable _disposables = new();
    private string _activityName = string.Empty;
    private readonly ReactiveCommand<string> _onLoaded = new();

    public ReactiveCommand<string> OnLoaded => _onLoaded;

    /// <summary>The activity loaded last and not unloaded since; empty when there is none.</summary>
    public string ActivityName => _activityName;

    public void Initialize()
    {
        ResetUnloadHook();
        _flutterRxBootstrap.LoadActivity.Subscribe(name => Load(name).Forget()).AddTo(_disposables);
        _flutterRxBootstrap.UnloadActivity.Subscribe(_ => Unload(sendActivityUnloaded: true).Forget()).AddTo(_disposables);
    }

    /// <summary>Ends the command subscriptions; loads and unloads already started run on.</summary>
    public void Dispose() => _disposables.Dispose();

    /// <summary>Loads the scene beside the others, makes it active and remembers it. Nothing is unloaded first.</summary>
    public async Task Load(string sceneName)
    {
        await _scenesManager.Load(sceneName, null, CancellationToken.None);
        if (_activityName.Length > 0)
            _log.Warning(ELog.Vantor, "Activity " + _activityName + " stays loaded: " + sceneName
                + " was loaded over it, and no unload will unload " + _activityName);
        _activityName = sceneName;
        _onLoaded.Execute(sceneName);
    }

    /// <summary>
    /// Awaits the unload hook (then resets it), unloads the remembered activity if there is one,
    /// forgets it and, when <paramref name="sendActivityUnloaded"/>, sends "Activity unloaded" two
    /// frames later, also when nothing was remembered. The wait is not cancellable.
    /// </summary>
    public async Task Unload(bool sendActivityUnloaded)
    {
        await _unloadHook();
        ResetUnloadHook();
        if (_activityName.Length > 0)
            await _scenesManager.Unload(_activityName, CancellationToken.None);
        _activityName = string.Empty;
        if (!sendActivityUnloaded) return;
        await Frames.WaitFrames(UnloadedMessageDelayFrames);
        _vantorToFlutterMessenger.Send(FlutterConstants.ACTIVITY_UNLOADED_CALLBACK);
    }

    public Task Unload() => Unload(sendActivityUnloaded: false);

    public async Task Reload(Action? onCompleted)
    {
        var name = _activityName;
        await Unload(sendActivityUnloaded: false);
        await Load(name);
        onCompleted?.Invoke();
    }

    /// <summary>Replaces the hook that the next unload awaits; a missing hook counts as the empty one.</summary>
    public void SetUnloadHook(Func<Task> hook) => _unloadHook = hook ?? EmptyUnloadHook;

    public void ResetUnloadHook() => _unloadHook = EmptyUnloadHook;

    public static Task EmptyUnloadHook() => Task.CompletedTask;
}
