using Engine.Audio;

namespace Engine.LipSync;

/// <summary>
/// Audio-driven visemes. While its audio source plays, every frame it reads the samples at its reading
/// of the playhead through <see cref="SampleReader"/> (one analysis block, followed by the silence
/// analyser's look-ahead when the object has one), measures the block's level and turns it into a
/// viseme request on the queue processor's lip-sync queue. The reading leads the playhead by
/// <see cref="Lead"/>, the time a requested viseme needs to reach half of its weight, so that the
/// mouth is seen half open when the sound is heard, not that much later. Its <see cref="Settings"/>:
/// - the level is the block's RMS, scaled so that the loudest recent speech is 1 (with
///   <see cref="LipSyncAnalysisSettings.AutoAdjustAnalysis"/>) or so that a full-scale sine is 1 (without);
/// - below <see cref="LipSyncAnalysisSettings.LowCutoff"/> the mouth closes; between the low and the high cut-off the level
///   picks one of <see cref="Visemes"/>, in their order (least open first), the top one from the high
///   cut-off on;
/// - the chosen viseme is held until another is chosen or the mouth closes. A new choice is made
///   every <see cref="LipSyncAnalysisSettings.AnalysisInterval"/> seconds while the mouth is open; opening from a closed mouth
///   and closing are decided on the frame the block shows them, so neither waits for the interval.
/// </summary>
public class LipSyncAnalyser : Component
{
    /// <summary>Level of a full-scale sine's RMS, the unit of the level without automatic adjustment.</summary>
    private const float SineRms = 0.70710677f;
    /// <summary>The lowest scale the automatic adjustment uses, so near-silence is not blown up into speech.</summary>
    private const float MinAdjustedPeak = 0.01f;

    private float[] _block = Array.Empty<float>();
    private LipSyncAnalysisSettings _settings = new();
    private float _sinceChoice;
    private float _peak;
    private int _viseme = -1, _secondary = -1;
    private QueueProcessor? _queue;
    private SilenceAnalyser? _silence;
    private bool _lookedUp;

    /// <summary>The source whose audio moves the mouth.</summary>
    public AudioSource? AudioSource { get; set; }

    /// <summary>The clip the preset builder handed over; the source plays it when it has no clip of its own.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>The visemes, least open first. The analyser triggers them; it does not own their bones or shapes.</summary>
    public List<Expression> Visemes { get; } = new();

    /// <summary>The mesh-name patterns the visemes' blend shapes were bound with, kept so a stored rig binds the same way.</summary>
    public List<string> MeshSearches { get; } = new();

    /// <summary>The analysis settings, read on every analysis; see each setting there.</summary>
    public LipSyncAnalysisSettings Settings
    {
        get => _settings;
        set => _settings = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The reader used for each analysis; the default reads a static clip's values at the playhead.</summary>
    public LipSyncSampleReader SampleReader { get; set; }

    /// <summary>The queue the visemes are requested on; found on this object at start when not set.</summary>
    public QueueProcessor? Queue { get => _queue; set => _queue = value; }

    /// <summary>The last level (0..1), 0 while the source is silent or not playing.</summary>
    public float MouthLevel { get; private set; }

    /// <summary>Index of the viseme now requested in <see cref="Visemes"/>, or −1 while the mouth is closed.</summary>
    public int CurrentViseme => _viseme;

    /// <summary>Strength (0..1) at which the current viseme was requested.</summary>
    public float CurrentStrength { get; private set; }

    /// <summary>
    /// Seconds the position handed to <see cref="SampleReader"/> leads the playhead: the longest time any
    /// viseme component needs to ease to half of its amount (half its on time, with the timing
    /// override's on time when that is on). Audio that far ahead is already queued in the source.
    /// </summary>
    public float Lead
    {
        get
        {
            float on = 0f;
            foreach (var viseme in Visemes)
                foreach (var c in viseme.Components)
                    on = Math.Max(on, TimingOf(c, 1f).OnTime);
            return AnimationQueue.TimeToHalfWeight(on);
        }
    }

    /// <summary>Number of analyses made.</summary>
    public int AnalysisCount { get; private set; }

    /// <summary>Raised after each analysis with the new level.</summary>
    public event Action<float>? Analysed;

    public LipSyncAnalyser() { SampleReader = ReadClip; }

    protected override void Start()
    {
        if (AudioSource != null && AudioSource.Clip == null && Clip != null) AudioSource.Clip = Clip;
    }

    protected override void Update()
    {
        var source = AudioSource;
        if (source == null || source.IsDestroyed || !source.IsPlaying)
        {
            MouthLevel = 0;
            _sinceChoice = 0;
            if (_viseme >= 0) Close(1f);
            return;
        }
        _sinceChoice += Time.DeltaTime;
        Analyse();
    }

    /// <summary>Reads one block at the source's playhead now and updates the level and the viseme request.</summary>
    public void Analyse()
    {
        LookUp();
        var silence = _silence is { IsActiveAndEnabled: true } s ? s : null;
        var settings = _settings;
        int blockSize = settings.BlockSize;
        int ahead = silence?.Settings.BufferSize ?? 0;
        if (_block.Length != blockSize + ahead) _block = new float[blockSize + ahead];
        bool ok;
        try { ok = SampleReader(_block, Reading()); }
        catch (Exception e) { EngineLog.LogException(e); ok = false; }
        if (!ok) Array.Clear(_block);

        float rms = Rms(_block.AsSpan(0, blockSize));
        float scale = Scale(rms);
        float level = Math.Clamp(rms / scale, 0f, 1f);
        MouthLevel = level;
        AnalysisCount++;

        bool quietAhead = silence != null && silence.IsSilenceAhead(_block.AsSpan(blockSize, ahead), settings.LowCutoff * scale / SineRms);
        if (level < settings.LowCutoff || quietAhead)
        {
            if (_viseme >= 0) Close(quietAhead && level >= settings.LowCutoff ? silence!.Settings.TimingEndVariance : 1f);
        }
        else if (_viseme < 0 || _sinceChoice >= settings.AnalysisInterval)
        {
            Choose(level);
        }
        Analysed?.Invoke(level);
    }

    /// <summary>
    /// The analyser's reading of the playhead: the source's position plus <see cref="Lead"/> in frames
    /// of its clip, wrapped into the clip when the source loops (a looping clip is read cyclically).
    /// </summary>
    private int Reading()
    {
        var source = AudioSource;
        if (source == null) return 0;
        int playhead = source.TimeSamples;
        var clip = source.Clip;
        if (clip == null || clip.Frequency <= 0) return playhead;
        long reading = playhead + (long)MathF.Round(Lead * clip.Frequency);
        if (source.Loop && clip.Samples > 0) reading %= clip.Samples;
        return (int)Math.Min(reading, int.MaxValue);
    }

    /// <summary>The RMS that counts as level 1.</summary>
    private float Scale(float rms)
    {
        var settings = _settings;
        if (!settings.AutoAdjustAnalysis) return SineRms;
        float dt = Time.DeltaTime, halfLife = settings.PeakHalfLife;
        if (_peak > 0 && halfLife > 0 && dt > 0) _peak *= MathF.Pow(0.5f, dt / halfLife);
        if (rms > _peak) _peak = rms;
        return Math.Max(_peak, MinAdjustedPeak);
    }

    private void Choose(float level)
    {
        _sinceChoice = 0;
        int n = Visemes.Count;
        if (n == 0 || _queue == null) return;
        var settings = _settings;
        float span = settings.HighCutoff - settings.LowCutoff;
        float x = span > 0 ? Math.Clamp((level - settings.LowCutoff) / span, 0f, 1f) : 1f;
        int index = Math.Min(n - 1, (int)(x * n));
        float band = Math.Clamp(x * n - index, 0f, 1f);
        if (x >= 1f) band = 1f;
        float strength = 1f;
        int secondary = -1;
        float secondaryStrength = 0f;
        if (settings.AdvancedDynamics)
        {
            float bias = Math.Clamp(settings.PrimaryBias, 0f, 1f);
            strength = bias + (1f - bias) * band;
            if (settings.Jitter && EngineRandom.Value < settings.JitterProbability)
                strength = Math.Clamp(strength * (1f + EngineRandom.Range(-settings.JitterAmount, settings.JitterAmount)), 0f, 1f);
            float mix = Math.Clamp(settings.SecondaryMix, 0f, 1f);
            if (mix > 0f)
            {
                secondary = band < 0.5f ? index - 1 : index + 1;
                if (secondary < 0 || secondary >= n) secondary = -1;
                else secondaryStrength = strength * mix;
            }
        }
        if (_viseme >= 0 && _viseme != index && _viseme != secondary) Release(Visemes[_viseme], 1f);
        if (_secondary >= 0 && _secondary != index && _secondary != secondary) Release(Visemes[_secondary], 1f);
        Request(Visemes[index], strength);
        if (secondary >= 0) Request(Visemes[secondary], secondaryStrength);
        _viseme = index;
        _secondary = secondary;
        CurrentStrength = strength;
    }

    private void Close(float offScale)
    {
        if (_viseme >= 0 && _viseme < Visemes.Count) Release(Visemes[_viseme], offScale);
        if (_secondary >= 0 && _secondary < Visemes.Count) Release(Visemes[_secondary], offScale);
        _viseme = _secondary = -1;
        CurrentStrength = 0;
    }

    private void Request(Expression viseme, float strength)
    {
        var q = _queue!.LipSyncQueue;
        var settings = _settings;
        foreach (var c in viseme.Components)
        {
            float amount = strength;
            if (settings.UseTimingOverride && c is ShapeComponent) amount = Math.Clamp(strength * (1f + settings.GlobalNuanceBalance), 0f, 1f);
            if (q.IsActive(c) && q.SetAmount(c, amount)) continue;
            q.Add(c, amount, TimingOf(c, 1f), held: true);
        }
    }

    private void Release(Expression viseme, float offScale)
    {
        var q = _queue;
        if (q == null) return;
        foreach (var c in viseme.Components)
        {
            if (!q.LipSyncQueue.IsActive(c)) continue;
            // Re-add with the closing timing so the off time in force is the one that applies now.
            float value = q.LipSyncQueue.ValueOf(c);
            var t = TimingOf(c, offScale);
            q.LipSyncQueue.Add(c, value, new ExpressionTiming(0f, 0f, t.Off), held: false);
        }
    }

    private ExpressionTiming TimingOf(ExpressionComponent c, float offScale)
    {
        var t = c.Timing;
        var settings = _settings;
        if (!settings.UseTimingOverride) return t with { Off = t.OffTime * offScale };
        return new ExpressionTiming(settings.GlobalOnTime, t.HoldTime, t.OffTime * Math.Max(0f, 1f + settings.GlobalOffBalance) * offScale);
    }

    private void LookUp()
    {
        if (_lookedUp) return;
        _lookedUp = true;
        _queue ??= GetComponent<QueueProcessor>();
        _silence ??= GetComponent<SilenceAnalyser>();
    }

    /// <summary>Makes the analyser look for its queue processor and silence analyser again (after components were added).</summary>
    public void Refresh() { _lookedUp = false; _silence = null; }

    /// <summary>The RMS of a block (0 for an empty one).</summary>
    public static float Rms(ReadOnlySpan<float> block)
    {
        if (block.Length == 0) return 0;
        double sum = 0;
        foreach (var v in block) sum += (double)v * v;
        return (float)Math.Sqrt(sum / block.Length);
    }

    /// <summary>
    /// Reads a static clip at the reading: cyclically when the source loops; otherwise what the clip
    /// holds from there, and silence after its end (which is what will be heard).
    /// </summary>
    private bool ReadClip(float[] data, int reading)
    {
        var source = AudioSource;
        var clip = source?.Clip;
        if (clip == null || clip.IsStreamed) return false;
        if (source!.Loop) return clip.GetData(data, reading);
        long held = ((long)clip.Samples - reading) * clip.Channels;
        if (held <= 0) { Array.Clear(data); return true; }
        if (!clip.GetData(data, reading)) return false;
        if (held < data.Length) data.AsSpan((int)held).Clear();
        return true;
    }
}
