using static ContentBuilder.MathX;

namespace ContentBuilder;

/// <summary>Avatars that exist only as catalog packages (not under avatars/): persona 08 and the preview package.</summary>
public static class CatalogStyles
{
    /// <summary>
    /// Persona 08, the avatar that personas without a game-ready model are shown as: auburn bob, plum
    /// cardigan; the cardigan is drawn with the body-trimming shader.
    /// </summary>
    public static AvatarStyle Ada { get; } = AvatarStyle.Mia with
    {
        Key = "Avatar_Persona08",
        DisplayName = "Ada",
        Skin = Hex(0xE0AC8A),
        LipColor = Hex(0xB5645E),
        HairColor = Hex(0xA0482A),
        Iris = Hex(0x4F6B3A),
        Top = Hex(0x6B3F73),
        TopAccent = Hex(0xE8D9C0),
        Trousers = Hex(0x2E3440),
        ShoeColor = Hex(0x3B2B25),
        ShoulderHalfWidth = 0.158f,
        JawTaper = 0.27f,
        BrowThickness = 1.1f,
        LipFullness = 0.85f,
        Environment = "study_nook",
        BodyTrim = BodyTrimLimits.Sweater,
    };

    /// <summary>
    /// What the preview catalog puts under persona 01's key: the same tutor in bright orange with silver
    /// hair in the other room, so a preview run is told from production at a glance.
    /// </summary>
    public static AvatarStyle MiaPreview { get; } = AvatarStyle.Mia with
    {
        DisplayName = "Mia (preview)",
        HairColor = Hex(0xC8CCD2),
        Top = Hex(0xF07A1A),
        TopAccent = Hex(0x1E2A3A),
        Environment = "study_nook",
    };
}
