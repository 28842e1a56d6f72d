using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using StbImageWriteSharp;

namespace Corvelan.Tests;

/// <summary>
/// A Kestrel server on a free loopback port that serves real PNG images and a few faults:
/// /img/NAME.png (a PNG whose colour depends on NAME), /empty.png (200 with no body),
/// /missing.png (404), /text.png (a body that is no image), /flaky/N/NAME.png (500 for the first N
/// requests of that path, then the image) and /gated/NAME.png (answers once <see cref="OpenGate"/> is called).
/// </summary>
public sealed class ImageServer : IAsyncDisposable
{
    public const int ImageSize = 4;

    private readonly WebApplication _app;
    private readonly ConcurrentDictionary<string, int> _hits = new();
    private TaskCompletionSource _gate = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private ImageServer(WebApplication app) { _app = app; }

    public string BaseUrl { get; private set; } = "";

    public static async Task<ImageServer> Start()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        var server = new ImageServer(app);
        app.Use(async (ctx, next) =>
        {
            server._hits.AddOrUpdate(ctx.Request.Path.Value!, 1, (_, n) => n + 1);
            await next(ctx);
        });
        app.MapGet("/img/{name}.png", (string name) => Results.Bytes(Png(name), "image/png"));
        app.MapGet("/empty.png", () => Results.Bytes(Array.Empty<byte>(), "image/png"));
        app.MapGet("/missing.png", () => Results.NotFound());
        app.MapGet("/text.png", () => Results.Text("this is not an image"));
        app.MapGet("/flaky/{failures:int}/{name}.png", (HttpContext ctx, int failures, string name) =>
            server.Hits(ctx.Request.Path.Value!) <= failures ? Results.StatusCode(500) : Results.Bytes(Png(name), "image/png"));
        app.MapGet("/redirect.png", (string to) => Results.Redirect(to));
        app.MapGet("/loop.png", () => Results.Redirect("/loop.png"));
        app.MapGet("/huge.png", () => Results.Bytes(HugeHeader(), "image/png"));
        app.MapGet("/gated/{name}.png", async (string name) =>
        {
            await server._gate.Task;
            return Results.Bytes(Png(name), "image/png");
        });
        await app.StartAsync().ConfigureAwait(false);
        server.BaseUrl = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return server;
    }

    public string Url(string path) => BaseUrl + path;

    /// <summary>Requests that reached the server for <paramref name="path"/>.</summary>
    public int Hits(string path) => _hits.TryGetValue(path, out var n) ? n : 0;

    public void OpenGate() => _gate.TrySetResult();

    /// <summary>The colour of every pixel of the image served for <paramref name="name"/>.</summary>
    public static (byte R, byte G, byte B) ColourOf(string name)
    {
        int h = name.Aggregate(17, (a, c) => a * 31 + c);
        return ((byte)(h & 0xff), (byte)((h >> 8) & 0xff), 200);
    }

    /// <summary>A small PNG whose header claims 8000×8000 pixels: decoding it would take a quarter of a gigabyte.</summary>
    public static byte[] HugeHeader()
    {
        var png = Png("huge");
        foreach (int offset in new[] { 16, 20 })
        {
            png[offset] = 0; png[offset + 1] = 0; png[offset + 2] = 0x1F; png[offset + 3] = 0x40;
        }
        return png;
    }

    /// <summary>PNG bytes of a small image of one colour.</summary>
    public static byte[] Png(string name)
    {
        var (r, g, b) = ColourOf(name);
        var rgba = new byte[ImageSize * ImageSize * 4];
        for (int i = 0; i < rgba.Length; i += 4) { rgba[i] = r; rgba[i + 1] = g; rgba[i + 2] = b; rgba[i + 3] = 255; }
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(rgba, ImageSize, ImageSize, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    public async ValueTask DisposeAsync()
    {
        OpenGate();
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        await _app.StopAsync(stop.Token).ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }
}
