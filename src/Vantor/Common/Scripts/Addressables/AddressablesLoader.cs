using System.Globalization;
using Corvelan.Common.Data;
using Corvelan.Common.Models;
using Engine;
using Engine.Content;
using Engine.Injection;
using R3;

namespace Corvelan.Common.Addressable;

/// <summary>
/// Loads content items by address key once the content start-up has ended: a bounded number of immediate
/// attempts, the completion fraction written once per frame into the caller's progress value, and one
/// content operation shared by every caller of a key while it is in flight.
/// </summary>
public sealed class AddressablesLoader : IAddressablesLoader
{
    private const float SceneProgressStart = 0.675f;

    /// <summary>Operations in flight by key, shared by every loader of the run.</summary>
    private static readonly Dictionary<string, object> _inProgressAsyncOps = new(StringComparer.Ordinal);

    /// <summary>
    /// Asset loads by their shared handle: how many callers have not yet taken or given up their share.
    /// When the last one is through and nobody took the asset (every caller was cancelled), the handle
    /// is released, so an abandoned load keeps nothing loaded.
    /// </summary>
    private static readonly Dictionary<object, int> _waiters = new(ReferenceEqualityComparer.Instance);

    /// <summary>Assets given out, each with the handle that holds its content and how many loads hold it.</summary>
    private static readonly Dictionary<object, Hold> _holds = new(ReferenceEqualityComparer.Instance);

    private sealed class Hold
    {
        public required object Handle;
        public required Action Release;
        public int Count;
    }

    [Inject] private GlobalModel _globalModel = null!;
    [Inject] private DevConfig _devConfig = null!;
    [Inject] private ILog _log = null!;

    /// <summary>Keys with an operation in flight now (tests and diagnostics).</summary>
    internal static int InProgressCount() => _inProgressAsyncOps.Count;

    /// <summary>Assets held now (tests and diagnostics).</summary>
    internal static int HeldCount() => _holds.Count;

    public async Task<T> LoadAsset<T>(string key, ReactiveProperty<float>? progress = null, CancellationToken ct = default) where T : class
    {
        var handle = await Load(key, () => _Load<T>(key, progress), ct);
        var asset = handle.Result!;
        if (_holds.TryGetValue(asset, out var hold)) hold.Count++;
        else _holds[asset] = new Hold { Handle = handle, Release = handle.Release, Count = 1 };
        Through(handle);
        return asset;
    }

    public void Release(object asset)
    {
        if (asset == null || !_holds.TryGetValue(asset, out var hold)) return;
        if (--hold.Count > 0) return;
        _holds.Remove(asset);
        hold.Release();
    }

    /// <summary>
    /// One caller of an asset load is through with its share. After the last one the handle is released
    /// unless it is the one that holds the asset: nobody took the asset, or an earlier load's handle holds
    /// it already (a second load of a key gets a second handle on the same content).
    /// </summary>
    private static void Through<T>(ContentHandle<T> handle)
    {
        if (!_waiters.TryGetValue(handle, out var n)) return;
        if (n > 1) { _waiters[handle] = n - 1; return; }
        _waiters.Remove(handle);
        if (handle.Result is not { } asset || !_holds.TryGetValue(asset, out var hold) || !ReferenceEquals(hold.Handle, handle)) handle.Release();
    }

    public async Task<SceneInstance> LoadScene(string key, ReactiveProperty<float>? progress = null, CancellationToken ct = default)
    {
        var handle = await Load(key, () => _Load<SceneInstance>(key, progress), ct);
        return handle.Result!;
    }

    private async Task<ContentHandle<T>> Load<T>(string key, Func<Task<ContentHandle<T>>> loadOperation, CancellationToken ct)
    {
        int max = _devConfig.AddressablesMaxLoadAttempts;
        await _globalModel.IsAddressablesInitialized.FirstValueAsync(v => v, ct);
        for (int i = 1; i <= max; i++)
        {
            ContentHandle<T> op = new();
            Exception? caught = null;
            var pending = loadOperation();
            try
            {
                op = await pending.WaitAsync(ct);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                _log.Warning(ELog.Addressables, "Loading cancelled.");
                // The operation runs on for later callers; this caller's share is given up when it ends.
                GiveUpWhenDone(pending).Forget();
                throw;
            }
            catch (Exception e)
            {
                caught = e;
            }

            var status = op.IsValid ? op.Status : ContentStatus.None;
            var opException = op.IsValid ? op.OperationException : null;
            if (caught == null && opException == null && status == ContentStatus.Succeeded) return op;

            _log.Warning(ELog.Addressables, string.Format(CultureInfo.InvariantCulture,
                "Loading attempt {0}/{1} of {2} failed. asyncOp.Status: {3}, asyncOp.Exception: {4}, exception: {5}",
                i, max, key, status, opException?.ToString() ?? "", caught?.ToString() ?? ""));
            if (op.IsValid)
            {
                Through(op);
                op.Release();
            }
        }
        throw _log.Exception(ELog.Addressables, string.Format(CultureInfo.InvariantCulture, "Loading {0} failed after {1} attempts.", key, max));
    }

    private static async Task GiveUpWhenDone<T>(Task<ContentHandle<T>> pending)
    {
        try { Through(await pending); }
        catch (Exception) when (pending.IsFaulted) { /* a load that failed holds nothing */ }
    }

    private async Task<ContentHandle<T>> _Load<T>(string key, ReactiveProperty<float>? progress)
    {
        bool isScene = typeof(T) == typeof(SceneInstance);
        ArgumentNullException.ThrowIfNull(key);
        ContentHandle<T> op;
        if (_inProgressAsyncOps.TryGetValue(key, out var running))
            op = (ContentHandle<T>)running;
        else
        {
            op = isScene
                ? (ContentHandle<T>)(object)ContentSystem.Instance.LoadSceneAsync(key, activateOnLoad: true, priority: 100)
                : ContentSystem.Instance.LoadAssetAsync<T>(key);
            _inProgressAsyncOps[key] = op;
        }
        if (!isScene) _waiters[op] = _waiters.GetValueOrDefault(op) + 1;

        while (!op.IsDone)
        {
            await Frames.NextFrame();
            if (progress != null)
            {
                float fraction = op.PercentComplete;
                if (isScene && _devConfig.HandleAddressables_0_675_Issue)
                    fraction = Math.Clamp((fraction - SceneProgressStart) / (1f - SceneProgressStart), 0f, 1f);
                progress.Value = fraction;
            }
        }
        // Only this load's own operation leaves the map: a newer operation for the key stays.
        if (_inProgressAsyncOps.TryGetValue(key, out var current) && ReferenceEquals(current, op)) _inProgressAsyncOps.Remove(key);
        return op;
    }
}
