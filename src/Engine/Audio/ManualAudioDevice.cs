namespace Engine.Audio;

/// <summary>
/// A device that mixes only when told: tests pump blocks by hand on their own thread and look at
/// what came out.
/// </summary>
public sealed class ManualAudioDevice : IAudioDevice
{
    private AudioMixer? _mixer;
    private AudioConfiguration _config;
    private float[] _last = Array.Empty<float>();
    private readonly List<float>? _captured;

    /// <param name="capture">Keep every pumped value in <see cref="Captured"/>.</param>
    public ManualAudioDevice(bool capture = false)
    {
        if (capture) _captured = new List<float>();
    }

    public string Name => "manual";
    public string? LastError => null;
    public bool IsOpen => _mixer != null;
    public AudioConfiguration Configuration => _config;

    /// <summary>The values of the last pumped request.</summary>
    public float[] LastOutput => _last;

    /// <summary>Every value pumped since opening (when capturing).</summary>
    public IReadOnlyList<float> Captured => (IReadOnlyList<float>?)_captured ?? Array.Empty<float>();

    public bool Open(AudioConfiguration config, AudioMixer mixer)
    {
        _config = config;
        _mixer = mixer;
        return true;
    }

    public void Close() => _mixer = null;

    /// <summary>Pumps <paramref name="blocks"/> mixer blocks; returns their values.</summary>
    public float[] Pump(int blocks = 1) => PumpFrames(blocks * _config.BlockFrames);

    /// <summary>Pumps any number of frames (the mixer serves them from whole blocks).</summary>
    public float[] PumpFrames(int frames)
    {
        var mixer = _mixer ?? throw new InvalidOperationException("The manual audio device is not open");
        var buffer = new float[frames * _config.Channels];
        mixer.Render(buffer);
        _last = buffer;
        _captured?.AddRange(buffer);
        return buffer;
    }

    /// <summary>Pumps into a caller's buffer without allocating.</summary>
    public void Pump(Span<float> output)
    {
        var mixer = _mixer ?? throw new InvalidOperationException("The manual audio device is not open");
        mixer.Render(output);
    }
}
