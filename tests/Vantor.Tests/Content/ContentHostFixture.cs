using System.Collections.Concurrent;
using ContentBuilder;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Vantor.Desktop.Demo;

namespace Corvelan.Tests.Content;

/// <summary>How the test server answers one path.</summary>
public enum ServeFault
{
    None,
    NotFound,
    ServerError,
    /// <summary>Half the body, then a clean end (no length announced).</summary>
    Truncated,
    /// <summary>Half the body, then the connection is dropped.</summary>
    Interrupted,
    /// <summary>The right length with one byte changed.</summary>
    Corrupted,
    /// <summary>The whole body, in 20 parts 25 ms apart (a slow link, so progress shows).</summary>
    Slow,
}

/// <summary>
/// A copy of the generated sample content served over loopback HTTP by the program's content server,
/// with a count of requests per path and faults that tests set per path (a fault can be set to fire
/// once). The copy lets tests change files (catalogs) without touching the shared content.
/// </summary>
public sealed class ContentHostFixture : IDisposable
{
    private readonly ConcurrentDictionary<string, int> _requests = new();
    private readonly ConcurrentDictionary<string, (ServeFault Fault, int Times)> _faults = new();

    public ContentHostFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "vantor-content-host-" + Guid.NewGuid().ToString("N"));
        Copy(SampleContent.Folder, Root);
        Server = ContentServer.Start(Root, app => app.Use(Intercept));
    }

    public string Root { get; }
    public ContentServer Server { get; }
    public string BaseUrl => Server.BaseUrl;

    public static string BundlePath(string env, string bundle) =>
        env == "stg" ? $"/stg/{bundle}.bundle" : $"/prod/{CatalogContent.BundlesVer}/{bundle}.bundle";

    public int Requests(string path) => _requests.GetValueOrDefault(path);

    /// <summary>Makes <paramref name="path"/> misbehave, for the next <paramref name="times"/> requests (or always).</summary>
    public void SetFault(string path, ServeFault fault, int times = int.MaxValue) => _faults[path] = (fault, times);

    public void ClearFaults() => _faults.Clear();

    private async Task Intercept(HttpContext ctx, Func<Task> next)
    {
        var path = ctx.Request.Path.Value ?? "";
        _requests.AddOrUpdate(path, 1, (_, n) => n + 1);
        if (!_faults.TryGetValue(path, out var f) || f.Times <= 0) { await next(); return; }
        _faults[path] = (f.Fault, f.Times - 1);
        switch (f.Fault)
        {
            case ServeFault.NotFound: ctx.Response.StatusCode = 404; return;
            case ServeFault.ServerError: ctx.Response.StatusCode = 500; return;
        }
        var bytes = await File.ReadAllBytesAsync(Path.Combine(Root, path.TrimStart('/')));
        switch (f.Fault)
        {
            case ServeFault.Truncated:
                await ctx.Response.Body.WriteAsync(bytes.AsMemory(0, bytes.Length / 2));
                return;
            case ServeFault.Interrupted:
                ctx.Response.ContentLength = bytes.Length;
                await ctx.Response.Body.WriteAsync(bytes.AsMemory(0, bytes.Length / 2));
                await ctx.Response.Body.FlushAsync();
                ctx.Abort();
                return;
            case ServeFault.Slow:
                ctx.Response.ContentLength = bytes.Length;
                for (int i = 0; i < 20; i++)
                {
                    int from = bytes.Length * i / 20, to = bytes.Length * (i + 1) / 20;
                    await ctx.Response.Body.WriteAsync(bytes.AsMemory(from, to - from));
                    await ctx.Response.Body.FlushAsync();
                    await Task.Delay(25);
                }
                return;
            case ServeFault.Corrupted:
                bytes[bytes.Length / 2] ^= 0x5A;
                ctx.Response.ContentLength = bytes.Length;
                await ctx.Response.Body.WriteAsync(bytes);
                return;
        }
        await next();
    }

    private static void Copy(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(from, file);
            // the plain avatar folders are not served; link-free copies of what catalogs name are enough
            if (rel.StartsWith("avatars", StringComparison.Ordinal)) continue;
            File.Copy(file, Path.Combine(to, rel));
        }
    }

    public void Dispose()
    {
        Server.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
