namespace Engine.Audio;

/// <summary>
/// Fills one block of interleaved sample values for a streamed clip. Called on the audio
/// thread; the span's length is always a whole number of frames and may differ per call.
/// </summary>
public delegate void ClipSampleReader(Span<float> data);

/// <summary>
/// A clip of sample frames: either static (the values live in the clip) or streamed (the
/// values are pulled through <see cref="Reader"/> on the audio thread as the clip plays).
/// </summary>
public sealed class AudioClip
{
    private readonly float[]? _data;

    private AudioClip(string name, int lengthFrames, int channels, int frequency, bool stream, ClipSampleReader? reader)
    {
        if (lengthFrames < 1) throw new ArgumentOutOfRangeException(nameof(lengthFrames), lengthFrames, "A clip holds at least one frame");
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip has at least one channel");
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "A clip's rate is at least 1 Hz");
        Name = name;
        Samples = lengthFrames;
        Channels = channels;
        Frequency = frequency;
        IsStreamed = stream;
        Reader = reader;
        if (!stream) _data = new float[checked(lengthFrames * channels)];
    }

    /// <summary>Creates a static clip of zeros, or a streamed clip pulled through <paramref name="reader"/>.</summary>
    public static AudioClip Create(string name, int lengthFrames, int channels, int frequency, bool stream, ClipSampleReader? reader = null)
    {
        if (stream && reader == null) throw new ArgumentNullException(nameof(reader), "A streamed clip needs a reader");
        return new AudioClip(name, lengthFrames, channels, frequency, stream, stream ? reader : null);
    }

    public string Name { get; }
    /// <summary>Length in sample frames (one value per channel each).</summary>
    public int Samples { get; }
    public int Channels { get; }
    public int Frequency { get; }
    public bool IsStreamed { get; }
    public ClipSampleReader? Reader { get; }
    /// <summary>Length in seconds.</summary>
    public float Length => (float)Samples / Frequency;

    internal float[]? Data => _data;

    /// <summary>Copies the clip's values from frame <paramref name="offsetFrames"/> on into <paramref name="data"/>, wrapping at the end. False for streamed clips.</summary>
    public bool GetData(float[] data, int offsetFrames)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (_data == null) return false;
        int start = Mod(offsetFrames, Samples) * Channels;
        int copied = 0;
        while (copied < data.Length)
        {
            int n = Math.Min(data.Length - copied, _data.Length - start);
            Array.Copy(_data, start, data, copied, n);
            copied += n;
            start = 0;
        }
        return true;
    }

    /// <summary>Writes values into the clip from frame <paramref name="offsetFrames"/> on, wrapping at the end. False for streamed clips.</summary>
    public bool SetData(ReadOnlySpan<float> data, int offsetFrames)
    {
        if (_data == null) return false;
        int start = Mod(offsetFrames, Samples) * Channels;
        int written = 0;
        int total = Math.Min(data.Length, _data.Length);
        while (written < total)
        {
            int n = Math.Min(total - written, _data.Length - start);
            data.Slice(written, n).CopyTo(_data.AsSpan(start, n));
            written += n;
            start = 0;
        }
        return true;
    }

    public bool SetData(float[] data, int offsetFrames) => SetData((ReadOnlySpan<float>)data, offsetFrames);

    private static int Mod(int a, int m) { int r = a % m; return r < 0 ? r + m : r; }

    public override string ToString() => $"{Name} ({Samples} frames, {Channels} ch, {Frequency} Hz{(IsStreamed ? ", streamed" : "")})";
}
