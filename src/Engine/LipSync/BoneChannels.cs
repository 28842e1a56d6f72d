namespace Engine.LipSync;

/// <summary>Which parts of a bone pose a bone component drives; the others keep the animated pose.</summary>
[Flags]
public enum BoneChannels
{
    None = 0,
    Position = 1,
    Rotation = 2,
    Scale = 4,
}
