namespace Engine.Audio;

/// <summary>Output format of the mixer and its devices.</summary>
public readonly record struct AudioConfiguration(int SampleRate = 48000, int Channels = 2, int BlockFrames = 512)
{
    /// <summary>48 kHz stereo in blocks of 512 frames.</summary>
    public static AudioConfiguration Default => new(48000, 2, 512);

    public void Validate()
    {
        if (SampleRate < 1000 || SampleRate > 384000) throw new ArgumentOutOfRangeException(nameof(SampleRate), SampleRate, "Unsupported output rate");
        if (Channels < 1 || Channels > 8) throw new ArgumentOutOfRangeException(nameof(Channels), Channels, "Unsupported channel count");
        if (BlockFrames < 16 || BlockFrames > 16384) throw new ArgumentOutOfRangeException(nameof(BlockFrames), BlockFrames, "Unsupported block size");
    }
}

/// <summary>
/// A listener-object filter: sees each mixed block on the audio thread and may change it in place.
/// Implementations must not allocate, block, log or throw.
/// </summary>
public interface IAudioFilter
{
    void FilterBlock(float[] data, int channels);
}

/// <summary>Sees each mixed block on the audio thread before the listener's filters (recorders, meters).</summary>
public interface IAudioTap
{
    void OnMixedBlock(ReadOnlySpan<float> data, int channels);
}

/// <summary>
/// Mixes the playing voices on the audio thread in fixed blocks of <see cref="AudioConfiguration.BlockFrames"/>
/// frames, hands each block to the taps and then to the listener's filters, and serves devices any
/// number of frames from those blocks. One lock guards the voices; the audio thread holds it for
/// one device request, so a main-thread change (play, stop) waits at most that long and, once it
/// returns, the audio thread sees it.
/// </summary>
public sealed class AudioMixer
{
    private readonly object _gate = new();
    private readonly List<Voice> _voices = new(64);
    private AudioConfiguration _config;
    private float[] _block;
    private int _blockRead;
    private IAudioFilter[] _filters = Array.Empty<IAudioFilter>();
    private IAudioTap[] _taps = Array.Empty<IAudioTap>();
    private long _blocksMixed;
    private long _framesRendered;
    private int _callbackFailures;

    public AudioMixer(AudioConfiguration config)
    {
        config.Validate();
        _config = config;
        _block = new float[config.BlockFrames * config.Channels];
        _blockRead = config.BlockFrames;
    }

    public AudioConfiguration Configuration => _config;
    public int SampleRate => _config.SampleRate;
    public int Channels => _config.Channels;
    public long BlocksMixed => Interlocked.Read(ref _blocksMixed);
    public long FramesRendered => Interlocked.Read(ref _framesRendered);
    /// <summary>Failures raised by readers, taps or filters on the audio thread (each one silences its block).</summary>
    public int CallbackFailures => Volatile.Read(ref _callbackFailures);

    internal object Gate => _gate;

    /// <summary>The filters run on each block; swapped whole on the main thread.</summary>
    public IReadOnlyList<IAudioFilter> Filters => Volatile.Read(ref _filters);

    public void SetFilters(IAudioFilter[] filters)
    {
        lock (_gate) _filters = filters;
    }

    public void AddTap(IAudioTap tap)
    {
        lock (_gate) _taps = [.. _taps, tap];
    }

    public void RemoveTap(IAudioTap tap)
    {
        lock (_gate) _taps = _taps.Where(t => t != tap).ToArray();
    }

    /// <summary>
    /// Fills <paramref name="output"/> (interleaved, <see cref="Channels"/> values a frame) with mixed audio.
    /// Called by the device on its audio thread; allocates nothing and never throws.
    /// </summary>
    public void Render(Span<float> output)
    {
        lock (_gate)
        {
            int ch = _config.Channels;
            int frames = output.Length / ch;
            int done = 0;
            while (done < frames)
            {
                if (_blockRead >= _config.BlockFrames)
                {
                    MixBlock();
                    _blockRead = 0;
                }
                int n = Math.Min(frames - done, _config.BlockFrames - _blockRead);
                _block.AsSpan(_blockRead * ch, n * ch).CopyTo(output.Slice(done * ch, n * ch));
                _blockRead += n;
                done += n;
            }
            output.Slice(frames * ch).Clear();
            Interlocked.Add(ref _framesRendered, frames);
        }
    }

    private void MixBlock()
    {
        var block = _block;
        int ch = _config.Channels;
        int frames = _config.BlockFrames;
        Array.Clear(block);
        var voices = _voices;
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            if (v.Stopped || v.Finished) continue;
            var src = v.Owner;
            float gain = src.MuteForMixer ? 0f : src.VolumeForMixer * v.VolumeScale;
            try { v.MixInto(block, frames, ch, gain); }
            catch { Interlocked.Increment(ref _callbackFailures); v.Finished = true; }
        }

        var taps = _taps;
        for (int i = 0; i < taps.Length; i++)
        {
            try { taps[i].OnMixedBlock(block, ch); }
            catch { Interlocked.Increment(ref _callbackFailures); }
        }

        var filters = _filters;
        for (int i = 0; i < filters.Length; i++)
        {
            try { filters[i].FilterBlock(block, ch); }
            catch { Interlocked.Increment(ref _callbackFailures); Array.Clear(block); }
        }
        Interlocked.Increment(ref _blocksMixed);
    }

    /// <summary>Starts a voice; main thread.</summary>
    internal Voice StartVoice(AudioSource owner, AudioClip clip, bool loop, bool oneShot, float volumeScale)
    {
        var voice = new Voice(owner, clip, loop, oneShot, volumeScale, _config.SampleRate, _config.BlockFrames);
        lock (_gate)
        {
            _voices.RemoveAll(v => v.Stopped || (v.Finished && v.OneShot));
            _voices.Add(voice);
        }
        return voice;
    }

    /// <summary>Retires a voice; once this returns the audio thread no longer reads its clip.</summary>
    internal void StopVoice(Voice voice)
    {
        lock (_gate)
        {
            voice.Stopped = true;
            _voices.Remove(voice);
        }
    }

    /// <summary>Retires every voice of a source (its main voice and its one-shots).</summary>
    internal void StopAll(AudioSource owner)
    {
        lock (_gate)
        {
            foreach (var v in _voices) if (v.Owner == owner) v.Stopped = true;
            _voices.RemoveAll(v => v.Owner == owner);
        }
    }

    internal bool HasLiveOneShots(AudioSource owner)
    {
        lock (_gate)
        {
            foreach (var v in _voices) if (v.Owner == owner && v.OneShot && !v.Finished && !v.Stopped) return true;
        }
        return false;
    }

    /// <summary>Drops all voices (system shut-down).</summary>
    internal void Clear()
    {
        lock (_gate)
        {
            foreach (var v in _voices) v.Stopped = true;
            _voices.Clear();
            _filters = Array.Empty<IAudioFilter>();
            _taps = Array.Empty<IAudioTap>();
        }
    }

    /// <summary>Restarts block mixing (audio reset), keeping every voice where it is.</summary>
    internal void Restart(AudioConfiguration config)
    {
        config.Validate();
        lock (_gate)
        {
            _config = config;
            if (_block.Length != config.BlockFrames * config.Channels) _block = new float[config.BlockFrames * config.Channels];
            _blockRead = config.BlockFrames;
            foreach (var v in _voices) v.Configure(config.SampleRate, config.BlockFrames);
        }
    }
}
