namespace Engine.LipSync;

/// <summary>
/// The random-emote settings a preset gives the emote processor; the preset builder copies them onto
/// it. Each means what the processor's property of the same name means.
/// </summary>
public sealed class RandomEmoteSettings
{
    public float TimerMin { get; set; } = 1f;
    public float TimerMax { get; set; } = 2f;
    public bool RandomEmotes { get; set; }
    public bool ChancePerEmote { get; set; } = true;
    public int EmotesPerCycle { get; set; }
    public float RandomChance { get; set; } = 0.5f;
    public bool RandomFraction { get; set; }
    public float RandomFractionBias { get; set; } = 0.5f;
    public bool RandomHoldDuration { get; set; }
    public float HoldMin { get; set; } = 0.1f;
    public float HoldMax { get; set; } = 0.5f;

    public void ApplyTo(EmoteProcessor p)
    {
        p.RandomTimerMin = TimerMin;
        p.RandomTimerMax = TimerMax;
        p.RandomEmotes = RandomEmotes;
        p.ChancePerEmote = ChancePerEmote;
        p.RandomEmotesPerCycle = EmotesPerCycle;
        p.RandomChance = RandomChance;
        p.RandomFraction = RandomFraction;
        p.RandomFractionBias = RandomFractionBias;
        p.RandomHoldDuration = RandomHoldDuration;
        p.RandomHoldMin = HoldMin;
        p.RandomHoldMax = HoldMax;
    }
}
