using System.Diagnostics;
using Corvelan.Common.Avatars;
using Engine;
using Engine.Content;
using Vantor.Desktop.Demo;

namespace Bench;

/// <summary>
/// Avatar package loads on the real content system, each against its yardstick in the same run, the
/// rounds interleaved (warm load, SharpGLTF parse, cold load, raw GET, then again) so that neither side
/// gets the warmed-up process:
/// - warm cache: a fresh content system (catalog from a local file) loading "Avatar_Persona01" whose
///   bundle is already in the cache, against parsing the package's glb alone with SharpGLTF; with the
///   longest main-thread frame (one <see cref="EngineRuntime.Step(int, float)"/>) of the load;
/// - cold over loopback HTTP: the same load with an empty cache, fetched from the program's content
///   server, against a plain HttpClient GET of the same bundle's bytes from that server;
/// - of the cold load, the bundle's download with its checks and unpacking alone (the cache's store);
/// - the managed heap after a full collection: before a load, with the package loaded, after its
///   release, and after 20 further load/release cycles.
/// Run with: dotnet run -c Release --project bench/Bench -- content-load
/// </summary>
public static class ContentLoad
{
    private const string Key = "Avatar_Persona01";
    private const int Rounds = 7;
    private const int Cycles = 20;

    public static void Run()
    {
        Corvelan.Common.Avatars.AvatarPackageReader.Register();
        Corvelan.VantorApp.RegisterContentKinds(Engine.Content.ComponentKindRegistry.Shared);
        var content = ContentBuilder.SampleContent.Folder;
        var work = Path.Combine(Path.GetTempPath(), "vantor-bench-content-" + Environment.ProcessId);
        var localCatalog = Path.Combine(content, "catalog.json");
        using var rt = EngineRuntime.Create(new EngineOptions { PersistentDataPath = work });
        EngineLog.Console.Enabled = false;
        RuntimeProperties.SetPropertyValue("AppSubPath", "stg");
        try
        {
            using var server = ContentServer.Start(content);
            using var http = new HttpClient();
            var bundleUrl = server.BaseUrl + "/stg/avatar_persona01.bundle";
            var warmCache = Path.Combine(work, "warm");
            Load(rt, localCatalog, warmCache).Release();
            var glb = Directory.GetFiles(warmCache, "avatar.glb", SearchOption.AllDirectories)[0];
            var glbSize = new FileInfo(glb).Length;
            Console.WriteLine(Breakdown(glb));

            var warm = new List<double>();
            var longest = new List<double>();
            var parse = new List<double>();
            var cold = new List<double>();
            var raw = new List<double>();
            var store = new List<double>();
            var bundle = Located(http, bundleUrl);
            using var transport = new ContentTransport(TimeSpan.FromSeconds(30), TimeSpan.FromSeconds(60));
            long bytes = 0;
            for (int round = 0; round < Rounds; round++)
            {
                double frame = 0;
                warm.Add(Time(() => Load(rt, localCatalog, warmCache, f => frame = Math.Max(frame, f)).Release()));
                longest.Add(frame);
                parse.Add(Time(() => SharpGLTF.Schema2.ModelRoot.Load(glb, new SharpGLTF.Schema2.ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.TryFix })));
                var coldCache = Path.Combine(work, "cold" + round);
                cold.Add(Time(() => Load(rt, server.BaseUrl + "/catalog.json", coldCache).Release()));
                raw.Add(Time(() => bytes = http.GetByteArrayAsync(bundleUrl).GetAwaiter().GetResult().Length));
                var storeCache = new BundleCache(Path.Combine(work, "store" + round));
                store.Add(Time(() => storeCache.StoreAsync(bundle, s => transport.CopyToAsync(bundleUrl, s, bundle.Size, null)).GetAwaiter().GetResult()));
            }
            double w = Median(warm), p = Median(parse), c = Median(cold), r = Median(raw);
            Console.WriteLine($"warm-cache package load: {w:F1} ms; SharpGLTF parse of its glb alone: {p:F1} ms; ratio {w / p:F2} (goal <= 1.5)");
            Console.WriteLine($"longest main-thread frame of a warm load: {Median(longest):F1} ms (median of {Rounds}; worst {longest.Max():F1} ms; goal < 50)");
            Console.WriteLine($"cold package load over loopback HTTP: {c:F1} ms; raw loopback GET of the {bytes / 1e6:F1} MB bundle: {r:F1} ms; " +
                $"cold / (raw GET + warm load) = {c / (r + w):F2} (goal <= 1.5)");
            Console.WriteLine($"  of which: the download with its size and hash check and the unpacking into the cache {Median(store):F1} ms; " +
                "the rest is the first import of the glb, the decoding of the images, and keeping both for the warm loads");

            ContentSystem.Reset();
            long before = Heap();
            var held = Load(rt, localCatalog, warmCache);
            long loaded = Heap();
            held.Release();
            ContentSystem.Reset();
            long released = Heap();
            for (int i = 0; i < Cycles; i++) Load(rt, localCatalog, warmCache).Release();
            ContentSystem.Reset();
            long cycled = Heap();
            Console.WriteLine($"managed heap: before {Mb(before)}, loaded {Mb(loaded)} (+{Mb(loaded - before)}; glb {Mb(glbSize)}, goal <= 2x), " +
                $"after release {Mb(released)} ({Mb(released - before)} over before; goal within 2 MB), after {Cycles} more cycles {Mb(cycled)}");
        }
        finally
        {
            ContentSystem.Reset();
            EngineLog.Console.Enabled = true;
            try { Directory.Delete(work, true); } catch (IOException) { }
        }
    }

    /// <summary>What the imported model keeps, by kind: texture pixels, vertex data, blend-shape offsets.</summary>
    private static string Breakdown(string glb)
    {
        var model = Engine.Content.Gltf.GltfImporter.LoadFile(glb);
        long pixels = model.Textures.Sum(t => (long)t.Pixels.Length);
        long vertices = 0, shapes = 0, moved = 0;
        foreach (var m in model.Meshes)
        {
            vertices += m.VertexCount * (12L + 12 + 16 + 16 + 32) + m.TriangleSpan.Length * 4L;
            var delta = new System.Numerics.Vector3[m.VertexCount];
            for (int s = 0; s < m.BlendShapeCount; s++)
                for (int f = 0; f < m.GetBlendShapeFrameCount(s); f++)
                {
                    m.GetBlendShapeFrameVertices(s, f, delta, null, null);
                    shapes++;
                    moved += delta.Count(d => d != System.Numerics.Vector3.Zero);
                }
        }
        long before = Heap();
        var held = Engine.Content.Gltf.GltfImporter.LoadFile(glb);
        long imported = Heap() - before;
        GC.KeepAlive(held);
        return $"  the imported model holds {Mb(imported)} on the heap: texture pixels {Mb(pixels)}, vertex data about {Mb(vertices)}, " +
            $"{shapes} blend-shape frames moving {moved} vertices in all (offsets of position and normal: about {Mb(moved * 28L)})";
    }

    /// <summary>The bundle at <paramref name="url"/> as a catalog would name it: its size and SHA-256.</summary>
    private static BundleLocation Located(HttpClient http, string url)
    {
        var data = http.GetByteArrayAsync(url).GetAwaiter().GetResult();
        return new BundleLocation("avatar_persona01", url, data.Length, Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(data)));
    }

    private static string Mb(long bytes) => $"{bytes / 1e6:F1} MB";

    private static long Heap()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        var info = GC.GetGCMemoryInfo(GCKind.FullBlocking);
        return info.HeapSizeBytes - info.FragmentedBytes;
    }

    private static ContentHandle<AvatarAddressable> Load(EngineRuntime rt, string catalog, string cache, Action<double>? frame = null)
    {
        ContentSystem.DefaultSettings = new ContentSettings { MainCatalogLocation = catalog, CacheFolder = cache };
        ContentSystem.Reset();
        var init = ContentSystem.Instance.InitializeAsync();
        Pump(rt, () => init.IsDone, frame);
        if (init.Status != ContentStatus.Succeeded) throw init.OperationException!;
        // The load's start runs in the caller's frame (a host command's), so it counts as one.
        var start = Stopwatch.StartNew();
        var h = ContentSystem.Instance.LoadAssetAsync<AvatarAddressable>(Key);
        frame?.Invoke(start.Elapsed.TotalMilliseconds);
        Pump(rt, () => h.IsDone, frame);
        if (h.Status != ContentStatus.Succeeded) throw h.OperationException!;
        return h;
    }

    /// <summary>Steps frames until done, each timed; a frame that has nothing to do gives the workers the processor.</summary>
    private static void Pump(EngineRuntime rt, Func<bool> done, Action<double>? frame)
    {
        var sw = new Stopwatch();
        while (!done())
        {
            sw.Restart();
            rt.Step(1, 1f / 60f);
            frame?.Invoke(sw.Elapsed.TotalMilliseconds);
            if (!done()) Thread.Sleep(1);
        }
    }

    private static double Time(Action a)
    {
        var sw = Stopwatch.StartNew();
        a();
        return sw.Elapsed.TotalMilliseconds;
    }

    private static double Median(List<double> times)
    {
        var sorted = times.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}
