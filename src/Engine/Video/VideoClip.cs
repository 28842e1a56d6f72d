namespace Engine.Video;

/// <summary>
/// A video asset: an encoded video file that content carries. The clip only names where its bytes
/// are; decoding is the video player's job.
/// </summary>
public sealed class VideoClip : EngineObject
{
    public VideoClip(string name, string path)
    {
        Name = name;
        Path = path;
    }

    /// <summary>Absolute path of the encoded file on this machine (inside an unpacked bundle or the content folder).</summary>
    public string Path { get; }

    /// <summary>Frame size in pixels when the content records it; 0 when unknown until prepared.</summary>
    public int Width { get; init; }
    public int Height { get; init; }
    /// <summary>Frames per second when the content records it; 0 when unknown until prepared.</summary>
    public double FrameRate { get; init; }
}
