using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Corvelan.Tests.Content;

/// <summary>
/// A Kestrel server on a free loopback port whose answer for each path a test scripts: plain bytes, a
/// redirect, or any handler (a trickle, an endless body). Unscripted paths are 404. Counts requests.
/// </summary>
public sealed class ScriptedHttpServer : IDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentDictionary<string, RequestDelegate> _routes = new();
    private readonly ConcurrentDictionary<string, int> _hits = new();

    public ScriptedHttpServer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        _app = builder.Build();
        _app.Run(async ctx =>
        {
            var path = ctx.Request.Path.Value ?? "";
            _hits.AddOrUpdate(path, 1, (_, n) => n + 1);
            if (_routes.TryGetValue(path, out var handler)) await handler(ctx);
            else ctx.Response.StatusCode = 404;
        });
        _app.StartAsync().GetAwaiter().GetResult();
        BaseUrl = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
    }

    /// <summary>"http://127.0.0.1:port", no trailing slash.</summary>
    public string BaseUrl { get; }
    /// <summary>The same server under another host name: another origin, still loopback.</summary>
    public string OtherOriginUrl => BaseUrl.Replace("127.0.0.1", "localhost", StringComparison.Ordinal);

    public int Hits(string path) => _hits.GetValueOrDefault(path);

    public void Handle(string path, RequestDelegate handler) => _routes[path] = handler;

    public void Serve(string path, byte[] body) => Handle(path, async ctx =>
    {
        ctx.Response.ContentLength = body.Length;
        await ctx.Response.Body.WriteAsync(body);
    });

    public void Redirect(string path, string to) => Handle(path, ctx =>
    {
        ctx.Response.StatusCode = 302;
        ctx.Response.Headers.Location = to;
        return Task.CompletedTask;
    });

    public void Dispose()
    {
        _app.StopAsync().GetAwaiter().GetResult();
        ((IDisposable)_app).Dispose();
    }
}
