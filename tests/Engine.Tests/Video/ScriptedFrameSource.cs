using Engine.Video;

namespace Engine.Tests;

/// <summary>
/// A video made in memory: <see cref="Frames"/> frames of a small size whose every byte holds the
/// frame's number, so a test can tell which frame is shown.
/// </summary>
public sealed class ScriptedFrameSource : IVideoFrameSource
{
    private int _next;

    public ScriptedFrameSource(int width = 4, int height = 2, double frameRate = 30, int frames = 5)
    {
        Width = width;
        Height = height;
        FrameRate = frameRate;
        Frames = frames;
    }

    public int Width { get; }
    public int Height { get; }
    public double FrameRate { get; }
    public int Frames { get; }
    public int Rewinds;
    public volatile bool Disposed;

    public bool ReadFrame(Span<byte> rgba)
    {
        if (_next >= Frames) return false;
        rgba[..(Width * Height * 4)].Fill((byte)_next);
        _next++;
        return true;
    }

    public void Rewind()
    {
        _next = 0;
        Rewinds++;
    }

    public void Dispose() => Disposed = true;

    /// <summary>Steps frames of 1/60 s until the condition holds, giving the decoding thread time between them; bounded.</summary>
    public static bool StepUntil(EngineRuntime rt, Func<bool> condition, int maxMilliseconds = 5000)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.ElapsedMilliseconds > maxMilliseconds) return false;
            Thread.Sleep(1);
            rt.Step(1f / 60f);
        }
        return true;
    }
}
