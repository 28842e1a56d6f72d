using System.Globalization;
using Corvelan.Common.Data;
using Corvelan.Common.Models;
using Engine;
using Engine.Content;
using Engine.Injection;
using R3;

namespace Corvelan.Common.Addressable;

/// <summary>
/// Loads content items by address key once the content start-up has ended: a bounded number of
/// attempts spaced by a short back-off, the completion fraction written once per frame into the
/// caller's progress value (never backwards within one load, and 1 only when it succeeded), and one
/// content operation shared by every caller of a key while it is in flight. A caller that stops
/// waiting gives its hold back, so a transfer nobody waits for any more stops. After the last failed
/// attempt the failure carries that attempt's cause.
/// </summary>
public sealed class AddressablesLoader : IAddressablesLoader
{
    private const float SceneProgressStart = 0.675f;

    /// <summary>Waits before the second and later attempts; the last one repeats.</summary>
    public static readonly TimeSpan[] RetryDelays = [TimeSpan.FromSeconds(0.5), TimeSpan.FromSeconds(2)];

    /// <summary>Scene operations in flight by key, shared by every loader of the run.</summary>
    private static readonly Dictionary<string, object> _inProgressAsyncOps = new(StringComparer.Ordinal);
    /// <summary>Callers waiting on an asset operation, by key (each holds its own handle on the shared operation).</summary>
    private static readonly Dictionary<string, int> _assetCallers = new(StringComparer.Ordinal);

    [Inject] private GlobalModel _globalModel = null!;
    [Inject] private DevConfig _devConfig = null!;
    [Inject] private ILog _log = null!;
    [Inject] private ICatalogRecovery _catalogs = null!;
    /// <summary>
    /// Holds of the loads that succeeded, by the asset they gave: each load's own handle on the content.
    /// <see cref="Release"/> gives one back; the last one unloads the content.
    /// </summary>
    private static readonly List<(object Asset, Action Release)> _held = new();

    /// <summary>Keys with an operation in flight now (tests and diagnostics).</summary>
    internal static int InProgressCount() => _inProgressAsyncOps.Count + _assetCallers.Count;

    /// <summary>Assets held now (tests and diagnostics).</summary>
    internal static int HeldCount() => _held.Select(h => h.Asset).Distinct(ReferenceEqualityComparer.Instance).Count();

    public async Task<T> LoadAsset<T>(string key, ReactiveProperty<float>? progress = null, CancellationToken ct = default) where T : class
    {
        var handle = await Load(key, progress, start => _Load<T>(key, progress, start, ct), ct);
        var result = handle.Result!;
        _held.Add((result, handle.Release));
        return result;
    }

    public async Task<SceneInstance> LoadScene(string key, ReactiveProperty<float>? progress = null, CancellationToken ct = default)
    {
        var handle = await Load(key, progress, start => _Load<SceneInstance>(key, progress, start, ct), ct);
        return handle.Result!;
    }

    public void Release(object asset)
    {
        if (asset == null) return;
        int i = _held.FindIndex(h => ReferenceEquals(h.Asset, asset));
        if (i < 0) return;
        var release = _held[i].Release;
        _held.RemoveAt(i);
        release();
    }

    private async Task<ContentHandle<T>> Load<T>(string key, ReactiveProperty<float>? progress, Func<float, Task<ContentHandle<T>>> loadOperation,
        CancellationToken ct)
    {
        int max = _devConfig.AddressablesMaxLoadAttempts;
        await _globalModel.IsAddressablesInitialized.FirstValueAsync(v => v, ct);
        // A start-up whose catalog fetch failed is tried again, once for this load.
        await _catalogs.EnsureCatalogsAsync();
        Exception? lastCause = null;
        for (int i = 1; i <= max; i++)
        {
            if (i > 1)
            {
                try { await Task.Delay(RetryDelays[Math.Min(i - 2, RetryDelays.Length - 1)], ct); }
                catch (OperationCanceledException) when (ct.IsCancellationRequested)
                {
                    _log.Warning(ELog.Addressables, "Loading cancelled.");
                    throw;
                }
            }
            ContentHandle<T> op = new();
            Exception? caught = null;
            try
            {
                op = await loadOperation(progress?.Value ?? 0f).WaitAsync(ct);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                _log.Warning(ELog.Addressables, "Loading cancelled.");
                throw;
            }
            catch (Exception e)
            {
                caught = e;
            }

            var status = op.IsValid ? op.Status : ContentStatus.None;
            var opException = op.IsValid ? op.OperationException : null;
            if (caught == null && opException == null && status == ContentStatus.Succeeded) return op;

            lastCause = opException ?? caught ?? lastCause;
            _log.Warning(ELog.Addressables, string.Format(CultureInfo.InvariantCulture,
                "Loading attempt {0}/{1} of {2} failed. asyncOp.Status: {3}, asyncOp.Exception: {4}, exception: {5}",
                i, max, key, status, LogText.StackTraceWithoutSourcePaths(opException?.ToString() ?? ""),
                LogText.StackTraceWithoutSourcePaths(caught?.ToString() ?? "")));
            if (op.IsValid) op.Release();
        }
        var failure = _log.Exception(ELog.Addressables, string.Format(CultureInfo.InvariantCulture, "Loading {0} failed after {1} attempts.", key, max));
        throw lastCause == null ? failure : new Exception(failure.Message, lastCause);
    }

    /// <summary>
    /// One attempt: waits for the operation, writing its fraction into <paramref name="progress"/> once a
    /// frame, continued from <paramref name="start"/> (what was shown before this attempt) so a retry
    /// never goes back; 1 is written only when the operation succeeded.
    /// </summary>
    private async Task<ContentHandle<T>> _Load<T>(string key, ReactiveProperty<float>? progress, float start, CancellationToken ct)
    {
        bool isScene = typeof(T) == typeof(SceneInstance);
        ArgumentNullException.ThrowIfNull(key);
        ContentHandle<T> op;
        if (isScene)
        {
            if (_inProgressAsyncOps.TryGetValue(key, out var running)) op = (ContentHandle<T>)running;
            else _inProgressAsyncOps[key] = op = (ContentHandle<T>)(object)ContentSystem.Instance.LoadSceneAsync(key, activateOnLoad: true, priority: 100);
        }
        else
        {
            // The content system shares one operation per key; each caller holds its own handle on it.
            op = ContentSystem.Instance.LoadAssetAsync<T>(key);
            _assetCallers[key] = _assetCallers.GetValueOrDefault(key) + 1;
        }
        try
        {
            while (!op.IsDone)
            {
                await Frames.NextFrame(ct);
                if (progress == null || (op.IsDone && op.Status != ContentStatus.Succeeded)) continue;
                float fraction = op.PercentComplete;
                if (isScene && _devConfig.HandleAddressables_0_675_Issue)
                    fraction = Math.Clamp((fraction - SceneProgressStart) / (1f - SceneProgressStart), 0f, 1f);
                float shown = op.IsDone ? 1f : Math.Min(start + (1f - start) * fraction, 0.999f);
                if (shown > progress.Value) progress.Value = shown;
            }
            if (progress != null && op.Status == ContentStatus.Succeeded) progress.Value = 1f;
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested && !isScene)
        {
            op.Release();
            throw;
        }
        finally
        {
            if (isScene)
            {
                // Only this load's own operation leaves the map: a newer operation for the key stays.
                if (op.IsDone && _inProgressAsyncOps.TryGetValue(key, out var current) && ReferenceEquals(current, op)) _inProgressAsyncOps.Remove(key);
            }
            else if (--_assetCallers[key] == 0) _assetCallers.Remove(key);
        }
        return op;
    }
}
