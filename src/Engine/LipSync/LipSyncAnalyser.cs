using Engine.Audio;

namespace Engine.LipSync;

/// <summary>
/// Audio-driven visemes. While its audio source plays, every frame it reads the samples at its reading
/// of the playhead through <see cref="SampleReader"/> (one analysis block, followed by the silence
/// analyser's look-ahead when the object has one), measures the block's level and turns it into a
/// viseme request on the queue processor's lip-sync queue. The reading leads the playhead by
/// <see cref="Lead"/>, the time a requested viseme needs to reach half of its weight, so that the
/// mouth is seen half open when the sound is heard, not that much later:
/// - the level is the block's RMS, scaled so that the loudest recent speech is 1 (with
///   <see cref="AutoAdjustAnalysis"/>) or so that a full-scale sine is 1 (without);
/// - below <see cref="LowCutoff"/> the mouth closes; between the low and the high cut-off the level
///   picks one of <see cref="Visemes"/>, in their order (least open first), the top one from the high
///   cut-off on;
/// - the chosen viseme is held until another is chosen or the mouth closes. A new choice is made
///   every <see cref="AnalysisInterval"/> seconds while the mouth is open; opening from a closed mouth
///   and closing are decided on the frame the block shows them, so neither waits for the interval.
/// </summary>
public class LipSyncAnalyser : Component
{
    /// <summary>Level of a full-scale sine's RMS, the unit of the level without automatic adjustment.</summary>
    private const float SineRms = 0.70710677f;
    /// <summary>The lowest scale the automatic adjustment uses, so near-silence is not blown up into speech.</summary>
    private const float MinAdjustedPeak = 0.01f;

    private float[] _block = Array.Empty<float>();
    private int _blockSize = 512;
    private float _interval = 0.08f;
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

    /// <summary>Values in one analysis block (16 to 65,536; 512 by default).</summary>
    public int BlockSize { get => _blockSize; set => _blockSize = Math.Clamp(value, 16, 1 << 16); }

    /// <summary>
    /// Analysis update delay: seconds of game time between two viseme choices while the mouth is open.
    /// Shorter changes shape more often; longer holds each shape for a syllable. Values that are not
    /// positive are ignored.
    /// </summary>
    public float AnalysisInterval
    {
        get => _interval;
        set { if (float.IsFinite(value) && value > 0) _interval = value; }
    }

    /// <summary>The visemes, least open first. The analyser triggers them; it does not own their bones or shapes.</summary>
    public List<Expression> Visemes { get; } = new();

    /// <summary>The mesh-name patterns the visemes' blend shapes were bound with, kept so a stored rig binds the same way.</summary>
    public List<string> MeshSearches { get; } = new();

    /// <summary>
    /// Emphasis trigger (0..1): the emote processor fires its emphasis emotes each time the level rises
    /// above this value. 0 fires them at every start of speech after a pause.
    /// </summary>
    public float EmphasisTrigger { get; set; }

    /// <summary>
    /// Automatic analysis adjustment: the level is measured against the loudest speech of the last few
    /// seconds (which falls back by half every <see cref="PeakHalfLife"/> seconds), so quiet and loud
    /// voices use the whole range of visemes. Off: the level is the RMS against a full-scale sine.
    /// </summary>
    public bool AutoAdjustAnalysis { get; set; } = true;

    /// <summary>
    /// Automatic microphone adjustment: the same adjustment for live microphone input. The package takes
    /// no microphone input, so this only travels with the configuration.
    /// </summary>
    public bool AutoAdjustMicrophone { get; set; }

    /// <summary>Seconds in which the remembered peak of the automatic adjustment falls to half.</summary>
    public float PeakHalfLife { get; set; } = 2f;

    /// <summary>Low cut-off (0..1): levels below it close the mouth; at it the first viseme opens.</summary>
    public float LowCutoff { get; set; } = 0.015f;

    /// <summary>High cut-off (0..1): levels at or above it choose the most open viseme at full strength.</summary>
    public float HighCutoff { get; set; } = 0.75f;

    /// <summary>
    /// Advanced dynamics: the chosen viseme opens in proportion to where the level lies inside the
    /// viseme's band, from <see cref="PrimaryBias"/> at the band's bottom to full at its top, and its
    /// neighbour mixes in by <see cref="SecondaryMix"/>. Off: every chosen viseme opens fully, alone.
    /// </summary>
    public bool AdvancedDynamics { get; set; }

    /// <summary>Advanced dynamics primary bias (0..1): how far a viseme opens at the bottom of its band.</summary>
    public float PrimaryBias { get; set; } = 0.5f;

    /// <summary>Advanced dynamics jitter: when on, a choice's strength is varied at random (see <see cref="JitterAmount"/>).</summary>
    public bool Jitter { get; set; }

    /// <summary>Jitter amount (0..1): the largest change of strength, up or down, as a share of the strength.</summary>
    public float JitterAmount { get; set; } = 0.1f;

    /// <summary>Jitter probability (0..1): the share of choices that are varied.</summary>
    public float JitterProbability { get; set; } = 0.2f;

    /// <summary>
    /// Advanced dynamics secondary mix (0..1): the strength, relative to the chosen viseme's, at which the
    /// neighbouring viseme nearest the level (the one below in the band's lower half, above in its upper
    /// half) plays with it. 0 plays the chosen viseme alone.
    /// </summary>
    public float SecondaryMix { get; set; }

    /// <summary>Timing override: when on, the three global values below replace the visemes' own timing.</summary>
    public bool UseTimingOverride { get; set; }

    /// <summary>Global on time (seconds): every viseme component eases in over this time.</summary>
    public float GlobalOnTime { get; set; } = 0.1f;

    /// <summary>Global off balance (−1..1): every component's off time is scaled by 1 + this (−0.18 closes 18 % faster).</summary>
    public float GlobalOffBalance { get; set; }

    /// <summary>
    /// Global nuance balance (−1..1): the blend-shape components of each viseme (its nuances beside the
    /// jaw) play at 1 + this of their amount; bone components are not changed.
    /// </summary>
    public float GlobalNuanceBalance { get; set; }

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
        int ahead = silence?.BufferSize ?? 0;
        if (_block.Length != _blockSize + ahead) _block = new float[_blockSize + ahead];
        bool ok;
        try { ok = SampleReader(_block, Reading()); }
        catch (Exception e) { EngineLog.LogException(e); ok = false; }
        if (!ok) Array.Clear(_block);

        float rms = Rms(_block.AsSpan(0, _blockSize));
        float scale = Scale(rms);
        float level = Math.Clamp(rms / scale, 0f, 1f);
        MouthLevel = level;
        AnalysisCount++;

        bool quietAhead = silence != null && silence.IsSilenceAhead(_block.AsSpan(_blockSize, ahead), LowCutoff * scale / SineRms);
        if (level < LowCutoff || quietAhead)
        {
            if (_viseme >= 0) Close(quietAhead && level >= LowCutoff ? silence!.TimingEndVariance : 1f);
        }
        else if (_viseme < 0 || _sinceChoice >= _interval)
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
        if (!AutoAdjustAnalysis) return SineRms;
        float dt = Time.DeltaTime;
        if (_peak > 0 && PeakHalfLife > 0 && dt > 0) _peak *= MathF.Pow(0.5f, dt / PeakHalfLife);
        if (rms > _peak) _peak = rms;
        return Math.Max(_peak, MinAdjustedPeak);
    }

    private void Choose(float level)
    {
        _sinceChoice = 0;
        int n = Visemes.Count;
        if (n == 0 || _queue == null) return;
        float span = HighCutoff - LowCutoff;
        float x = span > 0 ? Math.Clamp((level - LowCutoff) / span, 0f, 1f) : 1f;
        int index = Math.Min(n - 1, (int)(x * n));
        float band = Math.Clamp(x * n - index, 0f, 1f);
        if (x >= 1f) band = 1f;
        float strength = 1f;
        int secondary = -1;
        float secondaryStrength = 0f;
        if (AdvancedDynamics)
        {
            float bias = Math.Clamp(PrimaryBias, 0f, 1f);
            strength = bias + (1f - bias) * band;
            if (Jitter && EngineRandom.Value < JitterProbability)
                strength = Math.Clamp(strength * (1f + EngineRandom.Range(-JitterAmount, JitterAmount)), 0f, 1f);
            float mix = Math.Clamp(SecondaryMix, 0f, 1f);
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
        foreach (var c in viseme.Components)
        {
            float amount = strength;
            if (UseTimingOverride && c is ShapeComponent) amount = Math.Clamp(strength * (1f + GlobalNuanceBalance), 0f, 1f);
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
        if (!UseTimingOverride) return t with { Off = t.OffTime * offScale };
        return new ExpressionTiming(GlobalOnTime, t.HoldTime, t.OffTime * Math.Max(0f, 1f + GlobalOffBalance) * offScale);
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
