namespace Engine.LipSync;

/// <summary>
/// Advanced-dynamics silence analyser: looks ahead of the lip-sync analyser's block in the buffered
/// samples, so that the mouth starts closing as a word ends instead of one analysis late. The lip-sync
/// analyser on the same object reads <see cref="SilenceAnalyserSettings.BufferSize"/> more values after
/// its own block and asks <see cref="IsSilenceAhead"/> about them; while the answer is yes the mouth
/// closes (over the off time scaled by <see cref="SilenceAnalyserSettings.TimingEndVariance"/>) and does not open. Pure arithmetic on a span: no allocation.
/// </summary>
public sealed class SilenceAnalyser : Component
{
    private SilenceAnalyserSettings _settings = new();

    /// <summary>The look-ahead's settings, read on every analysis; see each setting there.</summary>
    public SilenceAnalyserSettings Settings
    {
        get => _settings;
        set => _settings = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>True when the look-ahead (values after the analysis block) is silent from the start point on.</summary>
    public bool IsSilenceAhead(ReadOnlySpan<float> ahead, float quietBelow)
    {
        if (ahead.Length == 0) return false;
        var settings = _settings;
        int start = (int)(Math.Clamp(settings.TimingStartPoint, 0f, 1f) * ahead.Length);
        if (start >= ahead.Length) start = ahead.Length - 1;
        float decay = Math.Clamp(settings.SilenceSampleWeight, 0f, 1f);
        double weight = 1, quiet = 0, total = 0;
        for (int i = start; i < ahead.Length; i++)
        {
            total += weight;
            if (Math.Abs(ahead[i]) < quietBelow) quiet += weight;
            weight *= decay;
            if (weight < 1e-6) break;
        }
        return total > 0 && quiet / total >= settings.SilenceThreshold;
    }
}
