using System.Text.Json.Nodes;
using Engine.Content;

namespace Engine.LipSync;

/// <summary>
/// The silence analyser's settings: what a preset configures, what an avatar template stores under
/// these names, and what the analyser reads on every look-ahead. A template's record is read once, at
/// load (<see cref="Read"/>); each instance gets its own copy.
/// </summary>
public sealed record SilenceAnalyserSettings
{
    private int _bufferSize = 512;

    /// <summary>Buffer size: values looked ahead after the analysis block (0 to 65,536).</summary>
    public int BufferSize { get => _bufferSize; set => _bufferSize = Math.Clamp(value, 0, 1 << 16); }

    /// <summary>
    /// Silence threshold (0..1): the weighted share of quiet values (below the analyser's low cut-off)
    /// in the part of the look-ahead after the start point at which it counts as silence.
    /// </summary>
    public float SilenceThreshold { get; set; } = 0.9f;

    /// <summary>
    /// Timing start point (0..1): where in the look-ahead the sound must have ended for the mouth to close
    /// now. 0 closes only once the silence has reached the block; 0.4 closes when the word ends within
    /// the first 40 % of the look-ahead.
    /// </summary>
    public float TimingStartPoint { get; set; } = 0.4f;

    /// <summary>
    /// Timing end variance (0..1): the share of the usual off time over which a mouth closed for silence
    /// ahead eases shut, so that it is closed by the time the silence is heard.
    /// </summary>
    public float TimingEndVariance { get; set; } = 0.7f;

    /// <summary>
    /// Silence sample weight (0..1): each value of the checked part counts this much less than the one
    /// before it, so the values nearest the playhead decide. 1 counts all alike.
    /// </summary>
    public float SilenceSampleWeight { get; set; } = 0.98f;

    /// <summary>The settings stored in <paramref name="stored"/>; an absent one keeps its default.</summary>
    public static SilenceAnalyserSettings Read(ContentJson stored)
    {
        var s = new SilenceAnalyserSettings();
        s.BufferSize = stored.WholeNumber(nameof(BufferSize), s.BufferSize);
        s.SilenceThreshold = stored.Number(nameof(SilenceThreshold), s.SilenceThreshold);
        s.TimingStartPoint = stored.Number(nameof(TimingStartPoint), s.TimingStartPoint);
        s.TimingEndVariance = stored.Number(nameof(TimingEndVariance), s.TimingEndVariance);
        s.SilenceSampleWeight = stored.Number(nameof(SilenceSampleWeight), s.SilenceSampleWeight);
        return s;
    }

    /// <summary>Every setting under its name, in the order <see cref="Read"/> lists them.</summary>
    public JsonObject Write() => new()
    {
        [nameof(BufferSize)] = BufferSize,
        [nameof(SilenceThreshold)] = SilenceThreshold,
        [nameof(TimingStartPoint)] = TimingStartPoint,
        [nameof(TimingEndVariance)] = TimingEndVariance,
        [nameof(SilenceSampleWeight)] = SilenceSampleWeight,
    };
}
