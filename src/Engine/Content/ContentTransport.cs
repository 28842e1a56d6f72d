using System.Net;
using Engine.Web;

namespace Engine.Content;

/// <summary>
/// Fetches content bytes from local files (a plain path or a file:// URL) or over HTTP(S) with
/// <see cref="HttpClient"/>, by the rules of <see cref="SafeHttp"/> (https, or http on loopback;
/// redirects only on the address's own origin). Every request has two bounds: the answer's headers must
/// come, and then the body must keep flowing, within <see cref="RequestTimeout"/> of the last bytes
/// received; and the whole transfer must end within <see cref="TransferTimeout"/>. Failures are
/// <see cref="ContentException"/>s naming the location and the cause: an HTTP error status, a body
/// shorter or longer than announced or than allowed, a connection that drops or stalls, a refused
/// address, a missing file.
/// </summary>
public sealed class ContentTransport : IDisposable
{
    private const int BufferSize = 81920;
    private readonly HttpClient _http;

    public ContentTransport(TimeSpan requestTimeout, TimeSpan transferTimeout)
    {
        RequestTimeout = requestTimeout;
        TransferTimeout = transferTimeout;
        var handler = SafeHttp.Handler();
        handler.ConnectTimeout = requestTimeout;
        handler.AutomaticDecompression = DecompressionMethods.None;
        handler.PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30);
        _http = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public TimeSpan RequestTimeout { get; }
    public TimeSpan TransferTimeout { get; }

    public static bool IsHttp(string location) =>
        location.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || location.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    private static string FilePath(string location) =>
        location.StartsWith("file://", StringComparison.OrdinalIgnoreCase) ? new Uri(location).LocalPath : location;

    /// <summary>Reads a small file (a catalog or hash file) whole; one longer than <paramref name="maxBytes"/> fails as soon as it is.</summary>
    public async Task<byte[]> ReadAllAsync(string location, long maxBytes, CancellationToken ct = default)
    {
        using var ms = new MemoryStream();
        await CopyToAsync(location, ms, -1, null, ct, maxBytes).ConfigureAwait(false);
        return ms.ToArray();
    }

    /// <summary>
    /// Copies the bytes at <paramref name="location"/> into <paramref name="destination"/>, reporting the
    /// running count of bytes received after each block. With <paramref name="expectedSize"/> ≥ 0 a body
    /// of any other length fails.
    /// </summary>
    public async Task<long> CopyToAsync(string location, Stream destination, long expectedSize, Action<long>? received, CancellationToken ct = default,
        long maxBytes = long.MaxValue)
    {
        if (!IsHttp(location))
        {
            var path = FilePath(location);
            try
            {
                await using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, BufferSize, useAsync: true);
                return await Pump(location, f, destination, expectedSize, maxBytes, received, null, ct).ConfigureAwait(false);
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                throw new ContentException($"{location} does not exist", e);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new ContentException($"{location} cannot be read: {e.Message}", e);
            }
        }

        var uri = SafeHttp.ParseHttp(location) ?? throw new ContentException($"{location} is not a valid address");
        using var whole = CancellationTokenSource.CreateLinkedTokenSource(ct);
        whole.CancelAfter(TransferTimeout);
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(whole.Token);
        stall.CancelAfter(RequestTimeout);
        try
        {
            using var response = await SafeHttp.GetAsync(_http, uri, sameOrigin: true, stall.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                throw new ContentException($"{location} answered HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
            long? announced = response.Content.Headers.ContentLength;
            if (expectedSize >= 0 && announced is { } a && a != expectedSize)
                throw new ContentException($"{location} announced {a} bytes where {expectedSize} were expected");
            if (announced > maxBytes) throw TooLarge(location, maxBytes);
            await using var body = await response.Content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false);
            return await Pump(location, body, destination, expectedSize, maxBytes, received, stall, ct).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested && whole.IsCancellationRequested)
        {
            throw new ContentException($"{location} did not complete within {TransferTimeout.TotalSeconds:0.#} s");
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            throw new ContentException($"{location} did not answer within {RequestTimeout.TotalSeconds:0.#} s");
        }
        catch (RefusedAddressException e)
        {
            throw new ContentException(e.Message, e);
        }
        catch (HttpRequestException e)
        {
            throw new ContentException($"{location} could not be fetched: {e.Message}", e);
        }
        catch (IOException e)
        {
            throw new ContentException($"The transfer of {location} broke off: {e.Message}", e);
        }
    }

    private static ContentException TooLarge(string location, long maxBytes) =>
        new($"{location} is larger than the {maxBytes} bytes it may have");

    private async Task<long> Pump(string location, Stream from, Stream to, long expectedSize, long maxBytes, Action<long>? received,
        CancellationTokenSource? stall, CancellationToken ct)
    {
        var buffer = new byte[BufferSize];
        long total = 0;
        while (true)
        {
            int n = await from.ReadAsync(buffer, stall?.Token ?? ct).ConfigureAwait(false);
            if (n == 0) break;
            total += n;
            if (expectedSize >= 0 && total > expectedSize)
                throw new ContentException($"{location} sent more than the {expectedSize} bytes expected");
            if (total > maxBytes) throw TooLarge(location, maxBytes);
            await to.WriteAsync(buffer.AsMemory(0, n), ct).ConfigureAwait(false);
            stall?.CancelAfter(RequestTimeout);
            received?.Invoke(total);
        }
        if (expectedSize >= 0 && total != expectedSize)
            throw new ContentException($"{location} ended after {total} of {expectedSize} bytes");
        return total;
    }

    public void Dispose() => _http.Dispose();
}
