/*
 * Serves bad catalogs, bundles and redirects from a scripted loopback server and checks that the
 * content system fails with an exact reason and leaves no files behind. A test usually scripts the
 * server, publishes a catalog whose single key "Note" depends on one bundle, then calls LoadNote,
 * which starts a fresh content system and returns the failure message or null. Initialise is used
 * alone where the catalog itself is at fault. The cache folder lasts for the whole test, so a test
 * that needs a second download deletes it in between.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json.Nodes;
using Engine.Content;
using Microsoft.AspNetCore.Http;

namespace Corvelan.Tests.Content;

/// <summary>
/// The content system against a content host that misbehaves on purpose (a real loopback server):
/// bundle and redirect addresses off the host's origin, catalogs and hash files without end, a
/// trickling transfer, an archive that inflates without end.
/// </summary>
public sealed class HostileContentTests : IDisposable
{
    private readonly VantorTestRuntime _t = new();
    private readonly ScriptedHttpServer _server = new();
    private readonly string _cache = Path.Combine(Path.GetTempPath(), "vantor-hostile-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// A valid archive with one small text entry. Tests publish its real size and hash, so a
    /// failure comes from the address or the transfer and not from a mismatch.
    /// </summary>
    private readonly byte[] _bundle = Zip(("note.txt", Encoding.UTF8.GetBytes("hello")));

    public HostileContentTests()
    {
        // a real bundle on the server, so a refused address could have been fetched had it been followed
        _server.Serve("/b.bundle", _bundle);
    }

    public void Dispose()
    {
        _t.Dispose();
        _server.Dispose();
        // Tests refused before anything is stored may leave no folder; the resulting
        // DirectoryNotFoundException is an IOException and is ignored.
        try { Directory.Delete(_cache, true); } catch (IOException) { }
    }

    private static byte[] Zip(params (string Name, byte[] Data)[] files)
    {
        using var ms = new MemoryStream();
        // The archive has to be disposed before the bytes are taken, because its central directory
        // is written on disposal; leaveOpen keeps the memory stream open past that point.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, data) in files)
            {
                // Disposed at the end of each pass, since an archive being created allows only one
                // open entry at a time.
                using var s = zip.CreateEntry(name, CompressionLevel.SmallestSize).Open();
                s.Write(data);
            }
        return ms.ToArray();
    }

    /// <summary>Puts a catalog on the server at /catalog.json whose key "Note" reads note.txt from a bundle at <paramref name="location"/>.</summary>
    private void PublishCatalog(string location, byte[] bundle) =>
        _server.Serve("/catalog.json", Encoding.UTF8.GetBytes(new JsonObject
        {
            ["Bundles"] = new JsonObject { ["b"] = new JsonObject { ["Location"] = location, ["Size"] = bundle.Length, ["Hash"] = ContentCatalog.HashOf(bundle) } },
            ["Entries"] = new JsonArray(new JsonObject { ["Key"] = "Note", ["InternalId"] = "note.txt", ["Provider"] = "Text", ["Dependencies"] = new JsonArray("b") }),
        }.ToJsonString()));

    /// <summary>
    /// Returns the finished operation whether it succeeded or failed, so callers must check its
    /// status. The settings are assigned before Reset so that the next Instance starts from them.
    /// </summary>
    private ContentHandle<IResourceLocator> Initialise(string? catalogUrl = null, TimeSpan? transferTimeout = null)
    {
        ContentSystem.DefaultSettings = new ContentSettings
        {
            MainCatalogLocation = catalogUrl ?? _server.BaseUrl + "/catalog.json",
            CacheFolder = _cache,
            RequestTimeout = TimeSpan.FromSeconds(30),
            TransferTimeout = transferTimeout ?? TimeSpan.FromSeconds(60),
        };
        ContentSystem.Reset();
        var init = ContentSystem.Instance.InitializeAsync();
        Wait(() => init.IsDone);
        return init;
    }

    /// <summary>
    /// Completion depends on the runtime being stepped, so waiting means stepping. A condition that
    /// never comes true fails the test instead of hanging it.
    /// </summary>
    private void Wait(Func<bool> done) => Assert.True(_t.StepUntil(done, 30), "timed out");

    /// <summary>Loads "Note" with a fresh system on the served catalog; gives the failure's message, or null on success.</summary>
    private string? LoadNote(TimeSpan? transferTimeout = null)
    {
        // The catalog must load first, so a message returned from here is about the bundle and not
        // the catalog.
        var init = Initialise(transferTimeout: transferTimeout);
        Assert.Equal(ContentStatus.Succeeded, init.Status);
        var h = ContentSystem.Instance.LoadAssetAsync<string>("Note");
        Wait(() => h.IsDone);
        return h.Status == ContentStatus.Succeeded ? null : h.OperationException!.Message;
    }

    /// <summary>
    /// A missing cache folder counts as empty, and so do leftover directories; only files fail the
    /// check.
    /// </summary>
    private void AssertCacheHoldsNoFile() =>
        Assert.Empty(Directory.Exists(_cache) ? Directory.GetFiles(_cache, "*", SearchOption.AllDirectories) : []);

    public static TheoryData<string, string> RefusedLocations => new()
    {
        { "file:///etc/hostname", "never read from a local path" },
        { "/etc/hostname", "never read from a local path" },
        { "/proc/self/fd/0", "never read from a local path" },
        { "/dev/zero", "never read from a local path" },
        { "{other}/b.bundle", "it is not on the content host" },
        { "http://192.0.2.1/b.bundle", "plain http is only allowed to a loopback address" },
        { "https://elsewhere.example/b.bundle", "it is not on the content host" },
    };

    [Theory]
    [MemberData(nameof(RefusedLocations))]
    public void A_bundle_location_off_the_content_host_is_refused_naming_the_address_and_why(string location, string why)
    {
        location = location.Replace("{other}", _server.OtherOriginUrl, StringComparison.Ordinal);
        PublishCatalog(location, _bundle);
        var message = LoadNote();
        Assert.StartsWith($"Bundle 'b' at {location} is refused: ", message);
        Assert.Contains(why, message);
        // No hit on the bundle and no file in the cache together show that the refusal came before
        // any fetch or write.
        Assert.Equal(0, _server.Hits("/b.bundle"));
        AssertCacheHoldsNoFile();
    }

    [Fact]
    public void A_bundle_on_the_content_host_loads_relative_or_absolute()
    {
        // A relative location is resolved against the catalog's address, so "b.bundle" means
        // /b.bundle on the server.
        PublishCatalog("b.bundle", _bundle);
        Assert.Null(LoadNote());
        // Without this the second load could be answered from the cache; the two hits at the end
        // prove that both forms were really fetched.
        Directory.Delete(_cache, true);
        PublishCatalog(_server.BaseUrl + "/b.bundle", _bundle);
        Assert.Null(LoadNote());
        Assert.Equal(2, _server.Hits("/b.bundle"));
    }

    /// <summary>
    /// The catalog's own location is acceptable in these cases, so the check has to be repeated on
    /// the redirect target. The last text stops at the port because the port differs per run.
    /// </summary>
    public static TheoryData<string, string> RefusedRedirects => new()
    {
        { "file:///etc/hostname", "is refused: only https (or http on loopback) addresses are fetched, not file:" },
        { "http://192.0.2.1/b.bundle", "is refused: plain http is only allowed to a loopback address" },
        { "{other}/b.bundle", "is refused: it leaves http://127.0.0.1:" },
    };

    [Theory]
    [MemberData(nameof(RefusedRedirects))]
    public void A_redirect_off_the_origin_is_refused_and_not_followed(string target, string why)
    {
        target = target.Replace("{other}", _server.OtherOriginUrl, StringComparison.Ordinal);
        _server.Redirect("/moved.bundle", target);
        PublishCatalog("moved.bundle", _bundle);
        var message = LoadNote();
        // The target goes through Uri because the message shows the address in that normalised
        // form.
        Assert.Contains($"/moved.bundle redirected to {new Uri(target)}, which {why}", message);
        Assert.Equal(0, _server.Hits("/b.bundle"));
        AssertCacheHoldsNoFile();
    }

    [Fact]
    public void A_redirect_on_the_origin_is_followed_a_bounded_number_of_times()
    {
        _server.Redirect("/moved.bundle", "/b.bundle");
        PublishCatalog("moved.bundle", _bundle);
        Assert.Null(LoadNote());

        // Emptied so that the loop case cannot be satisfied by the bundle just stored, which has
        // the same hash.
        Directory.Delete(_cache, true);
        _server.Redirect("/loop.bundle", "/loop.bundle");
        PublishCatalog("loop.bundle", _bundle);
        Assert.Contains("redirected more than 5 times", LoadNote());
        // One original request plus five followed redirects make six hits; the sixth redirect
        // answer is the one that fails.
        Assert.Equal(6, _server.Hits("/loop.bundle"));
    }

    [Fact]
    public void A_catalog_on_plain_http_to_another_machine_is_refused()
    {
        // The address rule also holds for the main catalog, so the start-up itself fails here and
        // no bundle is involved.
        var init = Initialise("http://192.0.2.1/catalog.json");
        Assert.Equal(ContentStatus.Failed, init.Status);
        Assert.StartsWith("http://192.0.2.1/catalog.json is refused: plain http is only allowed to a loopback address", init.OperationException!.Message);
    }

    /// <summary>Writes blocks of zeros until the client goes (or a bound far past any limit is reached).</summary>
    private static async Task Endless(HttpContext ctx)
    {
        var block = new byte[64 * 1024];
        // 4096 blocks of 64 KiB are 256 MiB, which ends the handler even if the client never hangs
        // up.
        for (int i = 0; i < 4096 && !ctx.RequestAborted.IsCancellationRequested; i++)
        {
            try { await ctx.Response.Body.WriteAsync(block, ctx.RequestAborted); }
            catch (OperationCanceledException) { return; }
            catch (IOException) { return; }
        }
    }

    [Fact]
    public void An_endless_catalog_fails_at_its_size_limit()
    {
        // Endless announces no content length, so the limit can only be enforced by counting bytes
        // as they arrive.
        _server.Handle("/catalog.json", Endless);
        var init = Initialise();
        Assert.Equal(ContentStatus.Failed, init.Status);
        Assert.Equal($"{_server.BaseUrl}/catalog.json is larger than the {ContentSystem.MaxCatalogBytes} bytes it may have", init.OperationException!.Message);
    }

    [Fact]
    public void An_oversized_catalog_hash_file_fails_at_its_size_limit()
    {
        PublishCatalog("b.bundle", _bundle);
        // A working main catalog is set up first, so the failure below belongs to the additional
        // catalog alone.
        Assert.Equal(ContentStatus.Succeeded, Initialise().Status);
        _server.Serve("/extra.hash", Encoding.ASCII.GetBytes(new string('a', 100_000)));
        var extra = ContentSystem.Instance.LoadContentCatalogAsync(_server.BaseUrl + "/extra.hash");
        Wait(() => extra.IsDone);
        Assert.Equal(ContentStatus.Failed, extra.Status);
        Assert.Equal($"{_server.BaseUrl}/extra.hash is larger than the {ContentSystem.MaxHashFileBytes} bytes it may have", extra.OperationException!.Message);
        // The hash file is read before its catalog, and a failure there must stop the load before
        // the catalog is requested.
        Assert.Equal(0, _server.Hits("/extra.json"));
    }

    [Fact]
    public void A_trickling_host_hits_the_whole_transfer_deadline()
    {
        _server.Handle("/slow.bundle", async ctx =>
        {
            ctx.Response.ContentLength = _bundle.Length;
            // one byte every 100 ms: never a gap long enough for the request time-out
            for (int i = 0; i < _bundle.Length && !ctx.RequestAborted.IsCancellationRequested; i++)
            {
                try
                {
                    await ctx.Response.Body.WriteAsync(_bundle.AsMemory(i, 1), ctx.RequestAborted);
                    await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
                    await Task.Delay(100, ctx.RequestAborted);
                }
                catch (OperationCanceledException) { return; }
            }
        });
        PublishCatalog("slow.bundle", _bundle);
        Assert.Equal($"{_server.BaseUrl}/slow.bundle did not complete within 1.5 s", LoadNote(TimeSpan.FromSeconds(1.5)));
        AssertCacheHoldsNoFile();
    }

    [Fact]
    public void An_archive_that_inflates_past_its_limit_stops_there_and_leaves_nothing()
    {
        // 64 MiB of zeros deflate to well under 1 MiB. The assertion below confirms it, so the
        // download looks harmless and only the unpacked size is excessive.
        var bomb = Zip(("note.txt", Encoding.UTF8.GetBytes("hello")), ("zeros.bin", new byte[64 << 20]));
        Assert.True(bomb.Length < 1 << 20);
        _server.Serve("/bomb.bundle", bomb);
        // Size and hash are those of this archive, so the download passes verification and the
        // failure comes from unpacking.
        PublishCatalog("bomb.bundle", bomb);
        var message = LoadNote();
        // For an archive this small the limit in force is the fixed minimum, not one that grows
        // with the download.
        Assert.Equal($"Bundle 'b' unpacks to more than {BundleCache.MinUnpackLimit} bytes, the most a bundle of {bomb.Length} bytes may hold", message);
        // Directories may remain but no file may, including note.txt, which comes before the
        // oversized entry in the archive.
        Assert.Empty(Directory.Exists(_cache) ? Directory.GetFileSystemEntries(_cache, "*", SearchOption.AllDirectories).Where(File.Exists) : []);
    }
}
