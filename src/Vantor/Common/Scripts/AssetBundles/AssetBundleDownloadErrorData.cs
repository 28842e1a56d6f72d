namespace Services.AssetBundles;

/// <summary>Payload of "Asset bundle download failed: ", written as compact JSON in field order.</summary>
[Serializable]
public sealed class AssetBundleDownloadErrorData
{
    public string? AvatarName;
    public string? Url;
    public string? Version;
    public string? Error;
}

/// <summary>A download's progress in bytes; nothing builds or sends it.</summary>
[Serializable]
public sealed class DownloadProgressData
{
    public string? Identifier;
    public long TotalBytes;
    public ulong DownloadedBytes;
}
