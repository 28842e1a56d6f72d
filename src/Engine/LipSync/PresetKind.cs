namespace Engine.LipSync;

/// <summary>What a preset configuration builds: the lip-sync analyser's visemes or the emote processor's emotes.</summary>
public enum PresetKind
{
    LipSync,
    EmoteProcessor,
}
