namespace Engine.Web;

/// <summary>An address the program will not fetch, or a redirect it will not follow; the message names the address and why.</summary>
public sealed class RefusedAddressException : Exception
{
    public RefusedAddressException(string message) : base(message) { }
}

/// <summary>
/// The rules every download of the program keeps: only https, or plain http to this machine's loopback
/// interface, so nothing travels unprotected across a network and nothing names a local file; and at
/// most <see cref="MaxRedirects"/> redirects, each to an address these rules allow (and, where asked,
/// on the first address's origin). Redirects are followed here, never by the HTTP handler.
/// </summary>
public static class SafeHttp
{
    public const int MaxRedirects = 5;

    /// <summary>A handler for clients that fetch through <see cref="GetAsync"/>: it follows no redirect itself.</summary>
    public static SocketsHttpHandler Handler() => new() { AllowAutoRedirect = false };

    /// <summary>The absolute http or https address <paramref name="address"/> names, or null.</summary>
    public static Uri? ParseHttp(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeHttp) ? u : null;

    /// <summary>Null when <paramref name="uri"/> may be fetched; else why not, in words.</summary>
    public static string? Refusal(Uri uri)
    {
        if (uri.Scheme == Uri.UriSchemeHttps) return null;
        if (uri.Scheme == Uri.UriSchemeHttp)
            return uri.IsLoopback ? null : "plain http is only allowed to a loopback address (127.0.0.1, [::1], localhost); use https";
        return $"only https (or http on loopback) addresses are fetched, not {uri.Scheme}:";
    }

    /// <summary>Scheme, host and port of <paramref name="uri"/>, lower-case: what "the same origin" compares.</summary>
    public static string Origin(Uri uri) => uri.GetLeftPart(UriPartial.Authority).ToLowerInvariant();

    /// <summary>
    /// GET of <paramref name="uri"/> (headers read, body still to come), following redirects by the
    /// rules above; with <paramref name="sameOrigin"/> a redirect must stay on the origin of
    /// <paramref name="uri"/>. The answer given is the first that is not a redirect.
    /// </summary>
    public static async Task<HttpResponseMessage> GetAsync(HttpClient http, Uri uri, bool sameOrigin, CancellationToken ct)
    {
        if (Refusal(uri) is { } why) throw new RefusedAddressException($"{uri} is refused: {why}");
        var current = uri;
        for (int hop = 0; ; hop++)
        {
            var response = await http.GetAsync(current, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            int code = (int)response.StatusCode;
            if (code is < 300 or >= 400 || code == 304) return response;
            string? target = response.Headers.NonValidated.TryGetValues("Location", out var values) ? values.ToString() : null;
            response.Dispose();
            if (string.IsNullOrWhiteSpace(target)) throw new RefusedAddressException($"{current} answered HTTP {code} without naming where to go");
            if (hop >= MaxRedirects) throw new RefusedAddressException($"{uri} redirected more than {MaxRedirects} times");
            if (!Uri.TryCreate(current, target.Trim(), out var next))
                throw new RefusedAddressException($"{current} redirected to '{target}', which is not a valid address");
            if (Refusal(next) is { } no) throw new RefusedAddressException($"{current} redirected to {next}, which is refused: {no}");
            if (sameOrigin && Origin(next) != Origin(uri))
                throw new RefusedAddressException($"{current} redirected to {next}, which is refused: it leaves {Origin(uri)}");
            current = next;
        }
    }
}
