using Corvelan.Common.Flutter;
using Corvelan.Core.Flutter;
using Engine;
using Engine.Injection;
using R3;

namespace Corvelan.Common.Services;

/// <summary>
/// Turns the host's <c>LoadActivity</c> and <c>UnloadActivity</c> into scene loads and unloads. It
/// remembers the activities it loaded, newest last, by scene instance: an unload unloads the newest
/// (found by instance, so another scene of the same name is left alone), and a later unload the one
/// beneath it. A load over a loaded activity leaves that one loaded, with a warning saying so. An
/// unload that arrives while loads are still running cancels them: each unloads its scene as soon as
/// it is in, and "Activity unloaded" follows once they have, so Load then Unload in any order and at
/// any speed leaves nothing loaded.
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
    // Loaded activities, oldest first; the last is the one the next unload unloads.
    private readonly List<(string Name, Scene Scene)> _activities = new();
    private readonly List<PendingLoad> _pending = new();
    private readonly ReactiveCommand<string> _onLoaded = new();

    /// <summary>A load still running; an unload that comes meanwhile marks it cancelled.</summary>
    private sealed class PendingLoad
    {
        public required string Name;
        public bool Cancelled;
        public Task Done = Task.CompletedTask;
    }

    public ReactiveCommand<string> OnLoaded => _onLoaded;

    /// <summary>The activity the next unload unloads (loaded last and not unloaded since); empty when there is none.</summary>
    public string ActivityName => _activities.Count > 0 ? _activities[^1].Name : string.Empty;

    public void Initialize()
    {
        ResetUnloadHook();
        _flutterRxBootstrap.LoadActivity.Subscribe(name => Load(name).Forget()).AddTo(_disposables);
        _flutterRxBootstrap.UnloadActivity.Subscribe(_ => Unload(sendActivityUnloaded: true).Forget()).AddTo(_disposables);
    }

    /// <summary>Ends the command subscriptions; loads and unloads already started run on.</summary>
    public void Dispose() => _disposables.Dispose();

    /// <summary>Loads the scene beside the others, makes it active and remembers it. Nothing is unloaded first.</summary>
    public Task Load(string sceneName)
    {
        var pending = new PendingLoad { Name = sceneName };
        _pending.Add(pending);
        return pending.Done = LoadPending(pending);
    }

    private async Task LoadPending(PendingLoad pending)
    {
        var sceneName = pending.Name;
        Scene scene;
        try { scene = await _scenesManager.LoadScene(sceneName, null, CancellationToken.None); }
        finally { _pending.Remove(pending); }
        if (pending.Cancelled)
        {
            _log.Info(ELog.Vantor, "Activity " + sceneName + " is unloaded as it comes in: an unload arrived while it was loading");
            await _scenesManager.UnloadScene(scene, CancellationToken.None);
            return;
        }
        if (_activities.Count > 0)
            _log.Warning(ELog.Vantor, "Activity " + ActivityName + " stays loaded: " + sceneName + " was loaded over it; the next unload unloads "
                + sceneName + ", and only a further one " + ActivityName);
        _activities.Add((sceneName, scene));
        _onLoaded.Execute(sceneName);
    }

    /// <summary>
    /// Awaits the unload hook (then resets it), cancels the loads still running (each unloads its scene
    /// as it comes in) and waits for them, unloads the newest remembered activity if there is one and
    /// forgets it and, when <paramref name="sendActivityUnloaded"/>, sends "Activity unloaded" two
    /// frames later, also when nothing was remembered. The wait is not cancellable.
    /// </summary>
    public async Task Unload(bool sendActivityUnloaded)
    {
        await _unloadHook();
        ResetUnloadHook();
        var running = _pending.ToList();
        foreach (var p in running) p.Cancelled = true;
        foreach (var p in running)
        {
            // a load that fails reports its own failure
            try { await p.Done; } catch (Exception) { }
        }
        if (_activities.Count > 0)
        {
            var newest = _activities[^1];
            await _scenesManager.UnloadScene(newest.Scene, CancellationToken.None);
            _activities.Remove(newest);
        }
        if (!sendActivityUnloaded) return;
        await Frames.WaitFrames(UnloadedMessageDelayFrames);
        _vantorToFlutterMessenger.Send(FlutterConstants.ACTIVITY_UNLOADED_CALLBACK);
    }

    public Task Unload() => Unload(sendActivityUnloaded: false);

    public async Task Reload(Action? onCompleted)
    {
        var name = ActivityName;
        await Unload(sendActivityUnloaded: false);
        await Load(name);
        onCompleted?.Invoke();
    }

    /// <summary>Replaces the hook that the next unload awaits; a missing hook counts as the empty one.</summary>
    public void SetUnloadHook(Func<Task> hook) => _unloadHook = hook ?? EmptyUnloadHook;

    public void ResetUnloadHook() => _unloadHook = EmptyUnloadHook;

    public static Task EmptyUnloadHook() => Task.CompletedTask;
}
