using Engine.Rendering;

namespace Engine.Video;

/// <summary>
/// Plays a <see cref="VideoClip"/>: <see cref="Prepare"/> opens the clip on a worker thread, which then
/// decodes frames ahead into a small ring of buffers; the main thread shows each frame when its time
/// has come (game time × <see cref="PlaybackSpeed"/>; speed 0 freezes the picture), copying it into
/// <see cref="Frame"/> and feeding it to <see cref="TargetTexture"/>. Events arrive on the main thread.
/// Showing a frame allocates nothing.
/// </summary>
public sealed class VideoPlayer : Component
{
    /// <summary>Frames decoded ahead of the one shown.</summary>
    public const int RingSize = 3;

    /// <summary>Opens a clip's frames; the FFmpeg decoder unless a test or a platform replaces it.</summary>
    public static Func<VideoClip, IVideoFrameSource> SourceFactory { get; set; } = clip => new FfmpegFrameSource(clip.Path);

    private static readonly LiveSet<VideoPlayer> Live = new();

    /// <summary>Enabled players on active objects (the renderer copies their frames into their targets); a cached list: reading allocates nothing.</summary>
    public static IReadOnlyList<VideoPlayer> All() => Live.Active();

    /// <summary>Fills <paramref name="into"/> with the active players, in the order they were enabled, without allocating.</summary>
    public static void GetAll(List<VideoPlayer> into) => Live.CopyActiveTo(into);

    private VideoClip? _clip;
    private RenderTexture? _target;
    private Worker? _worker;
    private Texture2D? _frame;
    private double _playTime;
    private long _shownFrames;
    private bool _isPlaying, _playWhenPrepared;

    /// <summary>The clip to play; changing it drops whatever was prepared.</summary>
    public VideoClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            StopWorker();
            _clip = value;
        }
    }

    /// <summary>Where the frames go; the player feeds the texture every frame it shows.</summary>
    public RenderTexture? TargetTexture
    {
        get => _target;
        set
        {
            if (_target != null && ReferenceEquals(_target.Feed, _frame)) _target.Feed = null;
            _target = value;
            if (_target != null && _frame != null) _target.Feed = _frame;
        }
    }

    /// <summary>Factor on game time; 0 holds the current frame. Negative and non-finite values are ignored.</summary>
    public float PlaybackSpeed
    {
        get => _speed;
        set { if (float.IsFinite(value) && value >= 0f) _speed = value; }
    }
    private float _speed = 1f;

    public bool IsLooping { get; set; } = true;
    /// <summary>Raise <see cref="FrameReady"/> for each frame shown.</summary>
    public bool SendFrameReadyEvents { get; set; }
    public bool IsPrepared { get; private set; }
    public bool IsPlaying => _isPlaying;
    /// <summary>Frame size once prepared; 0 before.</summary>
    public int Width { get; private set; }
    public int Height { get; private set; }
    public double FrameRate { get; private set; }
    /// <summary>The frame shown last (RGBA, rows from the top); null until the first one.</summary>
    public Texture2D? Frame => _frame;
    /// <summary>Index of the frame shown last, counting from 0 across loops; -1 before the first.</summary>
    public long FrameIndex => _shownFrames - 1;

    public event Action<VideoPlayer>? PrepareCompleted;
    public event Action<VideoPlayer, long>? FrameReady;
    /// <summary>Raised with a reason when the clip cannot be opened or decoded.</summary>
    public event Action<VideoPlayer, string>? ErrorReceived;

    /// <summary>Opens the clip on the worker thread; <see cref="PrepareCompleted"/> follows on the main thread.</summary>
    public void Prepare()
    {
        if (_clip == null || _worker != null) return;
        _worker = new Worker(this, _clip);
        _worker.Start();
    }

    /// <summary>Plays from where it stands; prepares first when needed.</summary>
    public void Play()
    {
        if (_clip == null) return;
        if (!IsPrepared)
        {
            _playWhenPrepared = true;
            Prepare();
            return;
        }
        _isPlaying = true;
    }

    public void Pause()
    {
        _isPlaying = false;
        _playWhenPrepared = false;
    }

    /// <summary>Stops and drops the prepared clip; the next play prepares again from the start.</summary>
    public void Stop()
    {
        _isPlaying = false;
        _playWhenPrepared = false;
        StopWorker();
    }

    private void OnPrepared(Worker w, int width, int height, double fps)
    {
        if (w != _worker || IsDestroyed) return;
        Width = width;
        Height = height;
        FrameRate = fps;
        IsPrepared = true;
        if (_frame == null || _frame.Width != width || _frame.Height != height)
        {
            _frame = new Texture2D(width, height) { Name = (_clip?.Name ?? "Video") + " frame" };
            if (_target != null) _target.Feed = _frame;
        }
        if (_playWhenPrepared) { _playWhenPrepared = false; _isPlaying = true; }
        PrepareCompleted?.Invoke(this);
    }

    private void OnFailed(Worker w, string reason)
    {
        if (w != _worker || IsDestroyed) return;
        EngineLog.LogError($"Video '{_clip?.Name}': {reason}");
        StopWorker();
        _isPlaying = false;
        _playWhenPrepared = false;
        ErrorReceived?.Invoke(this, reason);
    }

    protected override void Update()
    {
        var w = _worker;
        if (!_isPlaying || w == null || !IsPrepared || _frame == null) return;
        _playTime += Time.DeltaTime * (double)_speed;
        // The frame due now: frame n is shown from n / fps seconds on.
        long due = (long)Math.Floor(_playTime * FrameRate) + 1;
        bool shown = false;
        while (_shownFrames < due && w.TryTake(out var pixels, out var slot))
        {
            // Frames that are already late are dropped, except the last one due.
            _shownFrames++;
            if (_shownFrames == due || !w.HasReadyAfter(slot))
            {
                pixels.AsSpan().CopyTo(_frame.Pixels);
                shown = true;
            }
            w.Release(slot);
        }
        if (w.Ended && !w.HasReady && _shownFrames < due) _isPlaying = false;
        if (!shown) return;
        _frame.Apply();
        if (SendFrameReadyEvents) FrameReady?.Invoke(this, _shownFrames - 1);
    }

    private void StopWorker()
    {
        _worker?.Stop();
        _worker = null;
        IsPrepared = false;
        _isPlaying = false;
        _playTime = 0;
        _shownFrames = 0;
    }

    protected override void OnEnable() => Live.Add(this);
    protected override void OnDisable() => Live.Remove(this);

    protected override void OnDestroy()
    {
        Live.Remove(this);
        StopWorker();
        if (_target != null && ReferenceEquals(_target.Feed, _frame)) _target.Feed = null;
    }

    /// <summary>The decoding thread of one prepared clip and its ring of frame buffers.</summary>
    private sealed class Worker
    {
        private readonly VideoPlayer _owner;
        private readonly VideoClip _clip;
        private readonly EngineRuntime? _rt;
        private readonly CancellationTokenSource _cts = new();
        private readonly SemaphoreSlim _free = new(RingSize, RingSize);
        private byte[][] _slots = Array.Empty<byte[]>();
        private long _written, _read;   // frames put into the ring and taken out of it
        private volatile bool _ended;
        private volatile IVideoFrameSource? _source;
        private Thread? _thread;

        public Worker(VideoPlayer owner, VideoClip clip)
        {
            _owner = owner;
            _clip = clip;
            _rt = EngineRuntime.Current;
        }

        public bool Ended => _ended;
        public bool HasReady => Volatile.Read(ref _written) > _read;

        /// <summary>Whether a decoded frame follows the one in <paramref name="slot"/> (which is still held).</summary>
        public bool HasReadyAfter(long slot) => Volatile.Read(ref _written) > slot + 1;

        public void Start()
        {
            _thread = new Thread(Run) { IsBackground = true, Name = "Video " + _clip.Name };
            _thread.Start();
        }

        public bool TryTake(out byte[] pixels, out long slot)
        {
            if (Volatile.Read(ref _written) <= _read) { pixels = null!; slot = -1; return false; }
            slot = _read;
            pixels = _slots[slot % RingSize];
            return true;
        }

        public void Release(long slot)
        {
            _read = slot + 1;
            _free.Release();
        }

        /// <summary>Stops decoding; a read that waits on the decoder ends because the source is closed.</summary>
        public void Stop()
        {
            _cts.Cancel();
            try { _source?.Dispose(); } catch (Exception) { }
        }

        private void Post(Action a)
        {
            if (_rt != null) _rt.PostToMainThread(a);
        }

        private void Run()
        {
            IVideoFrameSource? source = null;
            var ct = _cts.Token;
            try
            {
                source = SourceFactory(_clip);
                _source = source;
                ct.ThrowIfCancellationRequested();
                int w = source.Width, h = source.Height;
                double fps = source.FrameRate;
                if (w <= 0 || h <= 0 || !(fps > 0)) throw new InvalidDataException($"the clip reports {w}×{h} at {fps} frames per second");
                var slots = new byte[RingSize][];
                for (int i = 0; i < RingSize; i++) slots[i] = new byte[w * h * 4];
                _slots = slots;
                Post(() => _owner.OnPrepared(this, w, h, fps));
                bool any = false;
                while (!ct.IsCancellationRequested)
                {
                    _free.Wait(ct);
                    var buf = _slots[_written % RingSize];
                    if (!source.ReadFrame(buf))
                    {
                        if (!any) throw new InvalidDataException("the clip has no frames");
                        if (!_owner.IsLooping) { _ended = true; _free.Release(); return; }
                        source.Rewind();
                        if (!source.ReadFrame(buf)) { _ended = true; _free.Release(); return; }
                    }
                    any = true;
                    Volatile.Write(ref _written, _written + 1);
                }
            }
            catch (OperationCanceledException) { }
            catch (Exception e) when (!ct.IsCancellationRequested)
            {
                var reason = e.Message;
                Post(() => _owner.OnFailed(this, reason));
            }
            catch (Exception) { }
            finally
            {
                try { source?.Dispose(); } catch (Exception) { }
            }
        }
    }
}
