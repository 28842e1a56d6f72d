using Engine.Rendering;

namespace Corvelan.Common.Services;

/// <summary>Images by URL, downloaded once and kept for the rest of the run.</summary>
public interface IImageLoader
{
    /// <summary>
    /// The texture of <paramref name="url"/>: the cached one, else downloaded (failed downloads are
    /// retried until <paramref name="ct"/> is cancelled). Null for an empty address or an empty image.
    /// The loader owns the texture; callers must not destroy it.
    /// </summary>
    Task<Texture2D?> Load(string url, CancellationToken ct);
}
