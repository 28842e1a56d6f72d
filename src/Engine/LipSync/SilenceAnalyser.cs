namespace Engine.LipSync;

/// <summary>
/// Advanced-dynamics silence analyser: looks ahead of the lip-sync analyser's block in the buffered
/// samples, so that the mouth starts closing as a word ends instead of one analysis late. The lip-sync
/// analyser on the same object reads <see cref="BufferSize"/> more values after its own block and asks
/// <see cref="IsSilenceAhead"/> about them; while the answer is yes the mouth closes (over the off time
/// scaled by <see cref="TimingEndVariance"/>) and does not open. Pure arithmetic on a span: no allocation.
/// </summary>
public sealed class SilenceAnalyser : Component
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

    /// <summary>True when the look-ahead (values after the analysis block) is silent from the start point on.</summary>
    public bool IsSilenceAhead(ReadOnlySpan<float> ahead, float quietBelow)
    {
        if (ahead.Length == 0) return false;
        int start = (int)(Math.Clamp(TimingStartPoint, 0f, 1f) * ahead.Length);
        if (start >= ahead.Length) start = ahead.Length - 1;
        float decay = Math.Clamp(SilenceSampleWeight, 0f, 1f);
        double weight = 1, quiet = 0, total = 0;
        for (int i = start; i < ahead.Length; i++)
        {
            total += weight;
            if (Math.Abs(ahead[i]) < quietBelow) quiet += weight;
            weight *= decay;
            if (weight < 1e-6) break;
        }
        return total > 0 && quiet / total >= SilenceThreshold;
    }
}
