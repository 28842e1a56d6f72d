using System.Globalization;
using Corvelan.Common.Data;
using Corvelan.Common.Flutter;
using Engine;
using Engine.Injection;
using Engine.Rendering;
using Engine.Web;

namespace Corvelan.Common.Services;

/// <summary>
/// Downloads images into textures and keeps each one, by its exact URL, until the loader stops.
/// Every step is reported to the host as a note. Concurrent loads of one URL share one download and
/// get the same texture; the download stops only when every caller waiting on it has cancelled.
/// A download that ends after <see cref="Dispose"/> is not cached: its texture is destroyed and the
/// caller gets none.
/// </summary>
public sealed class ImageLoader : IImageLoader, IDisposable
{
    public const string EMPTY_URL_ERROR = "ImageLoader: empty url passed";
    public const string USING_CACHED = "ImageLoader: using cached image for url - ";
    public const string STARTING = "ImageLoader: starting image downloading, url - ";
    public const string EXCEPTION = "ImageLoader: exception during image downloading, url - ";
    public const string DOWNLOADED = "ImageLoader: image downloaded, url - ";
    public const string EMPTY_IMAGE = "ImageLoader: downloaded image is empty, url - ";
    public const string EXCEPTION_FORMAT = "{0}: exception during image downloading, url - {1}, error - {2}";

    [Inject] private IVantorToFlutterMessenger _messenger = null!;
    [Inject] private DevConfig _devConfig = null!;
    private readonly Dictionary<string, Texture2D> _textureCache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SharedDownload> _downloads = new(StringComparer.Ordinal);
    private bool _disposed;

    /// <summary>Number of cached textures.</summary>
    public int CachedCount => _textureCache.Count;

    public Task<Texture2D?> Load(string url, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(url))
        {
            EngineLog.LogError(EMPTY_URL_ERROR);
            return Task.FromResult<Texture2D?>(null);
        }
        if (_textureCache.TryGetValue(url, out var cached))
        {
            _messenger.Send(USING_CACHED + url);
            return Task.FromResult<Texture2D?>(cached);
        }
        if (!_downloads.TryGetValue(url, out var download))
        {
            download = new SharedDownload();
            _downloads.Add(url, download);
            download.Task = Download(url, download);
        }
        return Join(url, download, ct);
    }

    /// <summary>Destroys every cached texture that still exists and empties the cache.</summary>
    public void Dispose()
    {
        _disposed = true;
        foreach (var texture in _textureCache.Values)
            if (!texture.IsDestroyed) EngineObject.Destroy(texture);
        _textureCache.Clear();
    }

    private async Task<Texture2D?> Join(string url, SharedDownload download, CancellationToken ct)
    {
        download.Waiters++;
        try
        {
            return await download.Task.WaitAsync(ct);
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested && !download.Task.IsCompleted)
        {
            // The last caller gone: stop downloading, and let a later load start afresh.
            if (--download.Waiters == 0)
            {
                if (_downloads.TryGetValue(url, out var current) && current == download) _downloads.Remove(url);
                download.Cancel.Cancel();
            }
            throw;
        }
    }

    private async Task<Texture2D?> Download(string url, SharedDownload download)
    {
        try
        {
            return await LoadTask(url, download.Cancel.Token);
        }
        finally
        {
            if (_downloads.TryGetValue(url, out var current) && current == download) _downloads.Remove(url);
        }
    }

    /// <summary>Attempts until one gives a result that is not a retry; caches the texture it gets.</summary>
    private async Task<Texture2D?> LoadTask(string url, CancellationToken ct)
    {
        while (true)
        {
            var (texture, retry) = await LoadAttempt(url, ct);
            if (retry)
            {
                await Frames.Delay(_devConfig.TexturesRequestRetryDelay / 1000.0, ct);
                continue;
            }
            if (texture == null) return null;
            if (_disposed)
            {
                EngineObject.Destroy(texture);
                return null;
            }
            if (!_textureCache.TryAdd(url, texture))
            {
                EngineObject.Destroy(texture);
                return _textureCache[url];
            }
            return texture;
        }
    }

    /// <summary>One download: the texture or none, and whether to try again.</summary>
    private async Task<(Texture2D? Texture, bool Retry)> LoadAttempt(string url, CancellationToken ct)
    {
        using var request = new TextureWebRequest(url);
        _messenger.Send(STARTING + url);
        try
        {
            await request.SendWebRequest(ct);
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            throw;
        }
        catch (Exception e)
        {
            _messenger.Send(string.Format(CultureInfo.InvariantCulture, EXCEPTION_FORMAT, "ImageLoader", url, e));
            return (null, true);
        }
        if (request.Result != WebRequestResult.Success)
        {
            _messenger.Send(EXCEPTION + url + ", error - " + request.Error);
            return (null, true);
        }
        _messenger.Send(DOWNLOADED + url);
        var texture = request.GetTexture();
        if (texture == null)
        {
            _messenger.Send(EMPTY_IMAGE + url);
            return (null, false);
        }
        return (texture, false);
    }

    private sealed class SharedDownload
    {
        public readonly CancellationTokenSource Cancel = new();
        public Task<Texture2D?> Task = null!;
        public int Waiters;
    }
}
