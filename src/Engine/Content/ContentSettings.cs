namespace Engine.Content;

/// <summary>How the content system reaches its content; every fresh instance is made from these.</summary>
public sealed class ContentSettings
{
    /// <summary>Environment variable that moves the bundle cache (tests, portable installs).</summary>
    public const string CacheFolderVariable = "VANTOR_CONTENT_CACHE";

    /// <summary>The main catalog: a URL or a file path; null leaves the system without one (initialisation fails).</summary>
    public string? MainCatalogLocation { get; init; }

    /// <summary>Longest a whole transfer (a catalog, a hash file or a bundle) may take, however steadily its bytes come.</summary>
    public TimeSpan TransferTimeout { get; init; } = TimeSpan.FromMinutes(10);

    /// <summary>Folder of the bundle cache.</summary>
    public string CacheFolder { get; init; } = DefaultCacheFolder();

    /// <summary>Default of <see cref="CacheSizeLimit"/>: 2 GiB.</summary>
    public const long DefaultCacheSizeLimit = 2L << 30;

    /// <summary>
    /// Bytes the bundle cache may take; past it, the least recently used entries go after each successful
    /// load (never one in use, so a single larger bundle still loads).
    /// </summary>
    public long CacheSizeLimit { get; init; } = DefaultCacheSizeLimit;

    /// <summary>Time-out of each request: until the answer starts, and between blocks of its body.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>The cache folder named by <see cref="CacheFolderVariable"/>, else "ContentCache" in the program's user data folder.</summary>
    public static string DefaultCacheFolder()
    {
        var fromEnv = Environment.GetEnvironmentVariable(CacheFolderVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv)) return fromEnv;
        var data = EngineRuntime.Current?.Application.PersistentDataPath ?? Path.Combine(Path.GetTempPath(), "vantor");
        return Path.Combine(data, "ContentCache");
    }
}
