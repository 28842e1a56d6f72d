namespace Corvelan.Testing.Toggles;

/// <summary>Named switches that show and hide avatar parts and scene effects while testing.</summary>
public enum ETestingToggle
{
    None = 0,
    Hair = 1,
    Face = 2,
    Outfit = 3,
    EyesTeethTongue = 4,
    PostProcessing = 5,
    Wrinkles = 6,
}
