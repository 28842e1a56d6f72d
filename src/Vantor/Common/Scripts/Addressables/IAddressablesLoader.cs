using Engine.Content;
using R3;

namespace Corvelan.Common.Addressable;

/// <summary>
/// The keyed content loader. Both loads wait for the content start-up to end, make the configured
/// number of attempts (spaced by a short back-off), share one content operation between concurrent
/// requests for one key, write their completion fraction into <c>progress</c> every frame, and after
/// the last failed attempt fail with "Loading {key} failed after {n} attempts." and that attempt's cause.
/// </summary>
public interface IAddressablesLoader
{
    /// <summary>
    /// Loads the asset of type <typeparamref name="T"/> at <paramref name="key"/>. Each successful load
    /// holds the asset's content until <see cref="Release"/> gives that hold back.
    /// </summary>
    Task<T> LoadAsset<T>(string key, ReactiveProperty<float>? progress = null, CancellationToken ct = default) where T : class;

    /// <summary>
    /// Gives back one hold that <see cref="LoadAsset{T}"/> took on <paramref name="asset"/>; with the last
    /// one the content it came with is unloaded. An asset not held (or held no more) changes nothing.
    /// </summary>
    void Release(object asset);

    /// <summary>Loads the content scene at <paramref name="key"/> additively.</summary>
    Task<SceneInstance> LoadScene(string key, ReactiveProperty<float>? progress = null, CancellationToken ct = default);
}
