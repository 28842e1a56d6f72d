/*
 * Runs the content system end to end on a temporary folder: a test zips files into a bundle,
 * Publish writes it with a catalog, Initialised starts a fresh system on that catalog, and Load
 * steps frames until a handle is done. The system, its default settings, the runtime properties
 * and the provider registries are static, so each test sets up its own system before loading. The
 * cache folder stays the same within one test, which lets a second Initialised find what the first
 * left there. ReadGate holds a read open on its thread, so tests can look at a load half-way
 * through.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Engine.Content;
using Engine.Content.Gltf;

namespace Engine.Tests.Content;

/// <summary>A component kind the tests register: remembers its settings' label.</summary>
public sealed class TestMarker : Component
{
    public string? Label;
}

/// <summary>
/// The content system on local files: catalogs, bundles in the cache, templates with components,
/// reference counts, and the clear failures of bad content.
/// </summary>
public sealed class ContentSystemTests : IDisposable
{
    private readonly TestRuntime _t = new();
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "content-tests-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Registers once, before the first test of the class, because the registries are shared and
    /// outlive any one test.
    /// </summary>
    static ContentSystemTests()
    {
        // Works in two steps: the settings are checked and the label taken out first, where ctx
        // can still make an error for the record; the returned action then only adds the component
        // to its target.
        ComponentKindRegistry.Shared.TryRegister("TestMarker", ctx =>
        {
            if (!ctx.Settings.TryGetProperty("Label", out var l) || l.ValueKind != System.Text.Json.JsonValueKind.String)
                throw ctx.Error("no \"Label\" text");
            var label = l.GetString();
            return (target, _) => target.AddComponent<TestMarker>().Label = label;
        });
        // Looks up Current at the time of the read, since the registration is made before any gate
        // exists. A test must therefore create its gate before it loads "Gated".
        AssetProviders.TryRegister("TestGate", c => ReadGate.Current!.Read(c));
    }

    /// <summary>
    /// What the "TestGate" provider does: makes a texture and a mesh (tracked by the bundle), notes
    /// the thread it reads on, waits for the test to open the gate, makes a material, and fails if told to.
    /// </summary>
    private sealed class ReadGate : IDisposable
    {
        /// <summary>
        /// Set by the constructor and cleared by Dispose, so one gate at a time can serve the
        /// provider.
        /// </summary>
        public static ReadGate? Current;
        private readonly ManualResetEventSlim _open = new();
        /// <summary>
        /// Filled on the reading thread and looked at from the test's thread, so each access takes
        /// the lock on the list itself.
        /// </summary>
        public readonly List<EngineObject> Made = new();
        public volatile bool Started;
        public volatile bool OnMainThread;
        public bool Fail;

        public ReadGate() { Current = this; }

        public object Read(AssetLoadContext c)
        {
            OnMainThread = MainThread.IsMainThread;
            var texture = new Engine.Rendering.Texture2D(4, 4) { Name = "Gated" };
            var mesh = new Engine.Rendering.Mesh { Name = "Gated" };
            lock (Made) Made.AddRange([texture, mesh]);
            c.Track(texture);
            c.Track(mesh);
            // Set last of the steps before the wait: a test that sees Started also sees
            // OnMainThread written, and knows the texture and mesh are made and tracked.
            Started = true;
            // Bounded, so a test that fails before opening the gate can't hold the reading thread
            // for good.
            if (!_open.Wait(TimeSpan.FromSeconds(20))) throw new TimeoutException("the test never opened the gate");
            // Made after the wait: by then the load may have been given up.
            var late = new Engine.Rendering.Material(Engine.Rendering.Shader.Find(Engine.Rendering.Shader.StandardName)!) { Name = "Gated" };
            // Listed before it is tracked, so the test still checks this material if Track throws.
            lock (Made) Made.Add(late);
            c.Track(late);
            // Fails after all three objects are tracked, so the failed case has to clean up each
            // of them.
            if (Fail) throw new ContentException("the read failed half-way");
            return texture;
        }

        public void Open() => _open.Set();

        /// <summary>
        /// Gives a copy, so the assertions can walk it without holding the lock.
        /// </summary>
        public EngineObject[] Objects() { lock (Made) return Made.ToArray(); }

        public void Dispose()
        {
            // Lets a read that is still waiting go on when a test ends early.
            _open.Set();
            Current = null;
        }
    }

    public ContentSystemTests()
    {
        Directory.CreateDirectory(_dir);
        // The catalog's bundle location is "{Sub}/pack.bundle", so this value makes it
        // v1/pack.bundle, the folder Publish writes to.
        RuntimeProperties.SetPropertyValue("Sub", "v1");
    }

    public void Dispose()
    {
        _t.Dispose();
        // A file still held open must not fail a test that has passed, so the folder is then left
        // behind.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Makes a model of one triangle on a node named "Child", the name that the template's
    /// component record gives as its Path.
    /// </summary>
    internal static byte[] Glb()
    {
        var w = new GlbBuilder();
        int pos = w.Vec3(new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0));
        int idx = w.Indices(0, 1, 2);
        return w.Build(new JsonObject
        {
            ["scene"] = 0,
            ["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray(0) }),
            ["nodes"] = new JsonArray(new JsonObject { ["name"] = "Child", ["mesh"] = 0 }),
            ["meshes"] = new JsonArray(new JsonObject
            {
                ["name"] = "Tri",
                ["primitives"] = new JsonArray(new JsonObject { ["attributes"] = new JsonObject { ["POSITION"] = pos }, ["indices"] = idx }),
            }),
        });
    }

    /// <summary>
    /// A bundle of the files. Its entries carry a fixed time, so the same files always make the same
    /// bytes and hash: a bundle made again a second later is the same bundle, as a republished one is.
    /// </summary>
    internal static byte[] Zip(params (string Name, byte[] Data)[] files)
    {
        using var ms = new MemoryStream();
        // The archive writes its directory of entries when it is disposed, so this block has to
        // close before the bytes are taken; leaveOpen keeps the stream usable after that.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, data) in files)
            {
                var entry = zip.CreateEntry(name);
                entry.LastWriteTime = new DateTimeOffset(2024, 1, 1, 0, 0, 0, TimeSpan.Zero);
                using var s = entry.Open();
                s.Write(data);
            }
        return ms.ToArray();
    }

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Names the model by its file name in the bundle and puts one component on the node "Child".
    /// The kind is a parameter so that a test can ask for one that isn't registered.
    /// </summary>
    private static string Template(string kind, string label = "x") =>
        new JsonObject
        {
            ["Model"] = "thing.glb",
            ["Components"] = new JsonArray(new JsonObject { ["Kind"] = kind, ["Path"] = "Child", ["Settings"] = new JsonObject { ["Label"] = label } }),
        }.ToJsonString();

    /// <summary>Writes a bundle under v1/ and a catalog naming it; gives the catalog path.</summary>
    private string Publish(byte[] bundle, string? hash = null, long? size = null)
    {
        // The hash and size go into the catalog only, so passing them makes a catalog that
        // disagrees with the file: a size of bundle.Length + 1 promises one byte more than there
        // is. Left out, both are taken from the bundle. The three entries depend on the same
        // bundle, which lets tests count references to it across keys.
        Directory.CreateDirectory(Path.Combine(_dir, "v1"));
        File.WriteAllBytes(Path.Combine(_dir, "v1", "pack.bundle"), bundle);
        var catalog = new JsonObject
        {
            ["LocatorId"] = "main",
            ["Bundles"] = new JsonObject
            {
                ["pack"] = new JsonObject { ["Location"] = "{Sub}/pack.bundle", ["Size"] = size ?? bundle.Length, ["Hash"] = hash ?? ContentCatalog.HashOf(bundle) },
            },
            ["Entries"] = new JsonArray(
                new JsonObject { ["Key"] = "Thing", ["InternalId"] = "thing.template.json", ["Provider"] = "Template", ["Dependencies"] = new JsonArray("pack") },
                new JsonObject { ["Key"] = "Note", ["InternalId"] = "note.txt", ["Provider"] = "Text", ["Dependencies"] = new JsonArray("pack") },
                new JsonObject { ["Key"] = "Gated", ["InternalId"] = "note.txt", ["Provider"] = "TestGate", ["Dependencies"] = new JsonArray("pack") }),
        };
        var path = Path.Combine(_dir, "catalog.json");
        File.WriteAllText(path, catalog.ToJsonString());
        return path;
    }

    /// <summary>
    /// Calling this twice in one test gives a new system over the old cache, which is how the warm
    /// loads are made.
    /// </summary>
    private ContentSystem Initialised(string catalogPath) =>
        Initialise(_t, new ContentSettings { MainCatalogLocation = catalogPath, CacheFolder = Path.Combine(_dir, "cache") });

    /// <summary>A fresh content system made from <paramref name="settings"/>, its main catalog loaded.</summary>
    internal static ContentSystem Initialise(TestRuntime t, ContentSettings settings)
    {
        // The order matters: the settings are in place before Reset, and Instance is read after
        // it, so that the system started here is the new one and not that of an earlier test.
        ContentSystem.DefaultSettings = settings;
        ContentSystem.Reset();
        var init = ContentSystem.Instance.InitializeAsync();
        Wait(t, () => init.IsDone);
        Assert.Equal(ContentStatus.Succeeded, init.Status);
        return ContentSystem.Instance;
    }

    private void Wait(Func<bool> done) => Wait(_t, done);

    /// <summary>Steps frames until <paramref name="done"/> holds, for work on other threads; bounded in real time.</summary>
    internal static void Wait(TestRuntime t, Func<bool> done)
    {
        // Checks the condition before stepping, so work already done costs no frame. Each pass
        // steps the runtime for whatever must finish on this thread, then sleeps briefly to give
        // the workers time. The limit is on the clock and not on frames, as frames here pass much
        // faster than file work.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, "timed out");
            t.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Returns once the load is done, whether it succeeded or not, so callers check Status
    /// themselves.
    /// </summary>
    private ContentHandle<T> Load<T>(ContentSystem cs, string key)
    {
        var h = cs.LoadAssetAsync<T>(key);
        Wait(() => h.IsDone);
        return h;
    }

    /// <summary>
    /// Asks that the size be known without stepping a frame. A task that is still running or has
    /// faulted gives the exception, so a wrong key can't pass for a size of 0.
    /// </summary>
    private static long Size(ContentSystem cs, string key)
    {
        var t = cs.GetDownloadSizeAsync(key);
        return t.IsCompletedSuccessfully ? t.Result : throw new InvalidOperationException("size not known at once");
    }

    private byte[] GoodBundle(string kind = "TestMarker") =>
        Zip(("thing.template.json", Utf8(Template(kind))), ("thing.glb", Glb()), ("note.txt", Utf8("hello")));

    [Fact]
    public void A_template_carries_the_components_its_record_lists_with_their_settings()
    {
        var cs = Initialised(Publish(GoodBundle()));
        var h = Load<ObjectTemplate>(cs, "Thing");
        Assert.Equal(ContentStatus.Succeeded, h.Status);
        var go = h.Result!.Instantiate();
        var marker = TemplateLoader.Find(go, "Child")!.GetComponent<TestMarker>();
        Assert.Equal("x", marker?.Label);
    }

    [Theory]
    [InlineData("NoSuchKind", "names the unknown component kind 'NoSuchKind'")]
    public void A_template_naming_an_unknown_kind_fails_to_load(string kind, string message)
    {
        var cs = Initialised(Publish(GoodBundle(kind)));
        var h = Load<ObjectTemplate>(cs, "Thing");
        Assert.Equal(ContentStatus.Failed, h.Status);
        Assert.IsType<ContentException>(h.OperationException);
        Assert.Contains(message, h.OperationException!.Message);
        // The test never releases the failed handle, so the failure itself must have let the
        // bundle go.
        Assert.Empty(cs.LoadedBundleNames());
    }

    [Fact]
    public void Download_size_counts_bundles_not_yet_cached()
    {
        var bundle = GoodBundle();
        var cs = Initialised(Publish(bundle));
        // The size is that of the whole bundle file, though "Note" is one small file in it; once
        // the load has cached the bundle, the same question gives 0.
        Assert.Equal(bundle.Length, Size(cs, "Note"));
        var h = Load<string>(cs, "Note");
        Assert.Equal("hello", h.Result);
        Assert.Equal(0, Size(cs, "Note"));
        // An unknown key gives a task that has already faulted, not an exception thrown from the
        // call.
        Assert.True(cs.GetDownloadSizeAsync("Missing").IsFaulted);
    }

    [Fact]
    public void Loads_of_one_key_share_an_operation_and_the_bundle_unloads_with_the_last_release()
    {
        var cs = Initialised(Publish(GoodBundle()));
        var a = Load<string>(cs, "Note");
        var b = Load<string>(cs, "Note");
        var c = Load<ObjectTemplate>(cs, "Thing");
        // Compares references, since two separate reads would give equal strings but not the same
        // one.
        Assert.Same(a.Result, b.Result);
        Assert.Equal(new[] { "pack" }, cs.LoadedBundleNames());
        // Three handles hold "pack": a and b through the shared "Note" load, c through "Thing".
        // After a and c go, b alone must keep it loaded.
        a.Release();
        c.Release();
        Assert.Equal(new[] { "pack" }, cs.LoadedBundleNames());
        // Release ends the handle and not the operation: a turns invalid and reports None, yet
        // still counts as done, so a loop waiting on it ends.
        Assert.False(a.IsValid);
        Assert.True(a.IsDone);
        Assert.Equal(ContentStatus.None, a.Status);
        b.Release();
        Assert.Empty(cs.LoadedBundleNames());
    }

    /// <summary>The entry folder's kept form of the template's model, where the first load left it.</summary>
    private static string KeptModel(ContentSystem cs)
    {
        // Searches the whole cache, so the test needn't know the entry's folder name; Single fails
        // both when no form was kept and when there are two.
        var forms = Directory.GetFiles(cs.Cache.Folder, "thing.glb." + GltfModelFile.Kind, SearchOption.AllDirectories);
        return Assert.Single(forms);
    }

    [Fact]
    public void A_warm_load_builds_the_template_from_the_kept_model_without_the_glb()
    {
        var cs = Initialised(Publish(GoodBundle()));
        Load<ObjectTemplate>(cs, "Thing").Release();
        // The kept form lies in a folder inside the entry, so going up two levels from its path
        // leads to the folder that holds thing.glb.
        var kept = KeptModel(cs);
        // The glb is spoilt in place (same size, so the entry still looks whole): only the kept form can serve.
        var glb = Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(kept))!, "thing.glb");
        File.WriteAllBytes(glb, new byte[new FileInfo(glb).Length]);
        // Zip gives the same bytes again, so the catalog carries the same hash and the cached
        // entry still answers to it.
        cs = Initialised(Publish(GoodBundle()));
        var h = Load<ObjectTemplate>(cs, "Thing");
        Assert.Equal(ContentStatus.Succeeded, h.Status);
        var go = h.Result!.Instantiate();
        Assert.Equal("x", go.Transform.Find("Child")!.GameObject.GetComponent<TestMarker>()!.Label);
        // The entry was not fetched again either.
        var warnings = _t.Log.Lines.Where(l => l.Type == LogType.Warning).Select(l => l.Condition).ToList();
        Assert.True(File.Exists(glb), "the entry went: " + string.Join(" | ", warnings));
        // Zeros throughout show that nobody unpacked the bundle again, which would have put the
        // real model back.
        Assert.All(File.ReadAllBytes(glb), b => Assert.Equal(0, b));
        h.Release();
    }

    [Fact]
    public void A_damaged_kept_model_is_said_in_the_log_and_made_again_from_the_glb()
    {
        var cs = Initialised(Publish(GoodBundle()));
        Load<ObjectTemplate>(cs, "Thing").Release();
        var kept = KeptModel(cs);
        var bytes = File.ReadAllBytes(kept);
        // XOR with 0xFF turns every bit of the byte, so it differs whatever it was, while the file
        // keeps its length.
        bytes[^3] ^= 0xFF;
        File.WriteAllBytes(kept, bytes);
        cs = Initialised(Publish(GoodBundle()));
        var h = Load<ObjectTemplate>(cs, "Thing");
        Assert.Equal(ContentStatus.Succeeded, h.Status);
        Assert.True(_t.Log.Contains("damaged"), "the damaged form is not reported");
        // Reads the same path as before: the load must have replaced the damaged form there, not
        // just worked round it.
        Assert.NotNull(GltfModelFile.TryRead(kept, out var problem));
        Assert.Null(problem);
        h.Release();
    }

    [Fact]
    public void An_asset_is_read_on_a_worker_while_the_frames_go_on()
    {
        var cs = Initialised(Publish(GoodBundle()));
        using var gate = new ReadGate();
        var h = cs.LoadAssetAsync<Engine.Rendering.Texture2D>("Gated");
        Wait(() => gate.Started);
        // The read is now waiting at the gate. Three steps that raise the count by exactly three
        // show that it doesn't hold up the frames.
        int frame = Time.FrameCount;
        _t.Step(3);
        Assert.Equal(frame + 3, Time.FrameCount);
        Assert.False(h.IsDone);
        Assert.False(gate.OnMainThread);
        gate.Open();
        Wait(() => h.IsDone);
        Assert.Equal(ContentStatus.Succeeded, h.Status);
        Assert.All(gate.Objects(), o => Assert.False(o.IsDestroyed));
        h.Release();
        // The mesh and material were never part of the result; they go as well because the read
        // tracked them with the bundle.
        Assert.All(gate.Objects(), o => Assert.True(o.IsDestroyed));
        Assert.Empty(cs.LoadedBundleNames());
    }

    /// <summary>A load released while its read runs, or a read that fails half-way, leaves no object alive and no bundle loaded.</summary>
    [Theory]
    [InlineData("released")]
    [InlineData("failed")]
    public void A_load_abandoned_or_failing_half_way_leaves_nothing_behind(string how)
    {
        var cs = Initialised(Publish(GoodBundle()));
        using var gate = new ReadGate { Fail = how == "failed" };
        var h = cs.LoadAssetAsync<Engine.Rendering.Texture2D>("Gated");
        // Taken before any release, because a released handle no longer reports the status of its
        // load.
        var outcome = h.ToTask();
        Wait(() => gate.Started);
        if (how == "released")
        {
            // The bundle must be gone at once, while the read is still waiting at the gate.
            // Opening the gate afterwards makes the read create its material for a load that
            // nobody wants.
            h.Release();
            Assert.Empty(cs.LoadedBundleNames());
        }
        gate.Open();
        Wait(() => outcome.IsCompleted);
        Assert.True(outcome.IsFaulted || outcome.IsCanceled);
        Assert.Empty(cs.LoadedBundleNames());
        Assert.NotEmpty(gate.Objects());
        Assert.All(gate.Objects(), o => Assert.True(o.IsDestroyed, $"{o} outlived its load"));
        // The key loads afresh afterwards.
        gate.Fail = false;
        // Loads another key from the same bundle through the Text provider, which shows that
        // "pack" can be loaded again after it was dropped.
        var again = Load<string>(cs, "Note");
        Assert.Equal(ContentStatus.Succeeded, again.Status);
        again.Release();
    }

    [Theory]
    [InlineData("size")]
    [InlineData("hash")]
    [InlineData("escape")]
    [InlineData("notzip")]
    public void A_bad_bundle_fails_clearly_and_leaves_nothing_in_the_cache(string fault)
    {
        // The fault lies either in the bytes, chosen here, or in what the catalog says of them,
        // chosen by the next switch. "escape" and "notzip" are published with their true size and
        // hash, so they pass those checks and fail on unpacking.
        var bundle = fault switch
        {
            "escape" => Zip(("../escaped.txt", Utf8("out")), ("note.txt", Utf8("hello"))),
            "notzip" => Utf8("this is not an archive"),
            _ => GoodBundle(),
        };
        // Sixty-four zeros have the form of a SHA-256 hex text, so the catalog parses and the
        // fault shows only when the bundle is compared with it.
        var path = fault switch
        {
            "size" => Publish(bundle, size: bundle.Length + 1),
            "hash" => Publish(bundle, hash: new string('0', 64)),
            _ => Publish(bundle),
        };
        var cs = Initialised(path);
        var h = Load<string>(cs, "Note");
        Assert.Equal(ContentStatus.Failed, h.Status);
        var message = h.OperationException!.Message;
        Assert.Contains(fault switch
        {
            "size" => "ended after",
            "hash" => "SHA-256 hash",
            "escape" => "whose path leaves the bundle",
            _ => "not a readable zip archive",
        }, message);
        var entries = Directory.Exists(cs.Cache.Folder) ? Directory.GetFileSystemEntries(cs.Cache.Folder, "*", SearchOption.AllDirectories) : [];
        // Empty folders may stay in the cache, but no file may, not even a partly fetched or
        // partly unpacked one.
        Assert.All(entries, e => Assert.True(Directory.Exists(e), $"left behind: {e}"));
        // An entry "../escaped.txt" unpacked two levels below the cache root would land here;
        // unpacked one level below, it would land at the next path.
        Assert.False(File.Exists(Path.Combine(cs.Cache.Folder, "pack", "escaped.txt")));
        Assert.False(File.Exists(Path.Combine(cs.Cache.Folder, "escaped.txt")));
    }

    /// <summary>
    /// Calls Parse directly, with no system or files. Each text aims at one rule: the record with
    /// the bundle named "..", for instance, has a well-formed size and hash, so that the name is
    /// what gets refused.
    /// </summary>
    [Theory]
    [InlineData("not json", "is not valid JSON")]
    [InlineData("""{"Bundles":{},"Entries":[{"Key":"A","InternalId":"a","Provider":"Text","Dependencies":["gone"]}]}""", "\"Entries[0].Dependencies[0]\" names the bundle 'gone', which the catalog does not list")]
    [InlineData("""{"Bundles":{"b":{"Location":"b.bundle","Size":3,"Hash":"xyz"}}}""", "\"Bundles.b.Hash\" is not a lower-case SHA-256 hex text")]
    [InlineData("""{"Bundles":{"..":{"Location":"b.bundle","Size":3,"Hash":"0000000000000000000000000000000000000000000000000000000000000000"}}}""", "not a plain file name")]
    [InlineData("""{"Bundles":{"b":{"Location":"b.bundle","Size":0,"Hash":"0000000000000000000000000000000000000000000000000000000000000000"}}}""", "\"Bundles.b.Size\" is not a positive whole number")]
    [InlineData("[1,2]", "is not a JSON object")]
    public void A_bad_catalog_is_a_clear_error(string json, string message) =>
        Assert.Contains(message, Assert.Throws<ContentException>(() => ContentCatalog.Parse(Utf8(json), "test.json")).Message);

    [Fact]
    public void A_location_naming_an_unset_runtime_property_fails_clearly() =>
        Assert.Contains("runtime property 'Unset', which is not set",
            Assert.Throws<ContentException>(() => RuntimeProperties.EvaluateString("{Unset}/x.bundle")).Message);

    [Fact]
    public void An_extra_catalog_is_checked_against_its_hash_file_and_added_last()
    {
        var cs = Initialised(Publish(GoodBundle()));
        var json = Utf8("""{"LocatorId":"extra","Bundles":{},"Entries":[]}""");
        File.WriteAllBytes(Path.Combine(_dir, "extra.json"), json);
        File.WriteAllText(Path.Combine(_dir, "extra.hash"), ContentCatalog.HashOf(json));
        // The call is given the path of the hash file; the catalog is the .json of the same name
        // beside it.
        var ok = cs.LoadContentCatalogAsync(Path.Combine(_dir, "extra.hash"));
        Wait(() => ok.IsDone);
        Assert.Equal(ContentStatus.Succeeded, ok.Status);
        Assert.Equal(new[] { "main", BuiltInSceneLocator.Id, "extra" }, cs.ResourceLocators.Select(l => l.LocatorId));

        // A well-formed hash that doesn't match extra.json. The failed load must leave the three
        // locators as they were, without adding a fourth.
        File.WriteAllText(Path.Combine(_dir, "extra.hash"), new string('a', 64));
        var bad = cs.LoadContentCatalogAsync(Path.Combine(_dir, "extra.hash"));
        Wait(() => bad.IsDone);
        Assert.Equal(ContentStatus.Failed, bad.Status);
        Assert.Contains("SHA-256 hash", bad.OperationException!.Message);
        Assert.Equal(3, cs.ResourceLocators.Count);
    }

    [Fact]
    public void The_location_hook_sees_each_location_and_chooses_where_it_is_read_from()
    {
        var bundle = GoodBundle();
        var cs = Initialised(Publish(bundle));
        var seen = new List<string>();
        var moved = Path.Combine(_dir, "moved.bundle");
        File.WriteAllBytes(moved, bundle);
        // With the published file gone, the load can succeed only if the path given by the hook is
        // used.
        File.Delete(Path.Combine(_dir, "v1", "pack.bundle"));
        cs.InternalIdTransform = l => { seen.Add(l.InternalId); return l is BundleLocation ? moved : l.InternalId; };
        var h = Load<string>(cs, "Note");
        Assert.Equal(ContentStatus.Succeeded, h.Status);
        // The bundle comes before the asset that depends on it. Its location reaches the hook with
        // {Sub} already replaced and the catalog's folder in front, while the asset keeps its name
        // within the bundle. Slashes are evened out because they differ between systems.
        Assert.Equal(new[] { Path.Combine(_dir, "v1/pack.bundle").Replace('\\', '/'), "note.txt" }, seen.Select(s => s.Replace('\\', '/')));
    }
}
