namespace Engine.Content;

/// <summary>
/// Content that cannot be used: a catalog, bundle, template or asset that is missing, malformed or
/// fails its checks, or a transfer that failed. The message names the item and what is wrong.
/// </summary>
public sealed class ContentException : Exception
{
    public ContentException(string message, Exception? inner = null) : base(message, inner) { }
}
