namespace Corvelan.Testing.Toggles;

/// <summary>The switches a tester can flip to show and hide parts of the avatar and the scene's effects.</summary>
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
