using Engine.Web;

namespace Engine.Content;

/// <summary>
/// The remote content catalog system: catalogs whose locators are asked in lookup order, bundles fetched
/// into the local cache, and reference-counted asset and scene loads by address key.
/// <see cref="Instance"/> is the global instance; <see cref="Reset"/> replaces it by a fresh one after
/// unloading everything the old one holds. Main thread only; the transfers themselves run off it.
/// </summary>
public sealed class ContentSystem
{
    private static ContentSystem? _instance;

    private readonly List<IResourceLocator> _locators = new();
    private readonly Dictionary<(string Key, Type Type), ContentOperation> _assetOps = new();
    private readonly Dictionary<string, LoadedBundle> _bundles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Download> _downloads = new(StringComparer.Ordinal);
    private readonly ContentTransport _transport;

    /// <summary>Largest catalog read; a longer one fails as soon as it is (it is held whole in memory).</summary>
    public const long MaxCatalogBytes = 8L << 20;
    /// <summary>Largest catalog hash file read: a hash is 64 characters.</summary>
    public const long MaxHashFileBytes = 512;

    /// <summary>One bundle transfer, shared by every load that waits on it; cancelled when the last of them stops waiting.</summary>
    private sealed class Download
    {
        public required Task<string> Task;
        public required CancellationTokenSource Cancel;
        public long Received;
        public int Waiters;
    }

    public ContentSystem(ContentSettings settings)
    {
        Settings = settings;
        Cache = new BundleCache(settings.CacheFolder);
        _transport = new ContentTransport(settings.RequestTimeout, settings.TransferTimeout);
        LeftoversRemoved = RemoveLeftoversOnce(Cache);
    }

    // Cache folders whose leftovers this process has cleared (or is clearing), so it happens once per folder.
    private static readonly Dictionary<string, Task<int>> LeftoverSweeps = new(StringComparer.Ordinal);

    /// <summary>The clearing of what killed runs left in the cache (done off the main thread, once per folder and process).</summary>
    public Task<int> LeftoversRemoved { get; }

    private static Task<int> RemoveLeftoversOnce(BundleCache cache)
    {
        lock (LeftoverSweeps)
        {
            if (!LeftoverSweeps.TryGetValue(cache.Folder, out var sweep))
                LeftoverSweeps[cache.Folder] = sweep = Task.Run(cache.RemoveLeftovers);
            return sweep;
        }
    }

    /// <summary>Settings every fresh instance is made from.</summary>
    public static ContentSettings DefaultSettings { get; set; } = new();

    public static ContentSystem Instance => _instance ??= new ContentSystem(DefaultSettings);

    /// <summary>
    /// The full reset: unloads every bundle the current instance holds (with the objects read from
    /// them) and makes a fresh instance from
    /// <see cref="DefaultSettings"/>. Runtime properties are global and stay.
    /// </summary>
    public static void Reset()
    {
        var old = _instance;
        if (old != null)
        {
            foreach (var b in old._bundles.Values) b.Unload();
            old._bundles.Clear();
            old._assetOps.Clear();
        }
        _instance = new ContentSystem(DefaultSettings);
    }

    public ContentSettings Settings { get; }
    public BundleCache Cache { get; }

    /// <summary>Sees every location before it is loaded; its result is the id loaded from. Null: ids as they are.</summary>
    public Func<IResourceLocation, string>? InternalIdTransform { get; set; }

    public IReadOnlyList<IResourceLocator> ResourceLocators => _locators;

    /// <summary>Whether a catalog is among the locators (none after a failed initialisation).</summary>
    public bool HasCatalog => _locators.OfType<ContentCatalog>().Any();

    /// <summary>Why the last initialisation failed, or null; a key looked up without a catalog names it.</summary>
    public Exception? LastCatalogFailure { get; private set; }

    public void AddResourceLocator(IResourceLocator locator) => _locators.Add(locator);

    public void RemoveResourceLocator(IResourceLocator locator) => _locators.Remove(locator);

    /// <summary>Ids of the bundles held loaded now, for diagnostics and tests.</summary>
    public IReadOnlyList<string> LoadedBundleNames() => _bundles.Values.Select(b => b.Location.Name).Order(StringComparer.Ordinal).ToList();

    private string TransformId(IResourceLocation location) => InternalIdTransform?.Invoke(location) ?? location.InternalId;

    // ---------------------------------------------------------------- catalogs

    /// <summary>
    /// Loads the main catalog from <see cref="ContentSettings.MainCatalogLocation"/> and puts its locator
    /// first, followed by the built-in scene locator. Succeeds or fails; never faults its task.
    /// </summary>
    public ContentHandle<IResourceLocator> InitializeAsync()
    {
        var op = new ContentOperation();
        var handle = new ContentHandle<IResourceLocator>(op);
        Run(op, async () =>
        {
            try
            {
                var location = Settings.MainCatalogLocation ?? throw new ContentException("No main catalog is configured");
                var id = TransformId(new CatalogLocation(location));
                var catalog = ContentCatalog.Parse(await _transport.ReadAllAsync(id, MaxCatalogBytes), id);
                LastCatalogFailure = null;
                _locators.Add(catalog);
                _locators.Add(new BuiltInSceneLocator());
                return catalog;
            }
            catch (Exception e)
            {
                LastCatalogFailure = e;
                throw;
            }
        });
        return handle;
    }

    /// <summary>
    /// Loads an extra catalog. A location ending in ".hash" names the catalog's hash file: the catalog is
    /// the ".json" beside it, and its SHA-256 must equal the hash file's text. The catalog's locator is
    /// added at the end of the lookup order. With <paramref name="autoReleaseHandle"/> the handle releases
    /// itself once done.
    /// </summary>
    public ContentHandle<IResourceLocator> LoadContentCatalogAsync(string location, bool autoReleaseHandle = false)
    {
        var op = new ContentOperation();
        var handle = new ContentHandle<IResourceLocator>(op);
        Run(op, async () =>
        {
            ContentCatalog catalog;
            if (location.EndsWith(".hash", StringComparison.OrdinalIgnoreCase))
            {
                var hashId = TransformId(new CatalogLocation(location));
                var expected = System.Text.Encoding.UTF8.GetString(await _transport.ReadAllAsync(hashId, MaxHashFileBytes)).Trim().ToLowerInvariant();
                var jsonLocation = location[..^".hash".Length] + ".json";
                var jsonId = TransformId(new CatalogLocation(jsonLocation));
                var json = await _transport.ReadAllAsync(jsonId, MaxCatalogBytes);
                var actual = ContentCatalog.HashOf(json);
                if (actual != expected)
                    throw new ContentException($"Catalog {jsonId} has the SHA-256 hash {actual} where {hashId} says '{expected}'");
                catalog = ContentCatalog.Parse(json, jsonId);
            }
            else
            {
                var id = TransformId(new CatalogLocation(location));
                catalog = ContentCatalog.Parse(await _transport.ReadAllAsync(id, MaxCatalogBytes), id);
            }
            _locators.Add(catalog);
            return catalog;
        });
        if (autoReleaseHandle) op.Completion.ContinueWith(_ => handle.Release(), CurrentScheduler());
        return handle;
    }

    /// <summary>The location of <paramref name="key"/> in the first locator that has it.</summary>
    public bool TryLocate(string key, out ResourceLocation location)
    {
        foreach (var l in _locators)
            if (l.Locate(key, out location)) return true;
        location = null!;
        return false;
    }

    private ResourceLocation Locate(string key) =>
        key == null ? throw new ContentException("No address key given")
        : TryLocate(key, out var l) ? l
        : !HasCatalog && LastCatalogFailure != null
            ? throw new ContentException($"No catalog is loaded to find '{key}' in: {LastCatalogFailure.Message}", LastCatalogFailure)
        : throw new ContentException($"No catalog has the key '{key}' (locators: {string.Join(", ", _locators.Select(x => x.LocatorId))})");

    // ---------------------------------------------------------------- sizes and bundles

    /// <summary>Bytes still to download for <paramref name="key"/>: 0 when its bundles are cached or loaded. An unknown key fails.</summary>
    public Task<long> GetDownloadSizeAsync(string key)
    {
        try
        {
            var location = Locate(key);
            long size = 0;
            foreach (var b in location.Dependencies)
                if (!_bundles.ContainsKey(b.CacheKey) && !Cache.Contains(b)) size += b.Size;
            return Task.FromResult(size);
        }
        catch (Exception e) { return Task.FromException<long>(e); }
    }

    private async Task<LoadedBundle> AcquireBundle(BundleLocation b, List<Download> downloads, CancellationToken ct)
    {
        if (_bundles.TryGetValue(b.CacheKey, out var loaded))
        {
            loaded.RefCount++;
            return loaded;
        }
        bool fromCache = Cache.TryGetEntry(b, out var folder);
        if (fromCache) Cache.Touch(b);
        else
        {
            if (!_downloads.TryGetValue(b.CacheKey, out var d))
            {
                var id = TransformId(b);
                CheckBundleAddress(b, id);
                var cancel = new CancellationTokenSource();
                d = new Download { Task = null!, Cancel = cancel };
                var dl = d;
                d.Task = Cache.StoreAsync(b, stream =>
                    _transport.CopyToAsync(id, stream, b.Size, n => Volatile.Write(ref dl.Received, n), cancel.Token), cancel.Token);
                _downloads[b.CacheKey] = d;
            }
            downloads.Add(d);
            d.Waiters++;
            try { folder = await d.Task.WaitAsync(ct); }
            catch (OperationCanceledException) when (ct.IsCancellationRequested && !d.Task.IsCompleted)
            {
                // The last load waiting on a transfer stops it; a later load starts a fresh one.
                if (--d.Waiters == 0)
                {
                    d.Cancel.Cancel();
                    if (_downloads.TryGetValue(b.CacheKey, out var x) && x == d) _downloads.Remove(b.CacheKey);
                }
                throw;
            }
            finally
            {
                // The first waiter to see the download end removes it, failed or not, before any
                // retry can ask for the bundle again: a retry starts a fresh download.
                if (d.Task.IsCompleted && _downloads.TryGetValue(b.CacheKey, out var x) && x == d) _downloads.Remove(b.CacheKey);
            }
        }
        if (_bundles.TryGetValue(b.CacheKey, out loaded))
        {
            loaded.RefCount++;
            return loaded;
        }
        loaded = new LoadedBundle(b, folder) { RefCount = 1, FromCache = fromCache };
        _bundles[b.CacheKey] = loaded;
        return loaded;
    }

    /// <summary>
    /// Where a bundle may come from. A bundle of a catalog read over the network comes over https (or
    /// http on loopback) from the catalog's own origin or the main catalog's, never from a local path
    /// or any other kind of address; a bundle of a catalog read from a local folder is a file inside
    /// that folder, or an address by the same network rules. Anything else is refused, naming the
    /// address and why.
    /// </summary>
    private void CheckBundleAddress(BundleLocation b, string id)
    {
        var catalogUri = b.CatalogLocation == null ? null : SafeHttp.ParseHttp(b.CatalogLocation);
        string? why;
        if (SafeHttp.ParseHttp(id) is { } uri)
        {
            why = SafeHttp.Refusal(uri);
            var origins = new[] { catalogUri, Settings.MainCatalogLocation == null ? null : SafeHttp.ParseHttp(Settings.MainCatalogLocation) }
                .OfType<Uri>().Select(SafeHttp.Origin).Distinct().ToList();
            if (why == null && origins.Count > 0 && !origins.Contains(SafeHttp.Origin(uri)))
                why = $"it is not on the content host ({string.Join(" or ", origins)})";
        }
        else if (catalogUri != null || b.CatalogLocation == null)
            why = "a bundle of a downloaded catalog is only fetched over https (or http on loopback), never read from a local path";
        else why = LocalBundleRefusal(id, b.CatalogLocation);
        if (why != null) throw new ContentException($"Bundle '{b.Name}' at {id} is refused: {why}");
    }

    private static string? LocalBundleRefusal(string id, string catalogLocation)
    {
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(catalogLocation))! + Path.DirectorySeparatorChar;
            var path = Path.GetFullPath(id.StartsWith("file://", StringComparison.OrdinalIgnoreCase) ? new Uri(id).LocalPath : id);
            return path.StartsWith(folder, StringComparison.Ordinal) ? null : $"it is outside the catalog's folder {folder}";
        }
        catch (Exception e) when (e is ArgumentException or UriFormatException or NotSupportedException or PathTooLongException)
        {
            return "it is not a valid path: " + e.Message;
        }
    }

    private void ReleaseBundles(IEnumerable<LoadedBundle> bundles)
    {
        foreach (var b in bundles)
        {
            if (--b.RefCount > 0) continue;
            if (_bundles.TryGetValue(b.Location.CacheKey, out var x) && x == b) _bundles.Remove(b.Location.CacheKey);
            b.Unload();
        }
    }

    // ---------------------------------------------------------------- loads

    /// <summary>
    /// Loads the asset at <paramref name="key"/> as <typeparamref name="T"/>: fetches its bundles that are
    /// not cached (one download per bundle, however many loads want it), then reads it with the entry's
    /// provider. Loads of one key and type share one operation; its content is unloaded when the last
    /// handle on it is released.
    /// </summary>
    public ContentHandle<T> LoadAssetAsync<T>(string key)
    {
        if (key != null && _assetOps.TryGetValue((key, typeof(T)), out var running)) return new ContentHandle<T>(running);
        var op = new ContentOperation();
        var handle = new ContentHandle<T>(op);
        var held = new List<LoadedBundle>();
        bool released = false;
        if (key != null) _assetOps[(key, typeof(T))] = op;
        op.OnLastRelease = o =>
        {
            released = true;
            if (key != null && _assetOps.TryGetValue((key, typeof(T)), out var x) && x == o) _assetOps.Remove((key, typeof(T)));
            ReleaseBundles(held);
            held.Clear();
        };
        Run(op, async () =>
        {
            try
            {
                var location = Locate(key!);
                if (location.Dependencies.Count == 0)
                    throw new ContentException($"Catalog entry '{key}' names no bundle to read it from");
                var result = await LoadLocation(op, location, held, () => released, healCachedEntry: true);
                if (released) throw new OperationCanceledException($"The load of '{key}' was released before it ended");
                if (result is not T)
                    throw new ContentException($"Asset '{key}' is a {result.GetType().Name}, not a {typeof(T).Name}");
                TrimCache();
                return result;
            }
            catch
            {
                // Nothing half-loaded is kept: bundles taken for a failed or abandoned load are given back
                // now (with whatever the read made), and the next load of the key starts afresh.
                if (key != null && _assetOps.TryGetValue((key, typeof(T)), out var x) && x == op) _assetOps.Remove((key, typeof(T)));
                ReleaseBundles(held);
                held.Clear();
                throw;
            }
        });
        return handle;
    }

    /// <summary>
    /// Takes the bundles of <paramref name="location"/> (into <paramref name="held"/>, downloading what is
    /// not cached), then reads the asset on a worker thread; the main thread goes on drawing meanwhile.
    /// A load whose last handle was released while it ran (<paramref name="abandoned"/>) ends cancelled,
    /// and what its read made is destroyed. With <paramref name="healCachedEntry"/>, an asset that cannot
    /// be read from a bundle taken from the cache (a file damaged since it was stored) removes that entry
    /// and is read once more from a fresh download, unless another load holds the bundle.
    /// </summary>
    private async Task<object> LoadLocation(ContentOperation op, ResourceLocation location, List<LoadedBundle> held, Func<bool> abandoned,
        bool healCachedEntry)
    {
        var downloads = new List<Download>();
        long total = location.Dependencies.Where(b => !_bundles.ContainsKey(b.CacheKey) && !Cache.Contains(b)).Sum(b => b.Size);
        if (total > 0)
            op.SetProgress(() =>
            {
                long got = 0;
                foreach (var d in downloads) got += Volatile.Read(ref d.Received);
                return (float)Math.Min(0.999, (double)got / total);
            });
        var tasks = location.Dependencies.Select(b => AcquireBundle(b, downloads, op.Cancellation)).ToList();
        try { await Task.WhenAll(tasks); }
        finally
        {
            foreach (var t in tasks)
                if (t.IsCompletedSuccessfully) held.Add(t.Result);
        }
        if (abandoned()) throw new OperationCanceledException($"The load of '{location.Key}' was released before it ended");
        var id = TransformId(location);
        var first = held[0];
        try { return await Task.Run(() => first.LoadAsset(location.Key, id, location.ProviderId)); }
        catch (ContentException e) when (healCachedEntry && first.FromCache && first.RefCount == 1 && !abandoned())
        {
            EngineLog.LogWarning($"Content cache: '{location.Key}' could not be read from the cached bundle '{first.Location.Name}' ({e.Message}); the entry is removed and downloaded again.");
            ReleaseBundles(held);
            held.Clear();
            Cache.Remove(first.Location);
            return await LoadLocation(op, location, held, abandoned, healCachedEntry: false);
        }
        finally
        {
            // The bundle was unloaded while the worker read it: what the read tracked since goes too.
            if (first.IsUnloaded) first.Unload();
        }
    }

    /// <summary>
    /// After a successful load: removes cache entries that no loaded catalog names, then keeps the cache
    /// under its size limit, never touching a bundle held loaded or being downloaded.
    /// </summary>
    private void TrimCache()
    {
        var named = new HashSet<string>(_locators.OfType<ContentCatalog>().SelectMany(c => c.BundleKeys()), StringComparer.Ordinal);
        if (named.Count == 0) return;
        var inUse = new HashSet<string>(_bundles.Keys.Concat(_downloads.Keys), StringComparer.Ordinal);
        try { Cache.Trim(named, inUse, Settings.CacheSizeLimit); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogWarning($"Content cache: old entries in {Cache.Folder} could not be removed: {e.Message}");
        }
    }

    /// <summary>
    /// Loads the scene at <paramref name="key"/> additively (after the bundles it needs) and gives the
    /// loaded-scene record; releasing the handle unloads the scene. <paramref name="priority"/> is
    /// accepted and ignored: loads run in the order they are asked for.
    /// </summary>
    public ContentHandle<SceneInstance> LoadSceneAsync(string key, bool activateOnLoad = true, int priority = 100)
    {
        var op = new ContentOperation();
        var handle = new ContentHandle<SceneInstance>(op);
        var held = new List<LoadedBundle>();
        Scene? loaded = null;
        op.OnLastRelease = _ =>
        {
            if (loaded is { IsLoaded: true } s) EngineRuntime.Current?.Scenes.UnloadSceneAsync(s);
            ReleaseBundles(held);
            held.Clear();
        };
        Run(op, async () =>
        {
            var location = Locate(key);
            if (location.ProviderId != BuiltInSceneLocator.SceneProvider)
                throw new ContentException($"'{key}' is not a scene (its provider is '{location.ProviderId}')");
            var downloads = new List<Download>();
            foreach (var b in location.Dependencies) held.Add(await AcquireBundle(b, downloads, op.Cancellation));
            var scenes = EngineRuntime.Require().Scenes;
            var sceneOp = scenes.LoadSceneAsync(TransformId(location));
            op.SetProgress(() => sceneOp.Progress);
            loaded = await sceneOp.Task;
            if (activateOnLoad) scenes.SetActiveScene(loaded);
            return new SceneInstance(loaded);
        });
        return handle;
    }

    private static TaskScheduler CurrentScheduler() =>
        SynchronizationContext.Current != null ? TaskScheduler.FromCurrentSynchronizationContext() : TaskScheduler.Default;

    private static async void Run(ContentOperation op, Func<Task<object>> work)
    {
        try { op.Succeed(await work()); }
        catch (Exception e) { op.Fail(e); }
    }
}

