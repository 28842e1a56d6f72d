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
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json.ToArray()); }
        catch (JsonException e) { throw new ContentException($"Catalog {location} is not valid JSON: {e.Message}", e); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new ContentException($"Catalog {location} is not a JSON object");
            string id = root.TryGetProperty("LocatorId", out var lid) && lid.ValueKind == JsonValueKind.String && lid.GetString() is { Length: > 0 } s
                ? s : location;

            var bundles = new Dictionary<string, Bundle>(StringComparer.Ordinal);
            if (root.TryGetProperty("Bundles", out var bs))
            {
                if (bs.ValueKind != JsonValueKind.Object) throw new ContentException($"Catalog {location}: \"Bundles\" is not an object");
                foreach (var b in bs.EnumerateObject())
                {
                    string where = $"Catalog {location}, bundle '{b.Name}'";
                    if (!BundleNamePattern().IsMatch(b.Name) || b.Name.Contains("..")) throw new ContentException($"{where}: the name is not a plain file name");
                    if (b.Value.ValueKind != JsonValueKind.Object) throw new ContentException($"{where} is not an object");
                    var loc = Text(b.Value, "Location", where);
                    if (!b.Value.TryGetProperty("Size", out var size) || size.ValueKind != JsonValueKind.Number || !size.TryGetInt64(out long n) || n <= 0)
                        throw new ContentException($"{where}: \"Size\" is not a positive whole number");
                    var hash = Text(b.Value, "Hash", where);
                    if (!HashPattern().IsMatch(hash)) throw new ContentException($"{where}: \"Hash\" is not a lower-case SHA-256 hex text");
                    bundles[b.Name] = new Bundle(b.Name, loc, n, hash);
                }
            }

            var entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
            if (root.TryGetProperty("Entries", out var es))
            {
                if (es.ValueKind != JsonValueKind.Array) throw new ContentException($"Catalog {location}: \"Entries\" is not a list");
                int i = 0;
                foreach (var e in es.EnumerateArray())
                {
                    string where = $"Catalog {location}, entry {i++}";
                    if (e.ValueKind != JsonValueKind.Object) throw new ContentException($"{where} is not an object");
                    var key = Text(e, "Key", where);
                    where = $"Catalog {location}, entry '{key}'";
                    var internalId = Text(e, "InternalId", where);
                    var provider = Text(e, "Provider", where);
                    var deps = new List<string>();
                    if (e.TryGetProperty("Dependencies", out var ds))
                    {
                        if (ds.ValueKind != JsonValueKind.Array) throw new ContentException($"{where}: \"Dependencies\" is not a list");
                        foreach (var d in ds.EnumerateArray())
                        {
                            var name = d.ValueKind == JsonValueKind.String ? d.GetString()! : throw new ContentException($"{where}: a dependency is not text");
                            if (!bundles.ContainsKey(name)) throw new ContentException($"{where} names the bundle '{name}', which the catalog does not list");
                            deps.Add(name);
                        }
                    }
                    if (!entries.TryAdd(key, new Entry(internalId, provider, deps.ToArray())))
                        throw new ContentException($"{where} is listed twice");
                }
            }
            return new ContentCatalog(id, location, bundles, entries);
        }
    }

    private static string Text(JsonElement e, string name, string where) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s
            ? s : throw new ContentException($"{where} has no \"{name}\" text");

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
