namespace Engine.LipSync;

/// <summary>
/// The analysis settings a preset gives the lip-sync analyser; the preset builder copies them onto it.
/// Each means what the analyser's property of the same name means.
/// </summary>
public sealed class LipSyncAnalysisSettings
{
    public float EmphasisTrigger { get; set; }
    public bool AutoAdjustAnalysis { get; set; } = true;
    public bool AutoAdjustMicrophone { get; set; }
    /// <summary>Seconds; the analyser's <see cref="LipSyncAnalyser.AnalysisInterval"/>.</summary>
    public float AnalysisUpdateDelay { get; set; } = 0.08f;
    public float LowCutoff { get; set; } = 0.015f;
    public float HighCutoff { get; set; } = 0.75f;
    public bool AdvancedDynamics { get; set; }
    public float PrimaryBias { get; set; } = 0.5f;
    public bool Jitter { get; set; }
    public float JitterAmount { get; set; } = 0.1f;
    public float JitterProbability { get; set; } = 0.2f;
    public float SecondaryMix { get; set; }

    public void ApplyTo(LipSyncAnalyser a)
    {
        a.EmphasisTrigger = EmphasisTrigger;
        a.AutoAdjustAnalysis = AutoAdjustAnalysis;
        a.AutoAdjustMicrophone = AutoAdjustMicrophone;
        a.AnalysisInterval = AnalysisUpdateDelay;
        a.LowCutoff = LowCutoff;
        a.HighCutoff = HighCutoff;
        a.AdvancedDynamics = AdvancedDynamics;
        a.PrimaryBias = PrimaryBias;
        a.Jitter = Jitter;
        a.JitterAmount = JitterAmount;
        a.JitterProbability = JitterProbability;
        a.SecondaryMix = SecondaryMix;
    }
}
