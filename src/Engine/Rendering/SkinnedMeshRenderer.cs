using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Draws a mesh deformed by bones and blend shapes. Weights are on the 0..100 scale per shape.
/// The deformed vertices (in this object's local space) are computed on the CPU by
/// <see cref="UpdateDeformation"/>, only when a weight, a bone pose or the mesh changed.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private Mesh? _mesh;
    private Transform?[] _bones = Array.Empty<Transform?>();
    private float[] _weights = Array.Empty<float>();
    private readonly SkinDeformer _deformer = new();

    public Mesh? SharedMesh
    {
        get => _mesh;
        set
        {
            if (_mesh == value) return;
            _mesh = value;
            var w = new float[value?.BlendShapeCount ?? 0];
            Array.Copy(_weights, w, Math.Min(w.Length, _weights.Length));
            _weights = w;
            _deformer.Invalidate();
        }
    }

    /// <summary>A copy of the bone list (index = bone index of the mesh's bone weights).</summary>
    public Transform?[] Bones
    {
        get => (Transform?[])_bones.Clone();
        set { _bones = value == null ? Array.Empty<Transform?>() : (Transform?[])value.Clone(); _deformer.Invalidate(); }
    }

    public Transform? RootBone { get; set; }

    internal Transform?[] BonesRaw => _bones;

    /// <summary>The weight of a shape, or 0 for an index the mesh lacks.</summary>
    public float GetBlendShapeWeight(int index) => (uint)index < (uint)_weights.Length ? _weights[index] : 0f;

    /// <summary>Sets a shape's weight (0..100 scale); an index the mesh lacks is ignored with an error.</summary>
    public void SetBlendShapeWeight(int index, float weight)
    {
        if ((uint)index >= (uint)_weights.Length)
        {
            EngineLog.LogError($"{Name}: blend shape index {index} is out of range (mesh has {_weights.Length})");
            return;
        }
        if (!float.IsFinite(weight)) return;
        if (_weights[index] == weight) return;
        _weights[index] = weight;
        WeightsVersion++;
    }

    /// <summary>The index of a shape by name in the shared mesh, or -1.</summary>
    public int GetBlendShapeIndex(string name) => _mesh?.GetBlendShapeIndex(name) ?? -1;

    internal float[] WeightsRaw => _weights;
    internal int WeightsVersion { get; private set; }

    /// <summary>Recomputes the deformed vertices when needed; true when they changed.</summary>
    public bool UpdateDeformation() => _mesh != null && _deformer.Update(this, _mesh);

    /// <summary>The skinning kernel; the processor's best unless a test chooses another.</summary>
    internal SkinKernel Kernel { get => _deformer.Kernel; set { _deformer.Kernel = value; _deformer.Invalidate(); } }

    /// <summary>Deformed positions in this object's local space (the mesh's own when nothing deforms it).</summary>
    public ReadOnlySpan<Vector3> DeformedVertices => _deformer.HasOutput ? _deformer.Positions : _mesh?.VerticesRaw ?? default;
    public ReadOnlySpan<Vector3> DeformedNormals => _deformer.HasOutput ? _deformer.Normals : _mesh?.NormalsRaw ?? default;

    /// <summary>Rises whenever the deformed vertices change.</summary>
    public int DeformationVersion => _deformer.OutputVersion;

    /// <summary>Writes the current deformed shape into a mesh (positions and normals).</summary>
    public void BakeMesh(Mesh target)
    {
        UpdateDeformation();
        target.Vertices = DeformedVertices.ToArray();
        target.Normals = DeformedNormals.ToArray();
        if (_mesh != null) target.Triangles = _mesh.TrianglesRaw;
    }
}
