using Corvelan.Common.Addressable;

namespace Corvelan.Common.Data;

/// <summary>Where the content comes from, shipped with the program as Config/Content.json.</summary>
public class ContentConfig : IConfigRecord
{
    public const string FILE_NAME = "Content.json";

    /// <summary>
    /// The content host: a host name reached over https, or an http:// address on loopback for local
    /// serving and tests (see <see cref="ContentHost"/>).
    /// </summary>
    public string? ContentHost;
    /// <summary>Time-out of each content request: until the answer starts, and between blocks of its body.</summary>
    public float RequestTimeoutSeconds;
    /// <summary>Longest one whole transfer (a catalog or a bundle) may take, however steadily its bytes come.</summary>
    public float TransferTimeoutSeconds = 600;
    /// <summary>Megabytes the local content cache may take before the least recently used bundles are removed.</summary>
    public int CacheSizeLimitMB = 2048;

    public IEnumerable<(string Field, string Problem)> Check()
    {
        string? problem = null;
        try { Addressable.ContentHost.ToBaseUrl(ContentHost ?? ""); }
        catch (FormatException e) { problem = e.Message; }
        if (problem != null) yield return (nameof(ContentHost), problem);
        if (!(TransferTimeoutSeconds > 0 && TransferTimeoutSeconds <= 86400)) yield return (nameof(TransferTimeoutSeconds), "must be more than 0 and at most 86400");
        if (CacheSizeLimitMB < 1) yield return (nameof(CacheSizeLimitMB), "must be at least 1");
        if (!(RequestTimeoutSeconds > 0 && RequestTimeoutSeconds <= 600)) yield return (nameof(RequestTimeoutSeconds), "must be more than 0 and at most 600");
    }
}
