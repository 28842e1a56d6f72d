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
            var t = Texture2D.Decode(File.ReadAllBytes(c.ResolveFile(c.InternalId)), Path.GetFileNameWithoutExtension(c.InternalId))
                ?? throw new ContentException($"Bundle '{c.BundleName}': '{c.InternalId}' is not an image");
            c.Track(t);
            return t;
        };
        Providers[Sprite] = c =>
        {
            var s = Rendering.Sprite.Decode(File.ReadAllBytes(c.ResolveFile(c.InternalId)), Path.GetFileNameWithoutExtension(c.InternalId))
                ?? throw new ContentException($"Bundle '{c.BundleName}': '{c.InternalId}' is not an image");
            c.Track(s.Texture);
            c.Track(s);
            return s;
        };
        Providers[Video] = c => new VideoClip(Path.GetFileNameWithoutExtension(c.InternalId), c.ResolveFile(c.InternalId));
        Providers[Template] = c =>
        {
            var record = TemplateRecord.Parse(File.ReadAllBytes(c.ResolveFile(c.InternalId)), c.InternalId);
            var modelPath = c.ResolveFile(c.Sibling(record.Model));
            GltfModel model;
            try { model = GltfImporter.LoadFile(modelPath); }
            catch (GltfImportException e) { throw new ContentException($"Bundle '{c.BundleName}': {e.Message}", e); }
            // Unloading the bundle destroys them, so the renderer frees their GPU copies at once.
            foreach (var t in model.Textures) c.Track(t);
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
