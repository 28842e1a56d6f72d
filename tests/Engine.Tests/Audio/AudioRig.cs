using Engine.Audio;

namespace Engine.Tests.Audio;

/// <summary>A stepped runtime with the manual audio device open in a chosen format.</summary>
public sealed class AudioRig : IDisposable
{
    public TestRuntime T { get; }
    public ManualAudioDevice Device { get; } = new();
    public AudioConfiguration Config { get; }

    public AudioRig(int rate = 24000, int channels = 1, int block = 256)
    {
        T = new TestRuntime();
        Config = new AudioConfiguration(rate, channels, block);
        Assert.True(AudioSystem.Start(Device, Config));
    }

    public AudioSource NewSource(string name = "Source") => new GameObject(name).AddComponent<AudioSource>();

    /// <summary>A source playing a ramp of <paramref name="frames"/> frames (values 0.001, 0.002, ...).</summary>
    public AudioSource PlayRamp(int frames = 1000, int channels = 1)
    {
        var src = NewSource();
        src.Clip = Ramp(frames, channels, Config.SampleRate);
        src.Play();
        return src;
    }

    /// <summary>A listener object with the given filters, in effect from the next frame on (stepped here).</summary>
    public GameObject Ear(params Type[] filters)
    {
        var ear = new GameObject("ear");
        ear.AddComponent<AudioListener>();
        foreach (var f in filters) ear.AddComponent(f);
        T.Step();
        return ear;
    }

    public static AudioClip Ramp(int frames, int channels = 1, int rate = 24000, float step = 0.001f)
    {
        var clip = AudioClip.Create("ramp", frames, channels, rate, stream: false);
        var data = new float[frames * channels];
        for (int i = 0; i < data.Length; i++) data[i] = (i + 1) * step;
        clip.SetData(data, 0);
        return clip;
    }

    public void Dispose()
    {
        AudioSystem.Shutdown();
        T.Dispose();
    }
}

/// <summary>A streamed reader that counts what it was asked for and writes a running index.</summary>
public sealed class CountingReader
{
    public long Values;
    public int Calls;
    public int LargestBlock;
    public void Read(Span<float> data)
    {
        for (int i = 0; i < data.Length; i++) data[i] = ++Values;
        Calls++;
        if (data.Length > LargestBlock) LargestBlock = data.Length;
    }
}
