using System.Text.Json;

namespace Engine.Content;

/// <summary>
/// What one cache entry was made from (the bundle's name, size and hash as its catalog gave them) and
/// what it holds (each unpacked file with its size, "/"-separated and relative to the entry's folder).
/// It is stored in the entry's folder as <see cref="FileName"/>, written after every file of the entry
/// and before the folder is moved into place, so an entry is only ever seen whole with its record. An
/// entry whose record is missing, unreadable or does not match its files counts as absent.
/// <code>
/// { "Version": 1, "Bundle": "avatar_persona01", "Size": 123, "Hash": "…64 hex…", "Files": [ { "Path": "a/b.glb", "Size": 10 } ] }
/// </code>
/// Files in the folder that the record does not list (forms derived from the entry later) are not
/// part of the check.
/// </summary>
public sealed record CacheEntryRecord(string Bundle, long Size, string Hash, IReadOnlyList<CacheEntryFile> Files)
{
    /// <summary>Name of the record inside an entry's folder; no bundle may hold a file of this name at its top.</summary>
    public const string FileName = ".cache-entry.json";

    public const int CurrentVersion = 1;

    /// <summary>The record of a freshly unpacked entry: the bundle it came from and every file in <paramref name="folder"/>.</summary>
    public static CacheEntryRecord Describe(BundleLocation bundle, string folder)
    {
        var root = Path.GetFullPath(folder);
        var files = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => new CacheEntryFile(Path.GetRelativePath(root, f).Replace('\\', '/'), new FileInfo(f).Length))
            .Where(f => f.Path != FileName)
            .OrderBy(f => f.Path, StringComparer.Ordinal)
            .ToList();
        return new CacheEntryRecord(bundle.Name, bundle.Size, bundle.Hash, files);
    }

    /// <summary>Sum of the sizes of the entry's files: what the entry takes in the cache.</summary>
    public long UnpackedSize => Files.Sum(f => f.Size);

    /// <summary>Writes the record into <paramref name="folder"/> through a temporary file, so it is there whole or not at all.</summary>
    public void WriteTo(string folder)
    {
        var path = Path.Combine(folder, FileName);
        var temp = path + ".tmp";
        using (var s = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        using (var w = new Utf8JsonWriter(s))
        {
            w.WriteStartObject();
            w.WriteNumber("Version", CurrentVersion);
            w.WriteString("Bundle", Bundle);
            w.WriteNumber("Size", Size);
            w.WriteString("Hash", Hash);
            w.WriteStartArray("Files");
            foreach (var f in Files)
            {
                w.WriteStartObject();
                w.WriteString("Path", f.Path);
                w.WriteNumber("Size", f.Size);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
            w.Flush();
            s.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>The record in <paramref name="folder"/>, or null with the reason when there is none or it cannot be read.</summary>
    public static CacheEntryRecord? ReadFrom(string folder, out string? problem)
    {
        var path = Path.Combine(folder, FileName);
        problem = null;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            problem = "it has no record";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "its record cannot be read: " + e.Message;
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the record is not a JSON object");
            if (Number(root, "Version") != CurrentVersion) throw new FormatException("the record is of another version");
            var files = new List<CacheEntryFile>();
            if (!root.TryGetProperty("Files", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new FormatException("the record has no \"Files\" list");
            foreach (var f in list.EnumerateArray())
            {
                if (f.ValueKind != JsonValueKind.Object) throw new FormatException("a file of the record is not an object");
                files.Add(new CacheEntryFile(Text(f, "Path"), Number(f, "Size")));
            }
            return new CacheEntryRecord(Text(root, "Bundle"), Number(root, "Size"), Text(root, "Hash"), files);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            problem = "its record is unreadable: " + e.Message;
            return null;
        }
    }

    /// <summary>
    /// Null when this record describes <paramref name="bundle"/> and every listed file is in
    /// <paramref name="folder"/> with its size; else what does not match, in words.
    /// </summary>
    public string? Mismatch(BundleLocation bundle, string folder)
    {
        if (Bundle != bundle.Name || Hash != bundle.Hash || Size != bundle.Size)
            return $"its record describes the bundle '{Bundle}' of {Size} bytes with the hash {Hash}";
        if (Files.Count == 0) return "its record lists no files";
        var root = Path.GetFullPath(folder) + Path.DirectorySeparatorChar;
        foreach (var f in Files)
        {
            var full = Path.GetFullPath(Path.Combine(root, f.Path));
            if (!full.StartsWith(root, StringComparison.Ordinal)) return $"its record lists '{f.Path}', outside the entry";
            var info = new FileInfo(full);
            if (!info.Exists) return $"the file '{f.Path}' is missing";
            if (info.Length != f.Size) return $"the file '{f.Path}' has {info.Length} bytes where its record says {f.Size}";
        }
        return null;
    }

    private static string Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s
            ? s : throw new FormatException($"the record has no \"{name}\" text");

    private static long Number(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long n) && n >= 0
            ? n : throw new FormatException($"the record has no \"{name}\" number");
}

/// <summary>One file of a cache entry: its path inside the entry ("/"-separated) and its size in bytes.</summary>
public sealed record CacheEntryFile(string Path, long Size);
