using Engine;
using Engine.Rendering;

namespace Modules.Animation;

/// <summary>
/// Copies, every frame after animation, the blend-shape weights of one skinned mesh to other skinned
/// meshes that have shapes of the same names; shapes a target lacks are skipped, target shapes the
/// source lacks keep their weights. One name look-up per source shape and target each frame.
/// </summary>
public sealed class BlendshapeSynchronizerComponent : Component
{
    private SkinnedMeshRenderer? _copyFrom;
    private SkinnedMeshRenderer?[] _copyTo = Array.Empty<SkinnedMeshRenderer?>();

    public SkinnedMeshRenderer? CopyFrom { get => _copyFrom; set => _copyFrom = value; }
    public SkinnedMeshRenderer?[] CopyTo { get => _copyTo; set => _copyTo = value ?? Array.Empty<SkinnedMeshRenderer?>(); }

    protected override void LateUpdate() => CopyBlendShapes();

    private void CopyBlendShapes()
    {
        var source = _copyFrom;
        var mesh = source?.SharedMesh;
        if (source == null || mesh == null || source.IsDestroyed) return;
        for (int i = 0; i < mesh.BlendShapeCount; i++)
        {
            string name = mesh.GetBlendShapeName(i);
            int from = mesh.GetBlendShapeIndex(name);
            foreach (var target in _copyTo)
            {
                if (target == null || target.IsDestroyed) continue;
                int to = target.GetBlendShapeIndex(name);
                if (from >= 0 && to >= 0) target.SetBlendShapeWeight(to, source.GetBlendShapeWeight(from));
            }
        }
    }
}
