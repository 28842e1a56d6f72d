/*
 * Boots a runtime per test against a loopback content host, starts avatar loads, and checks the
 * messages, model, cache folder and request counts that result. A test gets an AvatarLoadRig,
 * usually through Rig, calls StartLoad, steps frames until the load ends, then reads the outcome
 * while the rig is alive. Faults are set on the host before the request they should hit. The host
 * is shared by the tests here and its request counters keep rising, so counts are compared with a
 * baseline taken first. Tests that need two runs on one cache pass the same dataPath to two rigs
 * in turn.
 */
using Corvelan.Common.Addressable;
using System.Text.Json;
using Corvelan.Common.Avatars;
using Corvelan.Core.Flutter;
using Engine;
using Engine.Content;
using R3;

namespace Corvelan.Tests.Content;

/// <summary>
/// Avatar packages fetched from generated content on a real loopback HTTP server: the host messages of
/// each outcome, the model's records, the local cache, and every kind of bad transfer.
/// </summary>
public sealed class AvatarPackageLoadingTests : IClassFixture<ContentHostFixture>
{
    /// <summary>
    /// Requested and Completed are whole messages and are compared for equality. Progress and
    /// Failed are prefixes: a number follows the first and a JSON object the second, so they are
    /// matched with StartsWith and cut off by length.
    /// </summary>
    private const string Requested = FlutterConstants.ASSET_BUNDLE_REQUEST_SENT_CALLBACK;
    private const string Progress = FlutterConstants.ASSET_BUNDLE_REQUEST_DOWNLOAD_PROGRESS_CALLBACK;
    private const string Completed = FlutterConstants.ASSET_BUNDLE_REQUEST_COMPLETED_CALLBACK;
    private const string Failed = FlutterConstants.ASSET_BUNDLE_REQUEST_FAILED_CALLBACK;

    private readonly ContentHostFixture _host;

    /// <summary>
    /// xUnit constructs the class anew for each test case while the fixture lives on, so clearing
    /// here keeps a fault set without a times limit from leaking into the next case.
    /// </summary>
    public AvatarPackageLoadingTests(ContentHostFixture host)
    {
        _host = host;
        _host.ClearFaults();
    }

    /// <summary>
    /// Environment and key are sent before the caller starts a load, because the loader starts at
    /// once with whatever has been set. The caller owns the rig and must dispose it. Pass a
    /// dataPath when the cache must be known to start empty or must outlive the rig.
    /// </summary>
    private AvatarLoadRig Rig(string env = "stg", string key = "Avatar_Persona01", string? dataPath = null)
    {
        var rig = new AvatarLoadRig(_host.BaseUrl, dataPath);
        rig.SetEnv(env);
        rig.SetAvatar(key);
        return rig;
    }

    private static JsonElement FailurePayload(string message)
    {
        Assert.StartsWith(Failed, message);
        var payload = JsonDocument.Parse(message[Failed.Length..]).RootElement;
        // the failure's text names source files, never the folders of the machine that built it
        Assert.DoesNotMatch(@" in [^\n]*[/\\][^\n]*\.cs:line", payload.GetProperty("Error").GetString() ?? "");
        return payload;
    }

    /// <summary>
    /// The folder comes from the current ContentSystem instance and not from the argument, so call
    /// this while the rig whose cache is wanted is the one running.
    /// </summary>
    private static string CacheFolder(AvatarLoadRig rig) => ContentSystem.Instance.Cache.Folder;

    /// <summary>
    /// The package goes with the context that loaded it: unloaded after a finished load, and also when
    /// the context goes while the package is still downloading (the load runs to its end, then nothing
    /// of it stays).
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Unloading_the_context_that_loaded_the_package_unloads_it(bool loadedFirst)
    {
        var bundle = ContentHostFixture.BundlePath("stg", "avatar_persona01");
        var dataPath = Path.Combine(Path.GetTempPath(), "vantor-cache-" + Guid.NewGuid().ToString("N"));
        // Slowing the transfer leaves a window in which the scene can be unloaded before the
        // package has arrived; the other case needs no such window.
        if (!loadedFirst) _host.SetFault(bundle, ServeFault.Slow);
        int requests = _host.Requests(bundle);
        // The held count is static and may not start at zero, so the end of the test compares
        // against this value.
        int held = Corvelan.Common.Addressable.AddressablesLoader.HeldCount();
        try
        {
            using var rig = Rig(dataPath: dataPath);
            var model = rig.StartLoad();
            // Kept outside the model so that the texture can still be examined once the context is
            // gone. It stays null in the case that unloads early, which skips the destroyed check
            // there.
            Engine.Rendering.Texture2D? background = null;
            if (loadedFirst)
            {
                Assert.True(rig.WaitLoaded());
                background = model.EnvironmentData!.Background!.Texture;
                Assert.Contains("avatar_persona01", ContentSystem.Instance.LoadedBundleNames());
            }
            else Assert.True(rig.T.StepUntil(() => _host.Requests(bundle) > requests, 30), "the download did not start");
            var unload = rig.T.Rt.Scenes.UnloadSceneAsync("AvatarScene");
            // The load given up runs to its end (its download lands in the cache for a later load), then
            // nothing of it is held.
            Assert.True(rig.T.StepUntil(() => unload.IsCompleted && Corvelan.Common.Addressable.AddressablesLoader.InProgressCount() == 0, 30));
            Assert.True(Directory.Exists(Path.Combine(CacheFolder(rig), "avatar_persona01")));
            Assert.Empty(ContentSystem.Instance.LoadedBundleNames());
            Assert.Equal(held, Corvelan.Common.Addressable.AddressablesLoader.HeldCount());
            if (background != null) Assert.True(background.IsDestroyed);
        }
        finally
        {
            // The rig is a using variable inside the try block, so it is disposed before this
            // delete. A folder that was never created throws DirectoryNotFoundException, which is
            // an IOException, so cleanup does not mask the test's own result.
            try { Directory.Delete(dataPath, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_first_load_downloads_with_progress_and_a_second_run_loads_from_the_cache()
    {
        var dataPath = Path.Combine(Path.GetTempPath(), "vantor-cache-" + Guid.NewGuid().ToString("N"));
        int firstRequests = _host.Requests(ContentHostFixture.BundlePath("stg", "avatar_persona01"));
        // A slow answer keeps the transfer going long enough for progress to be reported; the test
        // demands at least one progress message.
        _host.SetFault(ContentHostFixture.BundlePath("stg", "avatar_persona01"), ServeFault.Slow);
        try
        {
            using (var rig = Rig(dataPath: dataPath))
            {
                var model = rig.StartLoad();
                Assert.True(rig.WaitLoaded());
                var messages = rig.Messages();
                Assert.Equal(Requested, messages[0]);
                Assert.Equal(Completed, messages[^1]);
                var progress = messages.Skip(1).SkipLast(1).ToList();
                Assert.All(progress, m => Assert.StartsWith(Progress, m));
                Assert.NotEmpty(progress);
                // Parsing with the invariant culture reads "0.5" the same way on a machine whose
                // decimal separator is a comma.
                var values = progress.Select(m => double.Parse(m[Progress.Length..], System.Globalization.CultureInfo.InvariantCulture)).ToList();
                // Comparing the list with its sorted self proves it never falls but allows
                // repeats: 0.2, 0.2, 0.7 passes and 0.7, 0.2 does not.
                Assert.Equal(values.Order(), values);
                Assert.All(values, v => Assert.InRange(v, 0, 1));

                Assert.NotNull(model.AvatarAddressable);
                Assert.NotNull(model.CharacterData?.Prefab);
                Assert.Same(model.AvatarAddressable!.CharacterData, model.CharacterDataSo);
                Assert.NotNull(model.EnvironmentData?.Background);
                Assert.NotEmpty(model.AnimationsData!.GetBodyAnimations());
                Assert.Equal(firstRequests + 1, _host.Requests(ContentHostFixture.BundlePath("stg", "avatar_persona01")));
                Assert.True(Directory.Exists(Path.Combine(CacheFolder(rig), "avatar_persona01")));
            }

            // The second rig boots on the same dataPath. The slow fault is still set, yet it has
            // nothing to act on: a cache hit sends only Completed, with no request or progress
            // message, and this count must not move.
            int before = _host.Requests(ContentHostFixture.BundlePath("stg", "avatar_persona01"));
            using (var rig = Rig(dataPath: dataPath))
            {
                rig.StartLoad();
                Assert.True(rig.WaitLoaded());
                Assert.Equal(new[] { Completed }, rig.Messages());
                Assert.Equal(before, _host.Requests(ContentHostFixture.BundlePath("stg", "avatar_persona01")));
            }
        }
        finally { try { Directory.Delete(dataPath, true); } catch (IOException) { } }
    }

    /// <summary>
    /// The fault has no times limit, so it hits all three attempts and the load ends as failed. The
    /// second argument is a piece of the error text that tells one kind of failure from another.
    /// </summary>
    [Theory]
    [InlineData(ServeFault.Truncated, "ended after")]
    [InlineData(ServeFault.Corrupted, "has the SHA-256 hash")]
    [InlineData(ServeFault.NotFound, "answered HTTP 404 Not Found")]
    [InlineData(ServeFault.ServerError, "answered HTTP 500 Internal Server Error")]
    [InlineData(ServeFault.Interrupted, "broke off")]
    public void A_bad_transfer_after_the_request_sends_the_failure_and_leaves_no_cache_entry(ServeFault fault, string cause)
    {
        _host.SetFault(ContentHostFixture.BundlePath("stg", "avatar_persona02"), fault);
        using var rig = Rig(key: "Avatar_Persona02");
        var model = rig.StartLoad();
        Assert.False(rig.WaitLoaded());
        var messages = rig.Messages();
        Assert.Equal(Requested, messages[0]);
        // This holds for an empty middle part too, so a fault that ends the transfer before any
        // progress still passes.
        Assert.All(messages.Skip(1).SkipLast(1), m => Assert.StartsWith(Progress, m));
        var payload = FailurePayload(messages[^1]);
        // The sequence comparison fixes the order of the properties as well as their names, so
        // adding, renaming or moving one fails here.
        Assert.Equal(new[] { "AvatarName", "Url", "Version", "Error" }, payload.EnumerateObject().Select(p => p.Name));
        Assert.Equal("Avatar_Persona02", payload.GetProperty("AvatarName").GetString());
        Assert.Equal(JsonValueKind.Null, payload.GetProperty("Url").ValueKind);
        Assert.Contains("Loading Avatar_Persona02 failed after 3 attempts.", payload.GetProperty("Error").GetString());
        // the host hears the last attempt's cause in words, not only the count
        Assert.Contains(cause, payload.GetProperty("Error").GetString());
        // forwarded copies of the attempts' warnings name source files without their folders
        var forwarded = rig.T.Host.Messages.Where(m => m.StartsWith(FlutterConstants.LOG_CALLBACK_START_KEY, StringComparison.Ordinal))
            .Select(m => JsonDocument.Parse(m[FlutterConstants.LOG_CALLBACK_START_KEY.Length..]).RootElement.GetProperty("Condition").GetString()!)
            .Where(c => c.Contains("Loading attempt", StringComparison.Ordinal)).ToList();
        // Messages() filters out log lines, so these are taken from the raw host messages. One
        // warning per attempt gives three; the count also keeps the check below from passing on an
        // empty list.
        Assert.Equal(3, forwarded.Count);
        Assert.All(forwarded, c => Assert.DoesNotMatch(@" in [^\n]*[/\\][^\n]*\.cs:line", c));
        Assert.DoesNotContain(Completed, messages);
        Assert.Null(model.AvatarAddressable);
        // nothing half-written in the cache: no entry and no temporary file
        var bundleFolder = Path.Combine(CacheFolder(rig), "avatar_persona02");
        Assert.True(!Directory.Exists(bundleFolder) || Directory.GetFileSystemEntries(bundleFolder).Length == 0);
        Assert.Contains(rig.T.Log.Lines, l => l.Condition.StartsWith("(Addressables): Loading attempt 1/3 of Avatar_Persona02 failed.", StringComparison.Ordinal));
        Assert.Empty(ContentSystem.Instance.LoadedBundleNames());
    }

    [Fact]
    public void A_download_cut_off_once_succeeds_on_the_next_load()
    {
        var path = ContentHostFixture.BundlePath("stg", "avatar_persona02");
        var dataPath = Path.Combine(Path.GetTempPath(), "vantor-cache-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Three faulty answers use up the three attempts of the first load, so it fails and
            // the next request is answered properly. With two, the third attempt would succeed and
            // the first load would not fail.
            _host.SetFault(path, ServeFault.Interrupted, times: 3);
            using (var rig = Rig(key: "Avatar_Persona02", dataPath: dataPath))
            {
                rig.StartLoad();
                Assert.False(rig.WaitLoaded());
            }
            using (var rig = Rig(key: "Avatar_Persona02", dataPath: dataPath))
            {
                rig.StartLoad();
                Assert.True(rig.WaitLoaded());
                // Since both rigs share one cache folder, a request message here shows that the
                // broken transfer left nothing the second load took for a valid entry.
                Assert.Equal(Requested, rig.Messages()[0]);
                Assert.Equal(Completed, rig.Messages()[^1]);
            }
        }
        finally { try { Directory.Delete(dataPath, true); } catch (IOException) { } }
    }

    /// <summary>
    /// Three runs of one idea: a good load fills the cache, one file in the entry is spoiled while
    /// no rig is running, and a second rig on the same folder must notice and download again.
    /// </summary>
    [Theory]
    [InlineData("avatar.glb", "truncated")]
    [InlineData("avatar.json", "missing")]
    [InlineData("avatar.template.json", "garbled")]
    public void A_cache_entry_damaged_between_runs_is_downloaded_again_with_the_download_sequence(string file, string damage)
    {
        var path = ContentHostFixture.BundlePath("stg", "avatar_persona02");
        var dataPath = Path.Combine(Path.GetTempPath(), "vantor-cache-" + Guid.NewGuid().ToString("N"));
        try
        {
            string entry;
            using (var rig = Rig(key: "Avatar_Persona02", dataPath: dataPath))
            {
                rig.StartLoad();
                Assert.True(rig.WaitLoaded());
                // Read while the first rig is still alive. Single also requires that the download
                // left exactly one entry folder under the bundle.
                entry = Directory.GetDirectories(Path.Combine(CacheFolder(rig), "avatar_persona02")).Single();
            }
            var target = Path.Combine(entry, file);
            switch (damage)
            {
                // OpenWrite keeps the existing content, so SetLength cuts the file to its first
                // half: 1000 bytes become 500. The file stays present and begins correctly, which
                // an existence check would miss.
                case "truncated": using (var f = File.OpenWrite(target)) f.SetLength(f.Length / 2); break;
                case "missing": File.Delete(target); break;
                case "garbled": File.WriteAllText(target, "{ not a template"); break;
            }

            int before = _host.Requests(path);
            using (var rig = Rig(key: "Avatar_Persona02", dataPath: dataPath))
            {
                var model = rig.StartLoad();
                Assert.True(rig.WaitLoaded());
                var messages = rig.Messages();
                Assert.Equal(Requested, messages[0]);
                Assert.All(messages.Skip(1).SkipLast(1), m => Assert.StartsWith(Progress, m));
                Assert.Equal(Completed, messages[^1]);
                Assert.NotNull(model.CharacterData?.Prefab);
                Assert.Equal(before + 1, _host.Requests(path));
                Assert.Single(rig.T.Log.Lines, l => l.Type == LogType.Warning && l.Condition.StartsWith("Content cache: the entry of bundle 'avatar_persona02' is damaged", StringComparison.Ordinal));
            }
        }
        finally { try { Directory.Delete(dataPath, true); } catch (IOException) { } }
    }

    [Fact]
    public void A_catalog_that_failed_at_start_up_is_fetched_again_by_the_next_load()
    {
        _host.SetFault("/catalog.json", ServeFault.ServerError, times: 1);
        using var rig = Rig(key: "Avatar_Persona02");
        // Waiting for the start-up failure makes sure the single faulty answer is spent before the
        // load begins; otherwise the load itself could meet it.
        Assert.True(rig.T.StepUntil(() => rig.T.Conditions.Contains("(Addressables): Failed to initialize.")));
        rig.StartLoad();
        Assert.True(rig.WaitLoaded());
        Assert.Equal(Completed, rig.Messages()[^1]);
        Assert.Equal(2, ContentSystem.Instance.ResourceLocators.Count);
    }

    [Fact]
    public void A_load_without_any_catalog_names_the_catalog_failure()
    {
        _host.SetFault("/catalog.json", ServeFault.ServerError);
        using var rig = Rig(key: "Avatar_Persona02");
        rig.StartLoad();
        Assert.False(rig.WaitLoaded());
        // Assert.Single returns the element it found, so this also proves that no request message
        // came before the failure: without a catalog there is no bundle to ask for.
        var error = FailurePayload(Assert.Single(rig.Messages())).GetProperty("Error").GetString();
        Assert.Contains("No catalog is loaded to find 'Avatar_Persona02' in: ", error);
        Assert.Contains("/catalog.json answered HTTP 500", error);
        // once at start-up and once more for the load
        Assert.Equal(2, rig.T.Conditions.Count(c => c == "(Addressables): Failed to initialize."));
    }

    [Fact]
    public void Progress_across_a_failed_attempt_never_shows_1_early_nor_goes_back()
    {
        var path = ContentHostFixture.BundlePath("stg", "avatar_persona02");
        // Only the first attempt breaks off, so the second completes within the same load and
        // progress has to bridge the two.
        _host.SetFault(path, ServeFault.Interrupted, times: 1);
        using var rig = Rig(key: "Avatar_Persona02");
        var model = rig.StartLoad();
        var seen = new List<float>();
        using var _ = model.LoadingProgress.Subscribe(seen.Add);
        Assert.True(rig.WaitLoaded());
        Assert.Contains(rig.T.Conditions, c => c.StartsWith("(Addressables): Loading attempt 1/3 of Avatar_Persona02 failed.", StringComparison.Ordinal));
        // A run of 0, 0.4, 0.4, 1 passes. A restart that showed 0.4, 0.1 would break the order,
        // and a 1 before the last value fails the check two lines on.
        Assert.Equal(seen.Order(), seen);
        Assert.Equal(1f, seen[^1]);
        Assert.DoesNotContain(1f, seen.SkipLast(1));
        var messages = rig.Messages();
        Assert.Equal(Requested, messages[0]);
        Assert.Equal(Completed, messages[^1]);
    }

    /// <summary>
    /// The transfer and hash are valid here and the refusal comes only when the package's content
    /// is examined, so the bundle is already loaded and has to be let go again.
    /// </summary>
    [Fact]
    public void A_package_rejected_after_it_loaded_is_released()
    {
        // a copy of persona 02 whose package names no environment, under a key of its own
        using var host = new ContentHostFixture();
        using (var zip = System.IO.Compression.ZipFile.Open(Path.Combine(host.Root, "stg", "avatar_persona02.bundle"), System.IO.Compression.ZipArchiveMode.Update))
        {
            var entry = zip.GetEntry("avatar.json")!;
            System.Text.Json.Nodes.JsonNode package;
            using (var r = entry.Open()) package = System.Text.Json.Nodes.JsonNode.Parse(r)!;
            package["EnvironmentData"] = null;
            // The entry is deleted and created anew so that no tail of the longer old text can
            // remain behind the new one. The archive is written out when the using block ends,
            // which must happen before the bytes are read below.
            entry.Delete();
            using var w = zip.CreateEntry("avatar.json").Open();
            w.Write(System.Text.Encoding.UTF8.GetBytes(package.ToJsonString()));
        }
        var bytes = File.ReadAllBytes(Path.Combine(host.Root, "stg", "avatar_persona02.bundle"));
        var catalogPath = Path.Combine(host.Root, "catalog.json");
        var catalog = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(catalogPath))!;
        // Size and hash must match the edited bundle. With the old values the download would be
        // refused as a bad transfer and the missing environment record would never be reached.
        catalog["Bundles"]!["avatar_persona02"]!["Size"] = bytes.Length;
        catalog["Bundles"]!["avatar_persona02"]!["Hash"] = ContentCatalog.HashOf(bytes);
        File.WriteAllText(catalogPath, catalog.ToJsonString());

        // Built directly because Rig would point at the shared host, whose bundle still has its
        // environment record.
        using var rig = new AvatarLoadRig(host.BaseUrl);
        rig.SetEnv("stg");
        rig.SetAvatar("Avatar_Persona02");
        var model = rig.StartLoad();
        Assert.False(rig.WaitLoaded());
        Assert.Contains("Avatar package 'Avatar_Persona02' has no environment record", FailurePayload(rig.Messages()[^1]).GetProperty("Error").GetString());
        Assert.Null(model.AvatarAddressable);
        Assert.Empty(ContentSystem.Instance.LoadedBundleNames());
    }

    [Fact]
    public void A_lesson_unloaded_while_its_package_downloads_stops_the_transfer_and_the_next_load_fetches_afresh()
    {
        var path = ContentHostFixture.BundlePath("stg", "avatar_persona02");
        _host.SetFault(path, ServeFault.Slow);
        int before = _host.Requests(path);
        using var rig = Rig(key: "Avatar_Persona02");
        var first = rig.StartLoad(sceneName: "First");
        // The unload must come after the host has seen the request, or there would be no transfer
        // under way to give up.
        Assert.True(rig.T.StepUntil(() => _host.Requests(path) == before + 1));
        rig.T.Rt.Scenes.UnloadSceneAsync("First");
        rig.T.Step(2);
        // IsLoaded has three states: null while undecided, then true or false. A load whose scene
        // went away reports neither success nor failure.
        Assert.Null(first.IsLoaded.Value);
        Assert.Equal(0, AddressablesLoader.InProgressCount());

        var second = rig.StartLoad(sceneName: "Second");
        Assert.True(rig.T.StepUntil(() => second.IsLoaded.Value != null, 30));
        Assert.True(second.IsLoaded.Value);
        // One request for the abandoned load and one for the second: from a baseline of 4 the
        // count goes to 6.
        Assert.Equal(before + 2, _host.Requests(path));
    }

    [Fact]
    public void A_key_no_catalog_has_fails_with_nothing_to_download()
    {
        using var rig = Rig(key: "Avatar_Nobody");
        var model = rig.StartLoad();
        Assert.False(rig.WaitLoaded());
        var messages = rig.Messages();
        // The key is looked up before anything is requested, so the failure is the sole message
        // and no request message precedes it.
        Assert.Single(messages);
        var payload = FailurePayload(messages[0]);
        Assert.Equal("Avatar_Nobody", payload.GetProperty("AvatarName").GetString());
        Assert.Contains("No catalog has the key 'Avatar_Nobody'", payload.GetProperty("Error").GetString());
    }

    [Fact]
    public void No_avatar_data_sends_the_failure_naming_no_avatar()
    {
        using var rig = new AvatarLoadRig(_host.BaseUrl);
        rig.SetEnv("stg");
        var model = rig.StartLoad();
        // Read without stepping a frame: with no avatar set, the load has already failed when
        // StartLoad returns.
        Assert.False(model.IsLoaded.Value);
        var payload = FailurePayload(Assert.Single(rig.Messages()));
        Assert.Equal(JsonValueKind.Null, payload.GetProperty("AvatarName").ValueKind);
        Assert.Contains("No avatar was set", payload.GetProperty("Error").GetString());
    }

    /// <summary>
    /// The same key gives avatar_persona08 outside a lesson and avatar_persona01 inside one. The
    /// third case shows that the replacement is not applied to every persona outside a lesson.
    /// </summary>
    [Theory]
    [InlineData(false, "Avatar_Persona23", "avatar_persona08")]
    [InlineData(true, "Avatar_Persona23", "avatar_persona01")]
    [InlineData(false, "Avatar_Persona02", "avatar_persona02")]
    public void Outside_a_lesson_personas_without_a_game_ready_model_load_persona_08(bool isLesson, string key, string bundle)
    {
        using var rig = Rig(key: key);
        rig.StartLoad(isLesson);
        Assert.True(rig.WaitLoaded());
        Assert.Equal(new[] { bundle }, ContentSystem.Instance.LoadedBundleNames());
    }

    [Fact]
    public void A_preview_environment_loads_the_override_package_for_its_key()
    {
        using var rig = Rig(env: "p1");
        var model = rig.StartLoad();
        Assert.True(rig.WaitLoaded());
        // The key is the default Avatar_Persona01, which other tests resolve to avatar_persona01
        // under "stg"; here the override catalog, at index 0 of the locators, maps it to the
        // preview bundle.
        Assert.Equal(new[] { "avatar_persona01_preview" }, ContentSystem.Instance.LoadedBundleNames());
        Assert.Equal("catalog_override", ContentSystem.Instance.ResourceLocators[0].LocatorId);
        Assert.Contains(rig.T.Conditions, c => c == $"(Addressables): Loading from: {_host.BaseUrl}/addressables/test1/None/catalog_override.hash");
        Assert.Contains(rig.T.Conditions, c => c == "(Addressables): IResourceLocator:  + catalog_override with id 0");
    }

    [Fact]
    public void Two_loads_of_one_bundle_at_once_fetch_it_once()
    {
        var path = ContentHostFixture.BundlePath("prod", "avatar_persona08");
        int before = _host.Requests(path);
        using var rig = Rig(env: "prod", key: "Avatar_Persona08");
        var first = rig.StartLoad(sceneName: "First");
        var second = rig.StartLoad(sceneName: "Second");
        // Both models are polled by reference because WaitLoaded follows only the model of the
        // latest StartLoad.
        Assert.True(rig.T.StepUntil(() => first.IsLoaded.Value != null && second.IsLoaded.Value != null, 30));
        Assert.True(first.IsLoaded.Value);
        Assert.True(second.IsLoaded.Value);
        Assert.Same(first.AvatarAddressable, second.AvatarAddressable);
        Assert.Equal(before + 1, _host.Requests(path));
    }

    /// <summary>
    /// The float is widened to double before formatting, so 0.1f shows the error hidden in its
    /// short form, 0.100000001490116 at 15 digits. General format switches to an exponent below
    /// 0.0001, hence the E-05 in the last case.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "0.5")]
    [InlineData(1f, "1")]
    [InlineData(0.1f, "0.100000001490116")]
    [InlineData(0f, "0")]
    [InlineData(0.00005f, "4.99999987368938E-05")]
    public void Progress_is_written_as_the_widened_value_in_general_format(float value, string text) =>
        Assert.Equal(text, AvatarAddressableLoader.FormatProgress(value));
}
