using System.Diagnostics;

namespace Engine.Audio;

/// <summary>Receives each rendered request of a device on its audio thread (no allocation, no blocking).</summary>
public delegate void AudioOutputHandler(ReadOnlySpan<float> data, int channels);

/// <summary>
/// A virtual sound card: its own thread pulls blocks from the mixer at the real-time pace of the
/// output rate (for headless runs and CI, where no sound card exists). Output goes nowhere unless an
/// <see cref="AudioOutputHandler"/> is given.
/// </summary>
public sealed class PacedAudioDevice : IAudioDevice
{
    private readonly AudioOutputHandler? _output;
    private Thread? _thread;
    private volatile bool _running;
    private AudioMixer? _mixer;
    private AudioConfiguration _config;
    private long _framesRendered;

    public PacedAudioDevice(AudioOutputHandler? output = null) { _output = output; }

    public string Name => "virtual";
    public string? LastError => null;
    public bool IsOpen => _running;
    public long FramesRendered => Interlocked.Read(ref _framesRendered);
    /// <summary>The audio thread's managed id while open (for allocation checks).</summary>
    public int ThreadId { get; private set; } = -1;

    public bool Open(AudioConfiguration config, AudioMixer mixer)
    {
        Close();
        _config = config;
        _mixer = mixer;
        _running = true;
        _thread = new Thread(Run) { IsBackground = true, Name = "Audio (virtual)", Priority = ThreadPriority.AboveNormal };
        _thread.Start();
        return true;
    }

    public void Close()
    {
        _running = false;
        var t = _thread;
        _thread = null;
        if (t != null && t != Thread.CurrentThread) t.Join();
    }

    private void Run()
    {
        ThreadId = Environment.CurrentManagedThreadId;
        var mixer = _mixer!;
        var config = _config;
        var buffer = new float[config.BlockFrames * config.Channels];
        var clock = Stopwatch.StartNew();
        long rendered = 0;
        while (_running)
        {
            long due = (long)(clock.Elapsed.TotalSeconds * config.SampleRate);
            if (due - rendered >= config.BlockFrames)
            {
                mixer.Render(buffer);
                _output?.Invoke(buffer, config.Channels);
                rendered += config.BlockFrames;
                Interlocked.Exchange(ref _framesRendered, rendered);
                // After a long stall (debugger, suspended machine) catch up at most a few blocks.
                if (due - rendered > config.SampleRate / 4) rendered = due - config.BlockFrames;
                continue;
            }
            // Sleep until the next block is due: a real card pulls at this pace, and waking
            // early only to look at the clock again costs CPU for nothing.
            PreciseSleep.For((config.BlockFrames - (due - rendered)) / (double)config.SampleRate);
        }
    }
}
