using System.Numerics;

namespace ContentBuilder;

public enum HairStyle { Bob, Short }

/// <summary>A gentle colour grade for the post-processing surface: saturation and contrast around 1, warmth and vignette around 0.</summary>
public sealed record ColorGrade(float Saturation, float Contrast, float Warmth, float Vignette)
{
    /// <summary>The engine's colour-grade shader.</summary>
    public const string ShaderName = "PostProcessing/ColorGrade";
}

/// <summary>The look of one avatar variant: proportions, palette and hair.</summary>
public sealed record AvatarStyle
{
    public required string Key { get; init; }
    public required string DisplayName { get; init; }
    public required HairStyle Hair { get; init; }
    public float ShoulderHalfWidth { get; init; } = 0.165f;
    public float NeckRadius { get; init; } = 0.041f;
    public float JawTaper { get; init; } = 0.30f;
    public float BrowThickness { get; init; } = 1f;
    public float LashLength { get; init; } = 1f;
    public float LipFullness { get; init; } = 1f;
    public float Chest { get; init; } = 0f;
    public required Vector3 Skin { get; init; }
    public required Vector3 LipColor { get; init; }
    public required Vector3 HairColor { get; init; }
    public required Vector3 Iris { get; init; }
    public required Vector3 Top { get; init; }
    public required Vector3 TopAccent { get; init; }
    public required Vector3 Trousers { get; init; }
    public required Vector3 ShoeColor { get; init; }
    public required string Environment { get; init; }
    /// <summary>The avatar's post-processing grade; null for none.</summary>
    public ColorGrade? PostProcessing { get; init; }
    /// <summary>The lesson adds its reflection probe around this avatar.</summary>
    public bool EnableBetterReflections { get; init; }
    /// <summary>The limits of the body-trimming shader on the sweater; null for an avatar without body trimming.</summary>
    public BodyTrimLimits? BodyTrim { get; init; }

    /// <summary>A warm, friendly tutor with a brown bob and a teal sweater.</summary>
    public static AvatarStyle Mia { get; } = new()
    {
        Key = "Avatar_Persona01",
        DisplayName = "Mia",
        Hair = HairStyle.Bob,
        Skin = MathX.Hex(0xF3C7A6),
        LipColor = MathX.Hex(0xC96F6A),
        HairColor = MathX.Hex(0x6B3E26),
        Iris = MathX.Hex(0x6E4B2A),
        Top = MathX.Hex(0x2F8F8A),
        TopAccent = MathX.Hex(0xF2EDE4),
        Trousers = MathX.Hex(0x34405A),
        ShoeColor = MathX.Hex(0xE9E4DA),
        Chest = 1f,
        LashLength = 1f,
        BrowThickness = 1.3f,
        LipFullness = 0.7f,
        JawTaper = 0.24f,
        Environment = "lesson_room",
        PostProcessing = new ColorGrade(Saturation: 1.12f, Contrast: 1.06f, Warmth: 0.035f, Vignette: 0.35f),
    };

    /// <summary>A second tutor: broader build, short dark hair, mustard jumper, deeper skin tone.</summary>
    public static AvatarStyle Leo { get; } = new()
    {
        Key = "Avatar_Persona02",
        DisplayName = "Leo",
        Hair = HairStyle.Short,
        ShoulderHalfWidth = 0.185f,
        NeckRadius = 0.048f,
        JawTaper = 0.2f,
        BrowThickness = 1.8f,
        LashLength = 0.55f,
        LipFullness = 0.6f,
        Skin = MathX.Hex(0xB97E5A),
        LipColor = MathX.Hex(0x9A5A4C),
        HairColor = MathX.Hex(0x35261E),
        Iris = MathX.Hex(0x3E5A73),
        Top = MathX.Hex(0xD6AE3A),
        TopAccent = MathX.Hex(0x3B3B44),
        Trousers = MathX.Hex(0x4A4F45),
        ShoeColor = MathX.Hex(0x5B3A29),
        Environment = "study_nook",
        EnableBetterReflections = true,
    };

    public static IReadOnlyList<AvatarStyle> All { get; } = new[] { Mia, Leo };
}
