namespace Engine.Content;

/// <summary>
/// A bundle the content system holds loaded: its unpacked folder, the assets read from it so far and
/// the objects they made, and how many asset operations hold it. Assets are read on worker threads, one
/// read at a time per bundle; <see cref="Unload"/> runs on the main thread and never waits for a read:
/// a read that is still running when its bundle is unloaded fails as cancelled, and whatever it tracks
/// afterwards is destroyed by the next <see cref="Unload"/> (which the reader's caller makes).
/// </summary>
internal sealed class LoadedBundle
{
    private readonly string _root;
    private readonly object _readGate = new();
    private readonly object _objectsGate = new();
    private readonly Dictionary<(string Id, string Provider), object> _assets = new();
    private readonly List<EngineObject> _objects = new();
    private volatile bool _unloaded;

    public LoadedBundle(BundleLocation location, string folder)
    {
        Location = location;
        Folder = folder;
        _root = Path.GetFullPath(folder) + Path.DirectorySeparatorChar;
    }

    public BundleLocation Location { get; }
    public string Folder { get; }
    public int RefCount;
    /// <summary>Whether the bundle was found in the cache rather than downloaded for this load.</summary>
    public bool FromCache;

    /// <summary>True once the bundle was unloaded; nothing more is read from it.</summary>
    public bool IsUnloaded => _unloaded;

    public string ResolveFile(string relativePath)
    {
        if (string.IsNullOrEmpty(relativePath) || Path.IsPathRooted(relativePath))
            throw new ContentException($"Bundle '{Location.Name}': '{relativePath}' is not a path inside the bundle");
        var full = Path.GetFullPath(Path.Combine(_root, relativePath.Replace('\\', '/')));
        if (!full.StartsWith(_root, StringComparison.Ordinal))
            throw new ContentException($"Bundle '{Location.Name}': the path '{relativePath}' leaves the bundle");
        if (!File.Exists(full)) throw new ContentException($"Bundle '{Location.Name}' has no file '{relativePath}'");
        return full;
    }

    /// <summary>
    /// Reads an asset with its provider, or gives the one read before. Any thread; reads of one bundle
    /// take turns (a provider's nested reads of the same bundle run inside its turn).
    /// </summary>
    /// <summary>
    /// Where a form derived from the bundle's file <paramref name="relativePath"/> is kept: in the
    /// bundle's folder, under ".derived", named after the file and the form's kind.
    /// </summary>
    public string DerivedPath(string relativePath, string kind) =>
        Path.Combine(_root, ".derived", relativePath.Replace('\\', '/') + "." + kind);

    public object LoadAsset(string key, string internalId, string providerId)
    {
        lock (_readGate)
        {
            ThrowIfUnloaded(internalId);
            if (_assets.TryGetValue((internalId, providerId), out var o)) return o;
            if (!AssetProviders.TryGet(providerId, out var provider))
                throw new ContentException($"Asset '{key}' names the unknown provider '{providerId}'");
            object result;
            try { result = provider(new AssetLoadContext(key, internalId, providerId, this)); }
            catch (ContentException) { throw; }
            catch (OperationCanceledException) { throw; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or InvalidDataException or System.Text.Json.JsonException)
            {
                throw new ContentException($"Bundle '{Location.Name}': '{internalId}' could not be read: {e.Message}", e);
            }
            ThrowIfUnloaded(internalId);
            _assets[(internalId, providerId)] = result;
            return result;
        }
    }

    private void ThrowIfUnloaded(string internalId)
    {
        if (_unloaded) throw new OperationCanceledException($"Bundle '{Location.Name}' was unloaded while '{internalId}' was read");
    }

    public void Track(EngineObject obj)
    {
        lock (_objectsGate) _objects.Add(obj);
    }

    /// <summary>
    /// Destroys every object read from the bundle and forgets its assets; main thread. Called again
    /// after a read that outlived the first call, it destroys what that read made.
    /// </summary>
    public void Unload()
    {
        _unloaded = true;
        EngineObject[] objects;
        lock (_objectsGate)
        {
            objects = _objects.ToArray();
            _objects.Clear();
        }
        foreach (var o in objects)
            if (!o.IsDestroyed) EngineObject.Destroy(o);
        // A read still running holds the gate: it sees the flag and drops its result itself.
        if (Monitor.TryEnter(_readGate))
        {
            try { _assets.Clear(); }
            finally { Monitor.Exit(_readGate); }
        }
    }
}
