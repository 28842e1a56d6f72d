using R3;

namespace Corvelan.Common.Services;

/// <summary>Loads engine scenes of the build additively by name and unloads them.</summary>
public interface IScenesManager
{
    /// <summary>Loads the scene additively, writing progress when given, and makes it the active scene.</summary>
    Task Load(string key, ReactiveProperty<float>? progress, CancellationToken ct);

    /// <summary>Unloads the scene; completes when the engine has unloaded it.</summary>
    Task Unload(string key, CancellationToken ct);

    /// <summary>Loads like <see cref="Load"/> and gives the scene instance this load made (not the first of its name).</summary>
    Task<Engine.Scene> LoadScene(string key, ReactiveProperty<float>? progress, CancellationToken ct);

    /// <summary>Unloads this scene instance, whatever other scenes share its name; fails when it is not loaded.</summary>
    Task UnloadScene(Engine.Scene scene, CancellationToken ct);
}
