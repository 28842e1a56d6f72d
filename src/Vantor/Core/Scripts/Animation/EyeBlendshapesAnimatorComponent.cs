using Engine;
using Engine.Rendering;

namespace Modules.Animation;

/// <summary>References for the eyes, set on the avatar template: the main mesh and the two eye bones. No behaviour.</summary>
public sealed class EyeBlendshapesAnimatorComponent : Component
{
    public SkinnedMeshRenderer? MainMesh { get; set; }
    public Transform? LeftEyeBone { get; set; }
    public Transform? RightEyeBone { get; set; }
}
