namespace Engine.Video;

/// <summary>
/// Decoded frames of one video file, read one after another on the video player's worker thread.
/// </summary>
public interface IVideoFrameSource : IDisposable
{
    int Width { get; }
    int Height { get; }
    /// <summary>Frames per second; positive.</summary>
    double FrameRate { get; }

    /// <summary>
    /// Fills <paramref name="rgba"/> (Width × Height × 4 bytes, rows from the top) with the next frame;
    /// false at the end of the stream. Called on the worker thread only.
    /// </summary>
    bool ReadFrame(Span<byte> rgba);

    /// <summary>Starts again from the first frame (looping). Called on the worker thread only.</summary>
    void Rewind();
}
