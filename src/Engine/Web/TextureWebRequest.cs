using Engine.Rendering;
using StbImageSharp;

namespace Engine.Web;

/// <summary>
/// One HTTP(S) GET of a PNG or JPEG image, decoded into a <see cref="Texture2D"/>. The transfer and
/// the decoding run off the main thread; <see cref="SendWebRequest"/> continues on the main thread
/// at the frame after the worker's end, without polling. Only https addresses, or http ones on
/// loopback, are taken, so an address from outside cannot make it read local files or fetch
/// unprotected across a network; redirects keep to the same rules and are capped (<see cref="SafeHttp"/>).
/// Each request has a bounded time-out, a bounded body size and a bounded image size.
/// </summary>
public sealed class TextureWebRequest : IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);
    /// <summary>Largest body taken; a bigger one is a data-processing error.</summary>
    public const int MaxBodyBytes = 64 * 1024 * 1024;
    /// <summary>Largest image decoded, in pixels (width × height); a bigger one is a data-processing error.</summary>
    public const long MaxPixels = 4096L * 4096;

    private static readonly HttpClient Http = new(SafeHttp.Handler())
    {
        // The time-out of each request is its own (see Timeout); the client's would count all of them.
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private readonly Uri _uri;
    private readonly CancellationTokenSource _abort = new();
    private Task<Outcome>? _work;
    private Outcome? _outcome;
    private bool _disposed;

    /// <summary>A request for <paramref name="url"/>; an address that is not https (or http on loopback) fails here.</summary>
    public TextureWebRequest(string url)
    {
        var uri = SafeHttp.ParseHttp(url) ?? throw new ArgumentException("Not an http or https address: '" + url + "'", nameof(url));
        if (SafeHttp.Refusal(uri) is { } why) throw new ArgumentException("'" + url + "' is refused: " + why, nameof(url));
        Url = url;
        _uri = uri;
    }

    public string Url { get; }
    public TimeSpan Timeout { get; set; } = DefaultTimeout;
    public WebRequestResult Result => _outcome?.Result ?? WebRequestResult.InProgress;
    /// <summary>The HTTP status, or 0 while running or when no answer came.</summary>
    public long ResponseCode => _outcome?.ResponseCode ?? 0;
    /// <summary>What went wrong, or null.</summary>
    public string? Error => _outcome?.Error;
    public bool IsDone => _outcome != null;

    /// <summary>
    /// Sends the request and waits for its end, checking once a frame. Ends normally on success;
    /// raises a <see cref="WebRequestException"/> for a connection, protocol or data-processing
    /// error, and an <see cref="OperationCanceledException"/> when <paramref name="ct"/> is cancelled
    /// (the transfer is aborted then).
    /// </summary>
    public async Task SendWebRequest(CancellationToken ct = default)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_work != null) throw new InvalidOperationException("The request was already sent: " + Url);
        ct.ThrowIfCancellationRequested();
        var abort = _abort.Token;
        var timeout = Timeout;
        _work = Task.Run(() => Fetch(_uri, timeout, abort), CancellationToken.None);
        try
        {
            // The worker's end is taken up on the main thread at the next frame's intake.
            _outcome = await _work.WaitAsync(ct);
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            _abort.Cancel();
            throw;
        }
        if (_outcome.Result != WebRequestResult.Success)
            throw new WebRequestException(Url, _outcome.Result, _outcome.ResponseCode, _outcome.Error!);
    }

    /// <summary>A new texture of the downloaded image, or null when the request did not succeed or the body was empty.</summary>
    public Texture2D? GetTexture()
    {
        if (_outcome is not { Result: WebRequestResult.Success, Image: { } image }) return null;
        var texture = new Texture2D(image.Width, image.Height) { Name = Url };
        Buffer.BlockCopy(image.Data, 0, texture.Pixels, 0, texture.Pixels.Length);
        texture.Apply();
        return texture;
    }

    /// <summary>Aborts a transfer still running and releases the request.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _abort.Cancel();
        _abort.Dispose();
    }

    private sealed record Outcome(WebRequestResult Result, long ResponseCode, string? Error, ImageResult? Image);

    private static async Task<Outcome> Fetch(Uri uri, TimeSpan timeout, CancellationToken abort)
    {
        using var timer = CancellationTokenSource.CreateLinkedTokenSource(abort);
        timer.CancelAfter(timeout);
        long code = 0;
        try
        {
            using var response = await SafeHttp.GetAsync(Http, uri, sameOrigin: false, timer.Token);
            code = (long)response.StatusCode;
            if (!response.IsSuccessStatusCode)
                return new(WebRequestResult.ProtocolError, code, "HTTP/" + response.Version + " " + code + " " + response.ReasonPhrase, null);
            if (response.Content.Headers.ContentLength > MaxBodyBytes)
                return new(WebRequestResult.DataProcessingError, code, "The image is larger than " + MaxBodyBytes + " bytes", null);
            var body = await ReadBody(response, timer.Token);
            if (body == null)
                return new(WebRequestResult.DataProcessingError, code, "The image is larger than " + MaxBodyBytes + " bytes", null);
            if (body.Length == 0) return new(WebRequestResult.Success, code, null, null);
            try
            {
                // the header's size first: a small file may claim a huge image, and decoding it would take that much memory
                var info = ImageInfo.FromStream(new MemoryStream(body));
                if (info is { } i && (long)i.Width * i.Height > MaxPixels)
                    return new(WebRequestResult.DataProcessingError, code, $"The image is {i.Width}×{i.Height} pixels, more than the {MaxPixels} allowed", null);
                return new(WebRequestResult.Success, code, null, ImageResult.FromMemory(body, ColorComponents.RedGreenBlueAlpha));
            }
            catch (Exception e)
            {
                return new(WebRequestResult.DataProcessingError, code, "The body is not a PNG or JPEG image: " + e.Message, null);
            }
        }
        catch (OperationCanceledException) when (abort.IsCancellationRequested)
        {
            return new(WebRequestResult.ConnectionError, code, "Request aborted", null);
        }
        catch (OperationCanceledException)
        {
            return new(WebRequestResult.ConnectionError, code, "Request timeout after " + timeout.TotalSeconds + " s", null);
        }
        catch (RefusedAddressException e)
        {
            return new(WebRequestResult.ProtocolError, code, e.Message, null);
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            return new(WebRequestResult.ConnectionError, code, e.Message, null);
        }
    }

    /// <summary>The whole body, or null when it is larger than <see cref="MaxBodyBytes"/>.</summary>
    private static async Task<byte[]?> ReadBody(HttpResponseMessage response, CancellationToken ct)
    {
        await using var stream = await response.Content.ReadAsStreamAsync(ct);
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = await stream.ReadAsync(chunk, ct)) > 0)
        {
            if (buffer.Length + read > MaxBodyBytes) return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }
}
