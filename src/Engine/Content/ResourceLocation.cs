namespace Engine.Content;

/// <summary>Anything the content system is about to load: a catalog, a bundle or an asset inside a bundle.</summary>
public interface IResourceLocation
{
    /// <summary>Where it is loaded from: a URL or path for catalogs and bundles, the path inside the bundle for assets.</summary>
    string InternalId { get; }
    string ProviderId { get; }
}

/// <summary>A catalog file to load.</summary>
public sealed record CatalogLocation(string InternalId) : IResourceLocation
{
    public string ProviderId => "Catalog";
}

/// <summary>
/// Where a bundle is: its name, its location (after runtime properties, made absolute against its
/// catalog's folder), and the size and SHA-256 hash (lower-case hex) its bytes must have.
/// </summary>
public sealed record BundleLocation(string Name, string InternalId, long Size, string Hash) : IResourceLocation
{
    public string ProviderId => "Bundle";

    /// <summary>Where the catalog that lists the bundle was read from (null when no catalog gave it).</summary>
    public string? CatalogLocation { get; init; }

    /// <summary>Name and hash: what the local cache keys the bundle by.</summary>
    public string CacheKey => Name + "/" + Hash;
}

/// <summary>
/// One catalog entry resolved for loading: the address key, the asset's id inside its bundle, the
/// provider that reads it, and the bundles it needs (the first holds the asset).
/// </summary>
public sealed record ResourceLocation(string Key, string InternalId, string ProviderId, IReadOnlyList<BundleLocation> Dependencies,
    string LocatorId) : IResourceLocation;

/// <summary>A source of locations by key; the content system asks its locators in lookup order.</summary>
public interface IResourceLocator
{
    string LocatorId { get; }
    bool Locate(string key, out ResourceLocation location);
    IEnumerable<string> Keys();
}
