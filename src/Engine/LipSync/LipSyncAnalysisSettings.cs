using System.Text.Json.Nodes;
using Engine.Content;

namespace Engine.LipSync;

/// <summary>
/// The lip-sync analyser's settings: what a preset configures, what an avatar template stores under
/// these names, and what the analyser reads on every analysis. A template's record is read once, at
/// load (<see cref="Read"/>); each instance gets its own copy.
/// </summary>
public sealed record LipSyncAnalysisSettings
{
    private int _blockSize = 512;
    private float _interval = 0.08f;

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

    /// <summary>The settings stored in <paramref name="stored"/>; an absent one keeps its default.</summary>
    public static LipSyncAnalysisSettings Read(ContentJson stored)
    {
        var s = new LipSyncAnalysisSettings();
        s.BlockSize = stored.WholeNumber(nameof(BlockSize), s.BlockSize);
        s.AnalysisInterval = stored.Number(nameof(AnalysisInterval), s.AnalysisInterval);
        s.EmphasisTrigger = stored.Number(nameof(EmphasisTrigger), s.EmphasisTrigger);
        s.AutoAdjustAnalysis = stored.Flag(nameof(AutoAdjustAnalysis), s.AutoAdjustAnalysis);
        s.AutoAdjustMicrophone = stored.Flag(nameof(AutoAdjustMicrophone), s.AutoAdjustMicrophone);
        s.PeakHalfLife = stored.Number(nameof(PeakHalfLife), s.PeakHalfLife);
        s.LowCutoff = stored.Number(nameof(LowCutoff), s.LowCutoff);
        s.HighCutoff = stored.Number(nameof(HighCutoff), s.HighCutoff);
        s.AdvancedDynamics = stored.Flag(nameof(AdvancedDynamics), s.AdvancedDynamics);
        s.PrimaryBias = stored.Number(nameof(PrimaryBias), s.PrimaryBias);
        s.Jitter = stored.Flag(nameof(Jitter), s.Jitter);
        s.JitterAmount = stored.Number(nameof(JitterAmount), s.JitterAmount);
        s.JitterProbability = stored.Number(nameof(JitterProbability), s.JitterProbability);
        s.SecondaryMix = stored.Number(nameof(SecondaryMix), s.SecondaryMix);
        s.UseTimingOverride = stored.Flag(nameof(UseTimingOverride), s.UseTimingOverride);
        s.GlobalOnTime = stored.Number(nameof(GlobalOnTime), s.GlobalOnTime);
        s.GlobalOffBalance = stored.Number(nameof(GlobalOffBalance), s.GlobalOffBalance);
        s.GlobalNuanceBalance = stored.Number(nameof(GlobalNuanceBalance), s.GlobalNuanceBalance);
        return s;
    }

    /// <summary>Every setting under its name, in the order <see cref="Read"/> lists them.</summary>
    public JsonObject Write() => new()
    {
        [nameof(BlockSize)] = BlockSize,
        [nameof(AnalysisInterval)] = AnalysisInterval,
        [nameof(EmphasisTrigger)] = EmphasisTrigger,
        [nameof(AutoAdjustAnalysis)] = AutoAdjustAnalysis,
        [nameof(AutoAdjustMicrophone)] = AutoAdjustMicrophone,
        [nameof(PeakHalfLife)] = PeakHalfLife,
        [nameof(LowCutoff)] = LowCutoff,
        [nameof(HighCutoff)] = HighCutoff,
        [nameof(AdvancedDynamics)] = AdvancedDynamics,
        [nameof(PrimaryBias)] = PrimaryBias,
        [nameof(Jitter)] = Jitter,
        [nameof(JitterAmount)] = JitterAmount,
        [nameof(JitterProbability)] = JitterProbability,
        [nameof(SecondaryMix)] = SecondaryMix,
        [nameof(UseTimingOverride)] = UseTimingOverride,
        [nameof(GlobalOnTime)] = GlobalOnTime,
        [nameof(GlobalOffBalance)] = GlobalOffBalance,
        [nameof(GlobalNuanceBalance)] = GlobalNuanceBalance,
    };
}
