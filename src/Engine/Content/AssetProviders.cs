using Engine.Content.Gltf;
using Engine.Rendering;
using Engine.Video;

namespace Engine.Content;

/// <summary>
/// What an asset provider sees: the asset's location, the unpacked bundle it lives in, and loads of other
/// assets of the same bundle (shared: each is read once per loaded bundle).
/// </summary>
public sealed class AssetLoadContext
{
    private readonly LoadedBundle _bundle;

    internal AssetLoadContext(string key, string internalId, string providerId, LoadedBundle bundle)
    {
        Key = key;
        InternalId = internalId;
        ProviderId = providerId;
        _bundle = bundle;
    }

    public string Key { get; }
    /// <summary>Path of the asset inside its bundle, "/"-separated.</summary>
    public string InternalId { get; }
    public string ProviderId { get; }
    public string BundleName => _bundle.Location.Name;

    /// <summary>The bundle folder of the asset's own file.</summary>
    public string AssetFolder() => Path.GetDirectoryName(ResolveFile(InternalId))!;

    /// <summary>
    /// Absolute path of a file of the bundle, given relative to the bundle's root. A path that leaves
    /// the bundle, or a file the bundle lacks, is a <see cref="ContentException"/>.
    /// </summary>
    public string ResolveFile(string relativePath) => _bundle.ResolveFile(relativePath);

    /// <summary>Path relative to the bundle root of <paramref name="relativeToAsset"/>, which is relative to this asset's folder.</summary>
    public string Sibling(string relativeToAsset)
    {
        int slash = InternalId.LastIndexOf('/');
        return slash < 0 ? relativeToAsset : InternalId[..(slash + 1)] + relativeToAsset;
    }

    /// <summary>Loads another asset of the same bundle with the named provider.</summary>
    public T Load<T>(string internalId, string providerId) where T : class
    {
        var o = _bundle.LoadAsset(Key, internalId, providerId);
        return o as T ?? throw new ContentException(
            $"Bundle '{BundleName}': '{internalId}' read by '{providerId}' is a {o.GetType().Name}, not a {typeof(T).Name}");
    }

    /// <summary>
    /// Reads the form derived from the bundle's file <paramref name="relativePath"/> that the bundle's
    /// folder keeps, or derives it with <paramref name="derive"/> and keeps it for the next load. A kept
    /// form that is stale or damaged is said in the log, removed and derived afresh; a form that cannot
    /// be written only costs the next load the work again.
    /// </summary>
    public T Derived<T>(string relativePath, string kind, Func<string, T?> read, Func<T> derive, Action<T, string> write) where T : class
    {
        var path = _bundle.DerivedPath(relativePath, kind);
        if (read(path) is { } kept) return kept;
        var made = derive();
        try { write(made, path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogWarning($"Bundle '{BundleName}': the {kind} form of '{relativePath}' could not be kept: {e.Message}");
        }
        return made;
    }

    /// <summary>The kept form at <paramref name="path"/>; a stale or damaged one is reported and removed.</summary>
    private T? ReadKept<T>(string path, string relativePath, string kind, Func<string, (T? Value, string? Problem)> read) where T : class
    {
        var (value, problem) = read(path);
        if (value != null || problem == null) return value;
        EngineLog.LogWarning($"Bundle '{BundleName}': the kept {kind} form of '{relativePath}' is {problem}; it is made again");
        DerivedForm.Discard(path);
        return null;
    }

    /// <summary>The imported model of the bundle's glTF file, from its kept form when there is a good one.</summary>
    public GltfModel ImportModel(string relativePath) => Derived(relativePath, GltfModelFile.Kind,
        path => ReadKept(path, relativePath, GltfModelFile.Kind, p => (GltfModelFile.TryRead(p, out var problem), problem)),
        () =>
        {
            try { return GltfImporter.LoadFile(ResolveFile(relativePath)); }
            catch (GltfImportException e) { throw new ContentException($"Bundle '{BundleName}': {e.Message}", e); }
        },
        GltfModelFile.Write);

    /// <summary>The bundle's PNG or JPEG image decoded, from its kept raw pixels when there are good ones.</summary>
    public Texture2D DecodeImage(string relativePath) => Derived(relativePath, ImageFile.Kind,
        path => ReadKept(path, relativePath, ImageFile.Kind, p => (ImageFile.TryRead(p, out var problem), problem)),
        () => Texture2D.Decode(File.ReadAllBytes(ResolveFile(relativePath)), Path.GetFileNameWithoutExtension(relativePath))
              ?? throw new ContentException($"Bundle '{BundleName}': '{relativePath}' is not an image"),
        ImageFile.Write);

    /// <summary>Objects the provider made that must be destroyed when the bundle is unloaded.</summary>
    public void Track(EngineObject obj) => _bundle.Track(obj);
}

/// <summary>Reads one asset of a bundle; throws <see cref="ContentException"/> for bad content.</summary>
public delegate object AssetProvider(AssetLoadContext context);

/// <summary>
/// Asset providers by id, as catalog entries name them. The engine registers "Bytes", "Text", "Texture",
/// "Sprite", "VideoClip" and "Template"; the program registers those of its own record types.
/// </summary>
public static class AssetProviders
{
    public const string Bytes = "Bytes", Text = "Text", Texture = "Texture", Sprite = "Sprite", Video = "VideoClip", Template = "Template";

    private static readonly Dictionary<string, AssetProvider> Providers = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    static AssetProviders()
    {
        Providers[Bytes] = c => File.ReadAllBytes(c.ResolveFile(c.InternalId));
        Providers[Text] = c => File.ReadAllText(c.ResolveFile(c.InternalId));
        Providers[Texture] = c =>
        {
            var t = c.DecodeImage(c.InternalId);
            t.Apply(makeNoLongerReadable: true);
            c.Track(t);
            return t;
        };
        Providers[Sprite] = c =>
        {
            var s = Rendering.Sprite.Create(c.DecodeImage(c.InternalId));
            s.Texture.Apply(makeNoLongerReadable: true);
            c.Track(s.Texture);
            c.Track(s);
            return s;
        };
        Providers[Video] = c => new VideoClip(Path.GetFileNameWithoutExtension(c.InternalId), c.ResolveFile(c.InternalId));
        Providers[Template] = c =>
        {
            var record = TemplateRecord.Parse(File.ReadAllBytes(c.ResolveFile(c.InternalId)), c.InternalId);
            var model = c.ImportModel(c.Sibling(record.Model));
            model.PrepareSkins();
            // Unloading the bundle destroys them, so the renderer frees their GPU copies at once; the textures
            // give up their CPU copy once uploaded.
            foreach (var t in model.Textures)
            {
                t.Apply(makeNoLongerReadable: true);
                c.Track(t);
            }
            foreach (var m in model.Meshes) c.Track(m);
            foreach (var m in model.Materials) c.Track(m);
            return TemplateLoader.Build(c.InternalId, record, model, rel => c.ResolveFile(c.Sibling(rel)));
        };
    }

    public static void Register(string id, AssetProvider provider)
    {
        ArgumentException.ThrowIfNullOrEmpty(id);
        lock (Gate)
        {
            if (!Providers.TryAdd(id, provider)) throw new InvalidOperationException($"Asset provider '{id}' is registered already");
        }
    }

    /// <summary>Registers unless a provider of that id is there.</summary>
    public static bool TryRegister(string id, AssetProvider provider)
    {
        lock (Gate) return Providers.TryAdd(id, provider);
    }

    public static bool TryGet(string id, out AssetProvider provider)
    {
        lock (Gate) return Providers.TryGetValue(id, out provider!);
    }
}
