using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Corvelan.Common.BodyTrim;

/// <summary>
/// Prepares a mesh for the body-trimming shader: a copy of the source mesh whose UV channel 2
/// holds, per vertex, its distance from the neck and its height and sideways offset from it, given
/// to the renderer in place of the source. The vertices are measured where the renderer puts them in
/// the world, so a mesh authored z-up (under a turned node) and one authored y-up both get heights
/// along the world's up. The source mesh is left as it is.
/// </summary>
public sealed class BodyTrimMeshModifier : Component
{
    /// <summary>The UV channel that carries the neck data.</summary>
    public const int NeckUvChannel = Engine.Rendering.BodyTrimShader.NeckUvChannel;
    public const string MeshSuffix = "_WithNeckUV";

    private SkinnedMeshRenderer? _skinnedMeshRenderer;
    private Mesh? _mesh;
    private Transform? _neck;

    /// <summary>Sets what the component works on (done by the content that carries it).</summary>
    public void Configure(SkinnedMeshRenderer skinnedMeshRenderer, Mesh mesh, Transform neck)
    {
        _skinnedMeshRenderer = skinnedMeshRenderer;
        _mesh = mesh;
        _neck = neck;
    }

    /// <summary>
    /// The preparation step: writes the neck data into a new copy and gives it to the renderer.
    /// Returns the copy, or null (with a warning) when the component is not configured.
    /// </summary>
    public Mesh? Modify()
    {
        if (_skinnedMeshRenderer == null || _mesh == null || _neck == null)
        {
            EngineLog.LogWarning($"Body trim on '{Name}': renderer, mesh and neck must all be set; nothing is prepared");
            return null;
        }
        var copy = new Mesh(_mesh) { Name = _mesh.Name + MeshSuffix };
        var vertices = copy.Vertices;
        var n = _neck.Position;
        var toWorld = _skinnedMeshRenderer.Transform;
        var values = new Vector4[vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
        {
            var d = toWorld.TransformPoint(vertices[i]) - n;
            values[i] = new Vector4(d.Length(), d.Y, d.X, 0f);
        }
        copy.SetUVs(NeckUvChannel, values);
        _skinnedMeshRenderer.SharedMesh = copy;
        return copy;
    }
}
