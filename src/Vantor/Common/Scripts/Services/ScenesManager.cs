using Corvelan.Common.Addressable;
using Corvelan.Common.Data;
using Corvelan.Common.Utilities;
using Engine;
using Engine.Content;
using Engine.Injection;
using R3;

namespace Corvelan.Common.Services;

/// <summary>
/// Loads scenes of the program additively by name and unloads them. Every activity scene is part of
/// the program (<see cref="Scenes.IsAddressable"/> is false for all), so no load goes through the
/// content catalogs. Each call waits on its own token linked to the manager's, so stopping the
/// manager ends every wait; the engine's own load or unload runs on regardless.
/// </summary>
public sealed class ScenesManager : IScenesManager, IDisposable
{
    // The content loader and the developer configuration are not used by any operation; the container
    // must still be able to supply them (the run-wide context binds both).
#pragma warning disable CS0414 // filled by the container, read by nothing yet
    [Inject] private IAddressablesLoader _addressablesLoader = null!;
    [Inject] private DevConfig _devConfig = null!;
#pragma warning restore CS0414
    private readonly CancellationTokenSource _cts = new();
    // Content-scene instances by name; no operation fills it, since no scene comes from content.
    private readonly Dictionary<string, SceneInstance> _sceneInstances = new(StringComparer.Ordinal);
    private bool _disposed;

    /// <summary>
    /// Loads <paramref name="key"/> beside the loaded scenes, writing the engine's progress into
    /// <paramref name="progress"/> once a frame, then makes the scene that a search by that name finds
    /// the active one, and gives the instance this load made. A name that is no scene of the program fails before any frame passes; a
    /// cancelled wait leaves the scene to come in without making it active.
    /// </summary>
    public Task Load(string key, ReactiveProperty<float>? progress, CancellationToken ct) => LoadScene(key, progress, ct);

    public async Task<Scene> LoadScene(string key, ReactiveProperty<float>? progress, CancellationToken ct)
    {
        using var linked = GetLinkedCancellationToken(ct);
        var scene = await _Load(key, progress, linked.Token);
        // the active scene is the one a search by the name finds (the older copy, when there are two)
        var scenes = EngineRuntime.Require().Scenes;
        scenes.SetActiveScene(scenes.GetSceneByName(key) ?? scene);
        return scene;
    }

    public async Task UnloadScene(Scene scene, CancellationToken ct)
    {
        using var linked = GetLinkedCancellationToken(ct);
        await EngineRuntime.Require().Scenes.UnloadSceneAsync(scene).WaitAsync(linked.Token);
    }

    /// <summary>Unloads the loaded scene named <paramref name="key"/>; fails when none is loaded.</summary>
    public async Task Unload(string key, CancellationToken ct)
    {
        using var linked = GetLinkedCancellationToken(ct);
        await _Unload(key, linked.Token);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _cts.Cancel();
        _cts.Dispose();
    }

    /// <summary>A token source cancelled when the manager stops or <paramref name="ct"/> is cancelled; the caller disposes it.</summary>
    public CancellationTokenSource GetLinkedCancellationToken(CancellationToken ct)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return CancellationTokenSource.CreateLinkedTokenSource(_cts.Token, ct);
    }

    private static async Task<Scene> _Load(string key, ReactiveProperty<float>? progress, CancellationToken token)
    {
        var scenes = EngineRuntime.Require().Scenes;
        progress.TrySet(0f);
        var operation = scenes.LoadSceneAsync(key);
        // The done check comes first: an operation that is already done waits no frame.
        while (!operation.IsDone)
        {
            await Frames.NextFrame(token);
            progress.TrySet(operation.Progress);
        }
        if (operation.Error != null) throw operation.Error;
        // the instance this load made: with two scenes of one name, a search by name finds the older
        return operation.Scene is { IsLoaded: true } scene ? scene
            : throw new InvalidOperationException($"Scene '{key}' was loaded but is no longer loaded");
    }

    private static Task _Unload(string key, CancellationToken token) =>
        EngineRuntime.Require().Scenes.UnloadSceneAsync(key).WaitAsync(token);
}
