using System.Text.Json.Nodes;
using Engine.Content;

namespace Engine.LipSync;

/// <summary>
/// The emote processor's settings: what a preset configures, what an avatar template stores under
/// these names, and what the processor reads as it fires emotes. A template's record is read once, at
/// load (<see cref="Read"/>); each instance gets its own copy.
/// </summary>
public sealed record EmoteProcessorSettings
{
    /// <summary>Number of emphasis emotes per cycle: the most that one rise above the trigger fires (0: none).</summary>
    public int EmphasisEmotesPerCycle { get; set; } = 1;

    /// <summary>Random emotes: when on, the random timer fires emotes marked random.</summary>
    public bool RandomEmotes { get; set; }
    /// <summary>Random emote timer, minimum and maximum seconds between two random cycles.</summary>
    public float RandomTimerMin { get; set; } = 1f;
    public float RandomTimerMax { get; set; } = 2f;
    /// <summary>Chance per emote: on, each random emote is tried with <see cref="RandomChance"/>; off, one is picked per cycle.</summary>
    public bool ChancePerEmote { get; set; } = true;
    /// <summary>Random emotes per cycle: the most one random cycle fires (0: no limit).</summary>
    public int RandomEmotesPerCycle { get; set; }
    /// <summary>Random chance (0..1) that an emote (with chance per emote) or the cycle (without) fires.</summary>
    public float RandomChance { get; set; } = 0.5f;
    /// <summary>Random fraction: on, a random emote plays at a random share, from <see cref="RandomFractionBias"/> to 1, of its fraction.</summary>
    public bool RandomFraction { get; set; }
    public float RandomFractionBias { get; set; } = 0.5f;
    /// <summary>Random hold duration: on, a random emote holds for a random time between the minimum and maximum seconds.</summary>
    public bool RandomHoldDuration { get; set; }
    public float RandomHoldMin { get; set; } = 0.1f;
    public float RandomHoldMax { get; set; } = 0.5f;

    /// <summary>The settings stored in <paramref name="stored"/>; an absent one keeps its default.</summary>
    public static EmoteProcessorSettings Read(ContentJson stored)
    {
        var s = new EmoteProcessorSettings();
        s.EmphasisEmotesPerCycle = stored.WholeNumber(nameof(EmphasisEmotesPerCycle), s.EmphasisEmotesPerCycle);
        s.RandomEmotes = stored.Flag(nameof(RandomEmotes), s.RandomEmotes);
        s.RandomTimerMin = stored.Number(nameof(RandomTimerMin), s.RandomTimerMin);
        s.RandomTimerMax = stored.Number(nameof(RandomTimerMax), s.RandomTimerMax);
        s.ChancePerEmote = stored.Flag(nameof(ChancePerEmote), s.ChancePerEmote);
        s.RandomEmotesPerCycle = stored.WholeNumber(nameof(RandomEmotesPerCycle), s.RandomEmotesPerCycle);
        s.RandomChance = stored.Number(nameof(RandomChance), s.RandomChance);
        s.RandomFraction = stored.Flag(nameof(RandomFraction), s.RandomFraction);
        s.RandomFractionBias = stored.Number(nameof(RandomFractionBias), s.RandomFractionBias);
        s.RandomHoldDuration = stored.Flag(nameof(RandomHoldDuration), s.RandomHoldDuration);
        s.RandomHoldMin = stored.Number(nameof(RandomHoldMin), s.RandomHoldMin);
        s.RandomHoldMax = stored.Number(nameof(RandomHoldMax), s.RandomHoldMax);
        return s;
    }

    /// <summary>Every setting under its name, in the order <see cref="Read"/> lists them.</summary>
    public JsonObject Write() => new()
    {
        [nameof(EmphasisEmotesPerCycle)] = EmphasisEmotesPerCycle,
        [nameof(RandomEmotes)] = RandomEmotes,
        [nameof(RandomTimerMin)] = RandomTimerMin,
        [nameof(RandomTimerMax)] = RandomTimerMax,
        [nameof(ChancePerEmote)] = ChancePerEmote,
        [nameof(RandomEmotesPerCycle)] = RandomEmotesPerCycle,
        [nameof(RandomChance)] = RandomChance,
        [nameof(RandomFraction)] = RandomFraction,
        [nameof(RandomFractionBias)] = RandomFractionBias,
        [nameof(RandomHoldDuration)] = RandomHoldDuration,
        [nameof(RandomHoldMin)] = RandomHoldMin,
        [nameof(RandomHoldMax)] = RandomHoldMax,
    };
}
