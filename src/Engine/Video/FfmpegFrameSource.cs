using FFMpegCore;
using FFMpegCore.Pipes;

namespace Engine.Video;

/// <summary>
/// Frames of a video file decoded by FFmpeg: the file is probed for its size and rate, then FFmpeg
/// writes raw RGBA frames into a pipe that <see cref="ReadFrame"/> reads one frame at a time.
/// Rewinding starts FFmpeg again. <see cref="Dispose"/> may be called from any thread; it stops FFmpeg
/// and so ends a read that is waiting.
/// </summary>
public sealed class FfmpegFrameSource : IVideoFrameSource
{
    /// <summary>How long FFmpeg may take to start writing frames.</summary>
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(20);

    private readonly string _path;
    private readonly object _gate = new();
    private CancellationTokenSource? _runCts;
    private TaskCompletionSource? _readerDone;
    private Stream? _stream;
    private bool _disposed;

    public FfmpegFrameSource(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"video file {path} is missing", path);
        _path = path;
        IMediaAnalysis info;
        try { info = FFProbe.Analyse(path); }
        catch (Exception e) { throw new InvalidDataException($"{path} cannot be read as a video: {e.Message}", e); }
        var video = info.PrimaryVideoStream ?? throw new InvalidDataException($"{path} holds no video stream");
        Width = video.Width ?? 0;
        Height = video.Height ?? 0;
        FrameRate = video.AverageFrameRate > 0 ? video.AverageFrameRate : video.RealFrameRate;
        Start();
    }

    public int Width { get; }
    public int Height { get; }
    public double FrameRate { get; }

    private void Start()
    {
        var streamReady = new TaskCompletionSource<Stream>(TaskCreationOptions.RunContinuationsAsynchronously);
        var readerDone = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var cts = new CancellationTokenSource();
        // FFmpeg's output pipe is handed to this source, which reads it until it is done with it.
        var sink = new StreamPipeSink(async (stream, ct) =>
        {
            streamReady.TrySetResult(stream);
            using var reg = ct.Register(() => readerDone.TrySetCanceled());
            try { await readerDone.Task.ConfigureAwait(false); } catch (OperationCanceledException) { }
        });
        var run = FFMpegArguments.FromFileInput(_path)
            .OutputToPipe(sink, o => o.WithVideoCodec("rawvideo").ForceFormat("rawvideo").WithCustomArgument("-pix_fmt rgba -an"))
            .CancellableThrough(cts.Token)
            .ProcessAsynchronously(throwOnError: false);
        // A failed start ends the run before the pipe is handed over.
        run.ContinueWith(_ => streamReady.TrySetException(new InvalidDataException($"FFmpeg stopped before it decoded {_path}")), TaskScheduler.Default);
        lock (_gate)
        {
            if (_disposed) { cts.Cancel(); throw new ObjectDisposedException(nameof(FfmpegFrameSource)); }
            _runCts = cts;
            _readerDone = readerDone;
        }
        if (!streamReady.Task.Wait(StartTimeout)) throw new TimeoutException($"FFmpeg did not start decoding {_path}");
        _stream = streamReady.Task.Result;
    }

    public bool ReadFrame(Span<byte> rgba)
    {
        var s = _stream;
        if (s == null) return false;
        int need = Width * Height * 4, got = 0;
        var dest = rgba[..need];
        while (got < need)
        {
            int n;
            try { n = s.Read(dest[got..]); }
            catch (Exception) when (_disposed) { return false; }
            catch (IOException) { return false; }
            catch (ObjectDisposedException) { return false; }
            if (n <= 0) return false;
            got += n;
        }
        return true;
    }

    public void Rewind()
    {
        StopRun();
        Start();
    }

    private void StopRun()
    {
        CancellationTokenSource? cts;
        TaskCompletionSource? done;
        lock (_gate)
        {
            cts = _runCts;
            done = _readerDone;
            _runCts = null;
            _readerDone = null;
        }
        _stream = null;
        done?.TrySetResult();
        try { cts?.Cancel(); } catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        lock (_gate) _disposed = true;
        StopRun();
    }
}
