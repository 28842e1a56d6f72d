using Engine;
using Engine.Rendering;
using Modules.SceneSetup;

namespace Corvelan.Common.Avatars;

/// <summary>
/// One avatar content package: the holders of its character, animation and environment records, and
/// the material of the camera post-processing surface. Read only; the content system owns it.
/// </summary>
public sealed class AvatarAddressable : DataAsset
{
    public const string FILE_NAME = "Avatar";

    public CharacterDataScriptableObject? CharacterData;
    public AnimationsDataScriptableObject? AnimationsData;
    public EnvironmentDataScriptableObject? EnvironmentData;
    /// <summary>Material of the post-processing surface; null when the package has none.</summary>
    public Material? PostProcessing;
}
