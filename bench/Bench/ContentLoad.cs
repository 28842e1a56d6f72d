using System.Diagnostics;
using Corvelan.Common.Avatars;
using Engine;
using Engine.Content;
using Vantor.Desktop.Demo;

namespace Bench;

/// <summary>
/// Avatar package loads on the real content system, each against its yardstick measured in the same run:
/// - warm cache: a fresh content system (catalog from a local file) loading "Avatar_Persona01" whose
///   bundle is already unpacked in the cache, against parsing the package's glb alone with SharpGLTF;
/// - cold over loopback HTTP: the same load with an empty cache, fetched from the program's content
///   server, against a plain HttpClient GET of the same bundle's bytes from that server.
/// Run with: dotnet run -c Release --project bench/Bench -- content-load
/// </summary>
public static class ContentLoad
{
    private const string Key = "Avatar_Persona01";
    private const int Rounds = 7;

    public static void Run()
    {
        Corvelan.Common.Avatars.AvatarPackageReader.Register();
        Corvelan.VantorApp.RegisterContentKinds(Engine.Content.ComponentKindRegistry.Shared);
        var content = ContentBuilder.SampleContent.Folder;
        var work = Path.Combine(Path.GetTempPath(), "vantor-bench-content-" + Environment.ProcessId);
        using var rt = EngineRuntime.Create(new EngineOptions { PersistentDataPath = work });
        EngineLog.Console.Enabled = false;
        RuntimeProperties.SetPropertyValue("AppSubPath", "stg");
        try
        {
            var warmCache = Path.Combine(work, "warm");
            Load(rt, Path.Combine(content, "catalog.json"), warmCache);
            var glb = Directory.GetFiles(warmCache, "avatar.glb", SearchOption.AllDirectories)[0];
            var warm = Median(() => Load(rt, Path.Combine(content, "catalog.json"), warmCache));
            var parse = Median(() => SharpGLTF.Schema2.ModelRoot.Load(glb, new SharpGLTF.Schema2.ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.TryFix }));
            var import = Median(() => Engine.Content.Gltf.GltfImporter.LoadFile(glb));
            var png = Directory.GetFiles(warmCache, "background_landscape.png", SearchOption.AllDirectories)[0];
            var pngBytes = File.ReadAllBytes(png);
            var decode = Median(() => StbImageSharp.ImageResult.FromMemory(pngBytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha));
            Console.WriteLine($"  of which: the engine's whole glTF import (parse and conversion to meshes and clips) {import:F1} ms; " +
                $"decoding the 1920x1080 background image {decode:F1} ms");
            Console.WriteLine($"warm-cache package load: {warm:F1} ms; SharpGLTF parse of its glb alone: {parse:F1} ms; ratio {warm / parse:F2} (goal <= 1.5)");

            using var server = ContentServer.Start(content);
            using var http = new HttpClient();
            var bundleUrl = server.BaseUrl + "/stg/avatar_persona01.bundle";
            long bytes = 0;
            var raw = Median(() => bytes = http.GetByteArrayAsync(bundleUrl).GetAwaiter().GetResult().Length);
            int round = 0;
            var cold = Median(() => Load(rt, server.BaseUrl + "/catalog.json", Path.Combine(work, "cold" + round++)));
            Console.WriteLine($"cold package load over loopback HTTP: {cold:F1} ms; raw loopback GET of the {bytes / 1e6:F1} MB bundle: {raw:F1} ms; " +
                $"download part ~ cold - warm = {cold - warm:F1} ms ({(cold - warm) / raw:F2}x the raw transfer)");
        }
        finally
        {
            EngineLog.Console.Enabled = true;
            try { Directory.Delete(work, true); } catch (IOException) { }
        }
    }

    private static void Load(EngineRuntime rt, string catalog, string cache)
    {
        ContentSystem.DefaultSettings = new ContentSettings { MainCatalogLocation = catalog, CacheFolder = cache };
        ContentSystem.Reset();
        var init = ContentSystem.Instance.InitializeAsync();
        Pump(rt, () => init.IsDone);
        if (init.Status != ContentStatus.Succeeded) throw init.OperationException!;
        var h = ContentSystem.Instance.LoadAssetAsync<AvatarAddressable>(Key);
        Pump(rt, () => h.IsDone);
        if (h.Status != ContentStatus.Succeeded) throw h.OperationException!;
        h.Release();
    }

    private static void Pump(EngineRuntime rt, Func<bool> done)
    {
        while (!done()) rt.Step(1, 1f / 60f);
    }

    private static double Median(Action a)
    {
        var times = new List<double>();
        for (int i = 0; i < Rounds; i++)
        {
            var sw = Stopwatch.StartNew();
            a();
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        return times[times.Count / 2];
    }
}
