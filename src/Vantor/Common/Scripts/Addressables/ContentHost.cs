namespace Corvelan.Common.Addressable;

/// <summary>
/// The content host setting: a host name (with an optional port), reached over "https://"; or, for
/// local serving and tests, an "http://" address on this machine's loopback interface. Plain http to
/// any other machine is refused, so content is never fetched unprotected across a network.
/// </summary>
public static class ContentHost
{
    /// <summary>The base URL (scheme, host and port, no trailing slash) of a content host setting.</summary>
    public static string ToBaseUrl(string setting)
    {
        var s = (setting ?? "").Trim().TrimEnd('/');
        if (s.Length == 0) throw new FormatException("the content host is empty");
        if (s.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            return Uri.TryCreate(s, UriKind.Absolute, out _) ? s : throw new FormatException($"'{setting}' is not a URL");
        if (s.StartsWith("http://", StringComparison.OrdinalIgnoreCase))
        {
            if (!Uri.TryCreate(s, UriKind.Absolute, out var u)) throw new FormatException($"'{setting}' is not a URL");
            if (!u.IsLoopback) throw new FormatException($"'{setting}': plain http is only for a loopback address (127.0.0.1, [::1], localhost); use https");
            return s;
        }
        if (s.Contains("://", StringComparison.Ordinal)) throw new FormatException($"'{setting}': only https (or http on loopback) content hosts are supported");
        var url = "https://" + s;
        return Uri.TryCreate(url, UriKind.Absolute, out var h) && h.AbsolutePath == "/" ? url : throw new FormatException($"'{setting}' is not a host name");
    }
}
