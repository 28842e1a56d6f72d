using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace Vantor.Desktop.Demo;

/// <summary>
/// Serves a content folder read-only over HTTP on the loopback interface (a free port), with ASP.NET
/// Core's static files on Kestrel: the catalogs, their hash files and the bundles. Nothing outside the
/// folder is reachable, folders are not listed, and only GET and HEAD are answered.
/// </summary>
public sealed class ContentServer : IAsyncDisposable, IDisposable
{
    private readonly WebApplication _app;

    private ContentServer(WebApplication app, string baseUrl, string root)
    {
        _app = app;
        BaseUrl = baseUrl;
        Root = root;
    }

    /// <summary>"http://127.0.0.1:PORT", no trailing slash: the content host setting that points at this server.</summary>
    public string BaseUrl { get; }
    public string Root { get; }

    /// <summary>
    /// Starts serving <paramref name="root"/>. <paramref name="beforeFiles"/> may add middleware in front of
    /// the files (tests use it to count requests or to misbehave).
    /// </summary>
    public static ContentServer Start(string root, Action<IApplicationBuilder>? beforeFiles = null)
    {
        var full = Path.GetFullPath(root);
        if (!Directory.Exists(full)) throw new DirectoryNotFoundException($"no content folder at {full} (generate it with ./setup.sh)");
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = full });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        beforeFiles?.Invoke(app);
        var types = new FileExtensionContentTypeProvider();
        types.Mappings[".bundle"] = "application/zip";
        types.Mappings[".hash"] = "text/plain";
        types.Mappings[".glb"] = "model/gltf-binary";
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(full),
            ContentTypeProvider = types,
            ServeUnknownFileTypes = false,
        });
        app.StartAsync().GetAwaiter().GetResult();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var uri = new Uri(address);
        return new ContentServer(app, $"http://127.0.0.1:{uri.Port}", full);
    }

    public async ValueTask DisposeAsync()
    {
        using (var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2))) await _app.StopAsync(cts.Token);
        await _app.DisposeAsync();
    }

    /// <summary>
    /// Stops the server and waits for it. The stop runs on the thread pool, so a caller on the engine's
    /// main thread (whose synchronisation context is not pumped while it waits here) cannot deadlock.
    /// </summary>
    public void Dispose() => Task.Run(() => DisposeAsync().AsTask()).GetAwaiter().GetResult();
}
