/*
 * Runs content systems against bundles and a catalog written to a temporary folder, then looks at
 * what is on disk in the cache. Publish writes the bundles and catalog, Initialised builds a
 * system on them and Load waits for one text. Calling Initialised again on the same cache folder
 * plays the part of the next program start, which is how the tests meet damaged, outdated or
 * surplus entries. Log lines are checked as well, so tests clear the log before the part they
 * judge.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json.Nodes;
using Engine.Content;

namespace Engine.Tests.Content;

/// <summary>
/// The bundle cache on the real content system with local catalogs: each entry's record, old entries
/// removed after a load, the size limit (least recently used first, never an entry in use), and a
/// cache folder that cannot be written.
/// </summary>
public sealed class BundleCacheTests : IDisposable
{
    private readonly TestRuntime _t = new();
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bundle-cache-tests-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The bytes of each bundle published so far. A zip holds time stamps, so packing the same text
    /// again could give another hash and with it another cache entry; keeping the bytes makes a
    /// second Publish match the first.
    /// </summary>
    private readonly Dictionary<string, byte[]> _bundles = new();

    public BundleCacheTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        _t.Dispose();
        // The runtime goes first, so that it can let go of files. A folder that still cannot be
        // deleted is left behind rather than failing the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string CacheFolder => Path.Combine(_dir, "cache");

    private static byte[] Zip(string text, int padding = 0)
    {
        using var ms = new MemoryStream();
        // The archive writes its directory when it is disposed, so ToArray must come after this
        // block; leaveOpen keeps the stream usable until then. In this mode only one entry can be
        // open at a time, hence the separate using statements.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            using (var s = zip.CreateEntry("note.txt").Open()) s.Write(Encoding.UTF8.GetBytes(text));
            // stored, not deflated, so the unpacked size is what the test chooses
            using (var s = zip.CreateEntry("pad/fill.bin", CompressionLevel.NoCompression).Open()) s.Write(new byte[padding]);
        }
        return ms.ToArray();
    }

    /// <summary>Writes one bundle per name (key "Note_{name}" reads its text) and a catalog listing them.</summary>
    private string Publish(IEnumerable<string> names, int padding = 0)
    {
        var bundles = new JsonObject();
        var entries = new JsonArray();
        foreach (var name in names)
        {
            // The padding counts only when a name is published for the first time; later calls
            // reuse the stored bytes.
            var bytes = _bundles.TryGetValue(name, out var b) ? b : _bundles[name] = Zip("text of " + name, padding);
            File.WriteAllBytes(Path.Combine(_dir, name + ".bundle"), bytes);
            // Size and Hash are those of the packed bundle, whereas the cache record lists the
            // files at their unpacked sizes.
            bundles[name] = new JsonObject { ["Location"] = name + ".bundle", ["Size"] = bytes.Length, ["Hash"] = ContentCatalog.HashOf(bytes) };
            entries.Add(new JsonObject { ["Key"] = "Note_" + name, ["InternalId"] = "note.txt", ["Provider"] = "Text", ["Dependencies"] = new JsonArray(name) });
        }
        var path = Path.Combine(_dir, "catalog.json");
        File.WriteAllText(path, new JsonObject { ["LocatorId"] = "main", ["Bundles"] = bundles, ["Entries"] = entries }.ToJsonString());
        return path;
    }

    /// <summary>
    /// Each call gives a new system. Unless a test passes another folder, they all share one cache
    /// on disk.
    /// </summary>
    private ContentSystem Initialised(string catalog, long limit = ContentSettings.DefaultCacheSizeLimit, string? cacheFolder = null) =>
        ContentSystemTests.Initialise(_t, new ContentSettings { MainCatalogLocation = catalog, CacheFolder = cacheFolder ?? CacheFolder, CacheSizeLimit = limit });

    private void Wait(Func<bool> done) => ContentSystemTests.Wait(_t, done);

    /// <summary>Writes <paramref name="bundle"/> as "t" and a catalog whose key "T" reads its template; gives the catalog path.</summary>
    private string PublishTemplate(byte[] bundle)
    {
        // The bundle is not added to _bundles, so Entry("t") would throw and the tests build that
        // path themselves.
        var catalog = Path.Combine(_dir, "catalog.json");
        File.WriteAllBytes(Path.Combine(_dir, "t.bundle"), bundle);
        File.WriteAllText(catalog, new JsonObject
        {
            ["Bundles"] = new JsonObject { ["t"] = new JsonObject { ["Location"] = "t.bundle", ["Size"] = bundle.Length, ["Hash"] = ContentCatalog.HashOf(bundle) } },
            ["Entries"] = new JsonArray(new JsonObject { ["Key"] = "T", ["InternalId"] = "t.template.json", ["Provider"] = "Template", ["Dependencies"] = new JsonArray("t") }),
        }.ToJsonString());
        return catalog;
    }

    /// <summary>
    /// Waits for the end, not for success, so failing loads can be examined too. The caller owns
    /// the handle and releases it; until then the bundle counts as in use.
    /// </summary>
    private ContentHandle<string> Load(ContentSystem cs, string name)
    {
        var h = cs.LoadAssetAsync<string>("Note_" + name);
        Wait(() => h.IsDone);
        return h;
    }

    /// <summary>
    /// Throws unless the answer is there without waiting. A size of 0 means that everything the key
    /// needs is already in the cache.
    /// </summary>
    private static long Size(ContentSystem cs, string key) => Size(cs.GetDownloadSizeAsync(key));

    /// <summary>The result of a task that has completed.</summary>
    private static long Size<T>(Task<T> t) where T : IConvertible =>
        t.IsCompletedSuccessfully ? Convert.ToInt64(t.Result) : throw new InvalidOperationException("not known at once");

    /// <summary>
    /// An entry lies at cache folder, bundle name, hash of the bundle. The name must have been
    /// published, or the lookup throws.
    /// </summary>
    private string Entry(string name) => Path.Combine(CacheFolder, name, ContentCatalog.HashOf(_bundles[name]));

    /// <summary>
    /// A bundle counts only if its folder holds a subfolder, so an emptied one is not listed. The
    /// names are sorted because the file system promises no order.
    /// </summary>
    private List<string> CachedBundles() =>
        Directory.Exists(CacheFolder)
            ? Directory.GetDirectories(CacheFolder).Where(d => Directory.GetDirectories(d).Length > 0).Select(d => Path.GetFileName(d)).Order().ToList()
            : [];

    [Fact]
    public void A_stored_entry_records_its_bundle_and_every_file_with_its_size()
    {
        var cs = Initialised(Publish(["a"], padding: 300));
        Load(cs, "a").Release();
        var record = CacheEntryRecord.ReadFrom(Entry("a"), out var problem);
        Assert.Null(problem);
        Assert.Equal(("a", (long)_bundles["a"].Length, ContentCatalog.HashOf(_bundles["a"])), (record!.Bundle, record.Size, record.Hash));
        // The sizes are those of the unpacked files: 9 bytes for "text of a" and 300 for the
        // padding.
        Assert.Equal(new[] { new CacheEntryFile("note.txt", "text of a".Length), new CacheEntryFile("pad/fill.bin", 300) }, record.Files);
        // nothing but the entry is left in the bundle's folder
        Assert.Equal(new[] { Entry("a") }, Directory.GetFileSystemEntries(Path.Combine(CacheFolder, "a")));
    }

    public static TheoryData<string> Damages => new() { "no record", "garbled record", "missing file", "truncated file", "record of another bundle" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_entry_counts_as_absent_and_is_downloaded_again_with_one_warning(string damage)
    {
        var cs = Initialised(Publish(["a", "b"]));
        Load(cs, "a").Release();
        Load(cs, "b").Release();
        var entry = Entry("a");
        var recordFile = Path.Combine(entry, CacheEntryRecord.FileName);
        // Each case breaks a different check: the record is absent, is cut-off JSON, names a file
        // that is gone, gives 9 bytes for a file that now has 4, or is well formed but belongs to
        // bundle "b".
        switch (damage)
        {
            case "no record": File.Delete(recordFile); break;
            case "garbled record": File.WriteAllText(recordFile, "{\"Version\":1,"); break;
            case "missing file": File.Delete(Path.Combine(entry, "note.txt")); break;
            case "truncated file": File.WriteAllText(Path.Combine(entry, "note.txt"), "text"); break;
            case "record of another bundle": File.Copy(Path.Combine(Entry("b"), CacheEntryRecord.FileName), recordFile, overwrite: true); break;
        }
        _t.Log.Clear();

        // The same bytes are published again, so the new system expects the same entry and comes
        // upon the damage.
        cs = Initialised(Publish(["a", "b"]));
        // The full bundle size shows that the damaged entry is not counted as cached.
        Assert.Equal(_bundles["a"].Length, Size(cs, "Note_a"));
        var h = Load(cs, "a");
        Assert.Equal("text of a", h.Result);
        // Both the size query and the load come across the entry, yet only one warning may appear.
        var warning = Assert.Single(_t.Log.Lines, l => l.Type == LogType.Warning);
        Assert.StartsWith("Content cache: the entry of bundle 'a' is damaged (", warning.Condition);
        // The new download must leave a record that fits its bundle and files again; a null
        // mismatch means no difference was found.
        Assert.Null(CacheEntryRecord.ReadFrom(Entry("a"), out _)!.Mismatch(cs.TryLocate("Note_a", out var l) ? l.Dependencies[0] : null!, Entry("a")));
        Assert.Equal(0, Size(cs, "Note_a"));
    }

    [Fact]
    public void An_asset_that_does_not_parse_from_a_cached_entry_is_read_again_from_a_fresh_download()
    {
        var template = Encoding.UTF8.GetBytes("""{"Model":"thing.glb","Components":[]}""");
        var bundle = ContentSystemTests.Zip(("t.template.json", template), ("thing.glb", ContentSystemTests.Glb()));
        var catalog = PublishTemplate(bundle);
        var cs = Initialised(catalog);
        var first = cs.LoadAssetAsync<ObjectTemplate>("T");
        Wait(() => first.IsDone);
        Assert.Equal(ContentStatus.Succeeded, first.Status);
        first.Release();

        // the same size, other bytes: the record cannot see it, the reader can
        var cached = Path.Combine(CacheFolder, "t", ContentCatalog.HashOf(bundle), "t.template.json");
        // The replacement has the same length, so comparing sizes finds nothing wrong, and the
        // size of 0 below confirms that the entry is accepted. Only parsing the template fails.
        File.WriteAllBytes(cached, Encoding.UTF8.GetBytes(new string('#', template.Length)));
        _t.Log.Clear();
        cs = Initialised(catalog);
        Assert.Equal(0, Size(cs, "T"));
        var again = cs.LoadAssetAsync<ObjectTemplate>("T");
        Wait(() => again.IsDone);
        Assert.Equal(ContentStatus.Succeeded, again.Status);
        Assert.StartsWith("Content cache: 'T' could not be read from the cached bundle 't' (", Assert.Single(_t.Log.Lines, l => l.Type == LogType.Warning).Condition);
        // The cached file holds the proper template again, so the entry itself was replaced and a
        // later start will not fail on it.
        Assert.Equal(template, File.ReadAllBytes(cached));
    }

    [Fact]
    public void An_asset_that_does_not_parse_from_a_fresh_download_fails_without_a_second_download()
    {
        var bundle = ContentSystemTests.Zip(("t.template.json", Encoding.UTF8.GetBytes("not a template")));
        var catalog = PublishTemplate(bundle);
        var cs = Initialised(catalog);
        var seen = 0;
        // The transform hands every id back unchanged and only counts the bundle locations it
        // sees. A second download attempt would raise the count to 2.
        cs.InternalIdTransform = l => { if (l is BundleLocation) seen++; return l.InternalId; };
        var h = cs.LoadAssetAsync<ObjectTemplate>("T");
        Wait(() => h.IsDone);
        Assert.Equal(ContentStatus.Failed, h.Status);
        Assert.Equal(1, seen);
        // The bytes came straight from the download, so the cache must not be blamed with a
        // warning.
        Assert.DoesNotContain(_t.Log.Lines, l => l.Type == LogType.Warning);
    }

    [Fact]
    public void After_a_load_entries_that_no_catalog_names_are_removed()
    {
        var cs = Initialised(Publish(["a", "b"]));
        Load(cs, "a").Release();
        Load(cs, "b").Release();
        Assert.Equal(new[] { "a", "b" }, CachedBundles());

        // a new catalog no longer lists "a"; a stale temporary folder of "a" is not an entry and stays for start-up
        File.Delete(Path.Combine(_dir, "catalog.json"));
        cs = Initialised(Publish(["b", "c"]));
        // Building the new system removes nothing yet; "a" goes only once a load has finished. "b"
        // is never loaded here but stays, because the new catalog still lists it.
        Assert.Equal(new[] { "a", "b" }, CachedBundles());
        Load(cs, "c").Release();
        Assert.Equal(new[] { "b", "c" }, CachedBundles());
    }

    [Fact]
    public void Past_the_size_limit_the_least_recently_used_entries_go_and_never_one_in_use()
    {
        // The padding is stored unpacked, so each entry is a little over 10,000 bytes. The limit
        // of 22,000 has room for two and not for a third.
        const int Padding = 10_000;
        // room for two entries, not three
        var cs = Initialised(Publish(["a", "b", "c", "d"], Padding), limit: 2 * Padding + 2_000);
        Load(cs, "a").Release();
        Load(cs, "b").Release();
        Load(cs, "a").Release(); // "a" is now used more recently than "b"
        var c = Load(cs, "c");
        // Loading "c" goes past the limit, and "b" is the entry whose last use lies furthest back.
        Assert.Equal(new[] { "a", "c" }, CachedBundles());

        // a limit below even one entry keeps the entries held loaded
        cs = Initialised(Publish(["a", "b", "c", "d"], Padding), limit: 1);
        var held = Load(cs, "a");
        var d = Load(cs, "d");
        // "c" is removed although its handle is still open, since that handle belongs to the
        // earlier system. Only what this system holds is kept past the limit.
        Assert.Equal(new[] { "a", "d" }, CachedBundles());
        Assert.Equal("text of a", held.Result);
        held.Release();
        d.Release();
        c.Release();
    }

    [Fact]
    public void Start_up_removes_what_killed_runs_left_and_keeps_what_is_still_open()
    {
        var bundle = Path.Combine(CacheFolder, "a");
        var hash = new string('0', 64);
        const int gone = int.MaxValue - 1; // no process has this id
        // Builds a leftover's name from the hash, the kind, the id of the process that made it and
        // a tag, such as ".part-2147483646-b" after the hash.
        string Item(string mark, int pid, string tag) => Path.Combine(bundle, $"{hash}.{mark}-{pid}-{tag}");
        // A folder named by the hash alone is a finished entry and must survive the clean-up.
        Directory.CreateDirectory(Path.Combine(bundle, hash));
        File.WriteAllText(Item("download", gone, "a"), "x");
        Directory.CreateDirectory(Item("part", gone, "b"));
        File.WriteAllText(Path.Combine(Item("part", gone, "b"), "big.bin"), "x");
        Directory.CreateDirectory(Item("trash", gone, "c"));
        File.WriteAllText(Item("download", Environment.ProcessId, "d"), "x"); // this process's own, still open
        File.WriteAllText(Item("download", gone, "e"), "x");                   // newer than this process
        var old = DateTime.UtcNow.AddDays(-1);
        foreach (var p in new[] { Item("download", gone, "a"), Item("download", Environment.ProcessId, "d") }) File.SetLastWriteTimeUtc(p, old);
        // The times are set only after the files are written, since creating a file in a folder
        // would renew the folder's own time. Items a to d are now a day old, while e lies an hour
        // ahead.
        foreach (var p in new[] { Item("part", gone, "b"), Item("trash", gone, "c") }) Directory.SetLastWriteTimeUtc(p, old);
        File.SetLastWriteTimeUtc(Item("download", gone, "e"), DateTime.UtcNow.AddHours(1));

        // Creating the system is enough to start the clean-up; no catalog is loaded.
        var cs = new ContentSystem(new ContentSettings { CacheFolder = CacheFolder });
        Wait(() => cs.LeftoversRemoved.IsCompleted);
        // The result counts items, not bytes: a, b and c go. Item d stays because it carries this
        // process's id, and e because it is newer than this process.
        Assert.Equal(3, Size(cs.LeftoversRemoved));
        Assert.Equal(
            new[] { hash, $"{hash}.download-{Environment.ProcessId}-d", $"{hash}.download-{gone}-e" }.Order(),
            Directory.GetFileSystemEntries(bundle).Select(e => Path.GetFileName(e)).Order());
    }

    [Fact]
    public void A_cache_folder_that_cannot_be_written_fails_naming_the_folder_and_the_cause()
    {
        // a plain file where the cache folder's parent should be: no folder can be made under it
        var blocker = Path.Combine(_dir, "blocker");
        File.WriteAllText(blocker, "");
        var folder = Path.Combine(blocker, "cache");
        var cs = Initialised(Publish(["a"]), cacheFolder: folder);
        var h = Load(cs, "a");
        Assert.Equal(ContentStatus.Failed, h.Status);
        var message = h.OperationException!.Message;
        Assert.StartsWith($"The content cache folder {folder} cannot be written: ", message);
        // The message must go on after the fixed beginning, which is where the cause is given.
        Assert.True(message.Length > $"The content cache folder {folder} cannot be written: ".Length, "the cause is named");
    }
}
