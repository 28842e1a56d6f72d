using System.Net;

namespace Engine.Content;

/// <summary>
/// Fetches content bytes from local files (a plain path or a file:// URL) or over HTTP(S) with
/// <see cref="HttpClient"/>. Every request has a bounded time-out: the answer's headers must come, and
/// then the body must keep flowing, within <see cref="RequestTimeout"/> of the last bytes received.
/// Failures are <see cref="ContentException"/>s naming the location: an HTTP error status, a body
/// shorter or longer than announced, a connection that drops or stalls, a missing file.
/// </summary>
public sealed class ContentTransport : IDisposable
{
    private const int BufferSize = 81920;
    private readonly HttpClient _http;

    public ContentTransport(TimeSpan requestTimeout)
    {
        RequestTimeout = requestTimeout;
        _http = new HttpClient(new SocketsHttpHandler
        {
            ConnectTimeout = requestTimeout,
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
        })
        { Timeout = Timeout.InfiniteTimeSpan };
    }

    public TimeSpan RequestTimeout { get; }

    public static bool IsHttp(string location) =>
        location.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || location.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    private static string FilePath(string location) =>
        location.StartsWith("file://", StringComparison.OrdinalIgnoreCase) ? new Uri(location).LocalPath : location;

    /// <summary>Reads a small file (a catalog or hash file) whole.</summary>
    public async Task<byte[]> ReadAllAsync(string location, CancellationToken ct = default)
    {
        using var ms = new MemoryStream();
        await CopyToAsync(location, ms, -1, null, ct).ConfigureAwait(false);
        return ms.ToArray();
    }

    /// <summary>
    /// Copies the bytes at <paramref name="location"/> into <paramref name="destination"/>, reporting the
    /// running count of bytes received after each block. With <paramref name="expectedSize"/> ≥ 0 a body
    /// of any other length fails.
    /// </summary>
    public async Task<long> CopyToAsync(string location, Stream destination, long expectedSize, Action<long>? received, CancellationToken ct = default)
    {
        if (!IsHttp(location))
        {
            var path = FilePath(location);
            try
            {
                await using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, BufferSize, useAsync: true);
                return await Pump(location, f, destination, expectedSize, received, null, ct).ConfigureAwait(false);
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

        using var stall = CancellationTokenSource.CreateLinkedTokenSource(ct);
        stall.CancelAfter(RequestTimeout);
        try
        {
            using var response = await _http.GetAsync(location, HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                throw new ContentException($"{location} answered HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
            long? announced = response.Content.Headers.ContentLength;
            if (expectedSize >= 0 && announced is { } a && a != expectedSize)
                throw new ContentException($"{location} announced {a} bytes where {expectedSize} were expected");
            await using var body = await response.Content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false);
            return await Pump(location, body, destination, expectedSize, received, stall, ct).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            throw new ContentException($"{location} did not answer within {RequestTimeout.TotalSeconds:0.#} s");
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

    private async Task<long> Pump(string location, Stream from, Stream to, long expectedSize, Action<long>? received,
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
