namespace Engine.Audio;

/// <summary>
/// Plays a clip (and one-shots) through the audio system's mixer. Settings are made on the main
/// thread; volume and mute are read by the audio thread at each block.
/// </summary>
public class AudioSource : Component
{
    private volatile float _volume = 1f;
    private volatile bool _mute;
    private bool _loop;
    private AudioClip? _clip;
    private Voice? _voice;
    private AudioMixer? _mixer;

    /// <summary>Volume in [0, 1]; values outside are clamped, NaN is ignored.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            if (float.IsNaN(value)) return;
            _volume = Math.Clamp(value, 0f, 1f);
        }
    }

    public bool Mute { get => _mute; set => _mute = value; }

    public bool Loop
    {
        get => _loop;
        set { _loop = value; if (_voice != null) _voice.Loop = value; }
    }

    /// <summary>The clip <see cref="Play"/> plays; changing it stops what plays now.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            StopMain();
            _clip = value;
        }
    }

    public bool PlayOnAwake { get; set; }

    internal float VolumeForMixer => _volume;
    internal bool MuteForMixer => _mute;

    /// <summary>True while the clip plays (a looping or streamed clip plays until stopped).</summary>
    public bool IsPlaying => _voice is { Stopped: false, Finished: false };

    /// <summary>Frames of the clip played since <see cref="Play"/>, as a 64-bit count that never wraps.</summary>
    public long PlayedFrames => _voice?.FramesPulled ?? 0;

    /// <summary>Playback position inside the clip in frames (wraps at the clip's end when looping).</summary>
    public int TimeSamples
    {
        get
        {
            var v = _voice;
            if (v == null || _clip == null) return 0;
            long f = v.FramesPulled;
            return (int)(v.Loop || _clip.IsStreamed ? f % _clip.Samples : Math.Min(f, _clip.Samples));
        }
    }

    /// <summary>Playback position in seconds.</summary>
    public float PlaybackTime => _clip == null ? 0 : (float)TimeSamples / _clip.Frequency;

    protected override void Awake()
    {
        if (PlayOnAwake && _clip != null) Play();
    }

    /// <summary>Plays the clip from its start; a clip that plays already restarts.</summary>
    public void Play()
    {
        StopMain();
        if (_clip == null) { EngineLog.LogWarning($"AudioSource {Name}: Play without a clip"); return; }
        if (IsDestroyed) return;
        _mixer = AudioSystem.Mixer;
        _voice = _mixer.StartVoice(this, _clip, _loop, oneShot: false, volumeScale: 1f);
    }

    /// <summary>
    /// Stops the clip and every one-shot. A barrier: once this returns, the audio thread runs no
    /// reader of the clip that was playing.
    /// </summary>
    public void Stop()
    {
        // StopAll ends every voice of this source, the main one included, in one pass.
        _voice = null;
        _mixer?.StopAll(this);
    }

    /// <summary>Plays <paramref name="clip"/> once at <paramref name="volumeScale"/>, over whatever the source plays.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (IsDestroyed) return;
        if (float.IsNaN(volumeScale)) volumeScale = 1f;
        _mixer ??= AudioSystem.Mixer;
        _mixer.StartVoice(this, clip, loop: false, oneShot: true, volumeScale: Math.Max(0f, volumeScale));
    }

    private void StopMain()
    {
        var v = _voice;
        if (v == null) return;
        _voice = null;
        _mixer?.StopVoice(v);
    }

    protected override void OnDisable() => Stop();
    protected override void OnDestroy() => Stop();
}
