using Engine.Audio;

namespace Engine.LipSync;

/// <summary>
/// Fills <paramref name="data"/> with the samples to analyse, given the analyser's own reading of its
/// audio source's playhead (<paramref name="playhead"/>, frames inside the clip). Returns false when
/// there is nothing to read. Called on the main thread.
/// </summary>
public delegate bool LipSyncSampleReader(float[] data, int playhead);

/// <summary>
/// Audio-driven mouth movement: while its audio source plays, every <see cref="AnalysisInterval"/>
/// seconds of game time it reads one block of <see cref="BlockSize"/> values at the source's playhead
/// through <see cref="SampleReader"/> and turns it into a mouth level in [0, 1].
/// </summary>
public class LipSyncAnalyser : Component
{
    private float[] _block = Array.Empty<float>();
    private double _elapsed;
    private int _blockSize = 512;
    private float _interval = 0.08f;

    /// <summary>The source whose audio moves the mouth.</summary>
    public AudioSource? AudioSource { get; set; }

    /// <summary>Values read per analysis (at least 16).</summary>
    public int BlockSize { get => _blockSize; set => _blockSize = Math.Clamp(value, 16, 1 << 16); }

    /// <summary>Seconds of game time between analyses (at least one frame's worth is implied).</summary>
    public float AnalysisInterval
    {
        get => _interval;
        set { if (float.IsFinite(value) && value > 0) _interval = value; }
    }

    /// <summary>Scales the block's RMS into the mouth level before clamping to 1.</summary>
    public float Gain { get; set; } = 3f;

    /// <summary>The reader used for each analysis; the default reads a static clip's values at the playhead.</summary>
    public LipSyncSampleReader SampleReader { get; set; }

    /// <summary>The last mouth level, 0 while the source is silent or not playing.</summary>
    public float MouthLevel { get; private set; }

    /// <summary>Number of analyses made.</summary>
    public int AnalysisCount { get; private set; }

    /// <summary>Raised after each analysis with the new mouth level.</summary>
    public event Action<float>? Analysed;

    public LipSyncAnalyser() { SampleReader = ReadClip; }

    protected override void Update()
    {
        var source = AudioSource;
        if (source == null || source.IsDestroyed || !source.IsPlaying)
        {
            MouthLevel = 0;
            _elapsed = 0;
            return;
        }
        _elapsed += Time.DeltaTime;
        if (_elapsed + 1e-9 < _interval) return;
        _elapsed = Math.Min(_elapsed - _interval, _interval);
        Analyse();
    }

    /// <summary>Reads one block at the source's playhead now and updates the mouth level.</summary>
    public void Analyse()
    {
        var source = AudioSource;
        if (_block.Length != _blockSize) _block = new float[_blockSize];
        int playhead = source?.TimeSamples ?? 0;
        bool ok;
        try { ok = SampleReader(_block, playhead); }
        catch (Exception e) { EngineLog.LogException(e); ok = false; }
        MouthLevel = ok ? Level(_block, Gain) : 0f;
        AnalysisCount++;
        Analysed?.Invoke(MouthLevel);
    }

    /// <summary>The mouth level of one block: its RMS times <paramref name="gain"/>, at most 1.</summary>
    public static float Level(ReadOnlySpan<float> block, float gain)
    {
        if (block.Length == 0) return 0;
        double sum = 0;
        foreach (var v in block) sum += (double)v * v;
        double rms = Math.Sqrt(sum / block.Length);
        return (float)Math.Clamp(rms * gain, 0, 1);
    }

    private bool ReadClip(float[] data, int playhead)
    {
        var clip = AudioSource?.Clip;
        if (clip == null || clip.IsStreamed) return false;
        return clip.GetData(data, playhead);
    }
}
