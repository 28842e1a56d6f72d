namespace Engine.Content;

/// <summary>
/// A bundle the content system holds loaded: its unpacked folder, the assets read from it so far and
/// the objects they made, and how many asset operations hold it.
/// </summary>
internal sealed class LoadedBundle
{
    private readonly string _root;
    private readonly Dictionary<(string Id, string Provider), object> _assets = new();
    private readonly List<EngineObject> _objects = new();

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

    public object LoadAsset(string key, string internalId, string providerId)
    {
        if (_assets.TryGetValue((internalId, providerId), out var o)) return o;
        if (!AssetProviders.TryGet(providerId, out var provider))
            throw new ContentException($"Asset '{key}' names the unknown provider '{providerId}'");
        object result;
        try { result = provider(new AssetLoadContext(key, internalId, providerId, this)); }
        catch (ContentException) { throw; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or InvalidDataException or System.Text.Json.JsonException)
        {
            throw new ContentException($"Bundle '{Location.Name}': '{internalId}' could not be read: {e.Message}", e);
        }
        _assets[(internalId, providerId)] = result;
        return result;
    }

    public void Track(EngineObject obj) => _objects.Add(obj);

    /// <summary>Destroys every object read from the bundle.</summary>
    public void Unload()
    {
        foreach (var o in _objects)
            if (!o.IsDestroyed) EngineObject.Destroy(o);
        _objects.Clear();
        _assets.Clear();
    }
}
