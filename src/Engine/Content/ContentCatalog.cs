using System.Security.Cryptography;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Engine.Content;

/// <summary>
/// A content catalog: address keys mapped to assets inside bundles.
/// <code>
/// {
///   "LocatorId": "main",
///   "Bundles": { "avatar_persona01": { "Location": "{AppSubPath}/avatar_persona01.bundle", "Size": 123, "Hash": "…64 hex…" } },
///   "Entries": [ { "Key": "Avatar_Persona01", "InternalId": "Avatar_Persona01/package.json", "Provider": "Json", "Dependencies": ["avatar_persona01"] } ]
/// }
/// </code>
/// Bundle locations may hold runtime-property placeholders, expanded when a key is located, and are
/// taken relative to the catalog's own folder unless absolute. Everything is checked when the catalog is
/// read: a catalog that is not JSON, an entry naming a bundle the catalog lacks, a bad size or hash or a
/// bundle name that is not a plain file name are <see cref="ContentException"/>s.
/// </summary>
public sealed partial class ContentCatalog : IResourceLocator
{
    private sealed record Bundle(string Name, string Location, long Size, string Hash);
    private sealed record Entry(string InternalId, string Provider, string[] Dependencies);

    private readonly Dictionary<string, Bundle> _bundles;
    private readonly Dictionary<string, Entry> _entries;
    private readonly string _baseLocation;

    private ContentCatalog(string locatorId, string location, Dictionary<string, Bundle> bundles, Dictionary<string, Entry> entries)
    {
        LocatorId = locatorId;
        Location = location;
        var baseLocation = FolderOf(location);
        _baseLocation = baseLocation;
        _bundles = bundles;
        _entries = entries;
    }

    public string LocatorId { get; }

    /// <summary>Where the catalog was read from: its origin is where its bundles may come from.</summary>
    public string Location { get; }

    [GeneratedRegex("^[A-Za-z0-9_][A-Za-z0-9_.-]*$")]
    private static partial Regex BundleNamePattern();

    [GeneratedRegex("^[0-9a-f]{64}$")]
    private static partial Regex HashPattern();

    /// <summary>Lower-case hex SHA-256 of <paramref name="data"/>, as catalogs and hash files write it.</summary>
    public static string HashOf(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(SHA256.HashData(data));

    /// <summary>Reads a catalog found at <paramref name="location"/> (a URL or file path; its folder is the base of relative bundle locations).</summary>
    public static ContentCatalog Parse(ReadOnlySpan<byte> json, string location)
    {
        var root = ContentJson.Parse(json, $"Catalog {location}").Object();
        string id = root.Field("LocatorId") is { Kind: JsonValueKind.String } lid && lid.Text() is { Length: > 0 } s ? s : location;

        var bundles = new Dictionary<string, Bundle>(StringComparer.Ordinal);
        if (root.Field("Bundles") is { } bs)
            foreach (var (name, b) in bs.Fields())
            {
                if (!BundleNamePattern().IsMatch(name) || name.Contains("..")) throw b.Error("has a name that is not a plain file name");
                var loc = b.Object().Required("Location").NonEmptyText();
                var size = b.Required("Size");
                long n = size.LongNumber();
                if (n <= 0) throw size.Error("is not a positive whole number");
                var hashValue = b.Required("Hash");
                var hash = hashValue.NonEmptyText();
                if (!HashPattern().IsMatch(hash)) throw hashValue.Error("is not a lower-case SHA-256 hex text");
                bundles[name] = new Bundle(name, loc, n, hash);
            }

        var entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
        if (root.Field("Entries") is { } es)
            foreach (var e in es.Items())
            {
                var keyValue = e.Object().Required("Key");
                var key = keyValue.NonEmptyText();
                var internalId = e.Required("InternalId").NonEmptyText();
                var provider = e.Required("Provider").NonEmptyText();
                var deps = new List<string>();
                if (e.Field("Dependencies") is { } ds)
                    foreach (var d in ds.Items())
                    {
                        var name = d.Text();
                        if (!bundles.ContainsKey(name)) throw d.Error($"names the bundle '{name}', which the catalog does not list");
                        deps.Add(name);
                    }
                if (!entries.TryAdd(key, new Entry(internalId, provider, deps.ToArray())))
                    throw keyValue.Error($"repeats the key '{key}' of an earlier entry");
            }
        return new ContentCatalog(id, location, bundles, entries);
    }

    public bool Locate(string key, out ResourceLocation location)
    {
        if (key == null || !_entries.TryGetValue(key, out var e)) { location = null!; return false; }
        var deps = new BundleLocation[e.Dependencies.Length];
        for (int i = 0; i < deps.Length; i++)
        {
            var b = _bundles[e.Dependencies[i]];
            deps[i] = new BundleLocation(b.Name, Combine(_baseLocation, RuntimeProperties.EvaluateString(b.Location)), b.Size, b.Hash) { CatalogLocation = Location };
        }
        location = new ResourceLocation(key, e.InternalId, e.Provider, deps, LocatorId);
        return true;
    }

    public IEnumerable<string> Keys() => _entries.Keys;

    /// <summary>The cache keys ("name/hash") of every bundle the catalog lists.</summary>
    public IEnumerable<string> BundleKeys() => _bundles.Values.Select(b => b.Name + "/" + b.Hash);

    /// <summary>The folder part of a URL or path, ending in a separator.</summary>
    public static string FolderOf(string location)
    {
        int slash = Math.Max(location.LastIndexOf('/'), Path.DirectorySeparatorChar == '\\' ? location.LastIndexOf('\\') : -1);
        return slash < 0 ? "" : location[..(slash + 1)];
    }

    /// <summary><paramref name="location"/> as is when absolute (a URL with a scheme, or a rooted path), else under <paramref name="folder"/>.</summary>
    public static string Combine(string folder, string location)
    {
        if (location.Contains("://", StringComparison.Ordinal) || Path.IsPathRooted(location)) return location;
        return folder + location.TrimStart('/');
    }
}
