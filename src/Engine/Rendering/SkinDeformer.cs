using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Rendering;

/// <summary>
/// CPU blend shapes and linear-blend skinning. Blend shapes are applied first, then the bones.
/// Blend shapes are sparse: a change of weights restores only the vertices the shapes applied last
/// time moved (or copies the rest shape back when they moved much of it) and adds only the shapes
/// with a non-zero weight. Skinning runs the processor's widest
/// kernel over the mesh's prepared weights (<see cref="SkinLayout"/>, built once per mesh) with skin
/// matrices shared by every renderer of the same skeleton (<see cref="SkinMatrices"/>), taken
/// relative to the renderer's object, so moving the whole hierarchy does not recompute the vertices.
/// A renderer whose weights and skin matrices did not change does nothing. All buffers are reused:
/// a steady frame allocates nothing.
/// </summary>
internal sealed class SkinDeformer
{
    private Mesh? _mesh;
    private int _meshVersion = -1, _weightsVersion = -1, _matricesVersion = -1;
    private bool _valid;
    private SkinMatrices? _matrices;
    private Transform? _space;
    private SkinLayout? _layout;
    private Vector3[] _morphPositions = Array.Empty<Vector3>(), _morphNormals = Array.Empty<Vector3>();
    private Vector3[] _skinnedPositions = Array.Empty<Vector3>(), _skinnedNormals = Array.Empty<Vector3>();
    private Vector3[] _positions = Array.Empty<Vector3>(), _normals = Array.Empty<Vector3>();
    private int[] _applied = Array.Empty<int>();
    private int _appliedCount;

    /// <summary>The deformed positions, in the mesh's vertex order, in the renderer's local space.</summary>
    public ReadOnlySpan<Vector3> Positions => _positions;
    /// <summary>The deformed normals (the mesh's own, unchanged, when it has none for every vertex).</summary>
    public ReadOnlySpan<Vector3> Normals => _normals;
    public bool HasOutput { get; private set; }
    public int OutputVersion { get; private set; }

    /// <summary>The kernel the skinning runs; the processor's best unless a test chooses.</summary>
    public SkinKernel Kernel { get; set; } = SkinKernels.Best;

    public void Invalidate() => _valid = false;

    public bool Update(SkinnedMeshRenderer r, Mesh mesh)
    {
        var bones = r.BonesRaw;
        bool skinned = mesh.BoneWeightsRaw.Length == mesh.VertexCount && mesh.VertexCount > 0 && bones.Length > 0;
        bool meshChanged = !_valid || mesh != _mesh || mesh.Version != _meshVersion;
        if (meshChanged) Prepare(mesh, skinned ? bones.Length : 0);

        bool skinChanged = false;
        if (skinned)
        {
            var space = SpaceOf(r.Transform);
            if (_matrices == null || space != _space)
            {
                _space = space;
                _matrices = SkinMatrices.For(bones, mesh.BindPosesRaw, space);
                _matricesVersion = -1;
            }
            _matrices.Refresh();
            skinChanged = _matrices.Version != _matricesVersion;
            _matricesVersion = _matrices.Version;
        }
        bool weightsChanged = meshChanged || r.WeightsVersion != _weightsVersion;
        if (!weightsChanged && !skinChanged) return false;

        _weightsVersion = r.WeightsVersion;
        bool shaped = mesh.Shapes.Count > 0;
        if (weightsChanged && shaped) ApplyBlendShapes(mesh, r.WeightsRaw);
        var restPositions = shaped ? _morphPositions : mesh.VerticesRaw;
        var restNormals = shaped ? _morphNormals : mesh.NormalsRaw;

        if (skinned)
        {
            SkinKernels.Run(Kernel, _layout!, _matrices!.Matrices, restPositions, restNormals, _skinnedPositions, _skinnedNormals);
            _positions = _skinnedPositions;
            _normals = _skinnedNormals.Length > 0 ? _skinnedNormals : mesh.NormalsRaw;
        }
        else
        {
            _positions = restPositions;
            _normals = restNormals;
        }
        HasOutput = true;
        OutputVersion++;
        return true;
    }

    /// <summary>
    /// The space the skin matrices are shared in: the renderer's parent while the renderer sits at its
    /// parent's origin unturned and unscaled (the usual case for an avatar's meshes), else the renderer itself.
    /// </summary>
    private static Transform SpaceOf(Transform t) =>
        t.Parent is { } parent && t.LocalPosition == Vector3.Zero && t.LocalRotation == Quaternion.Identity && t.LocalScale == Vector3.One
            ? parent : t;

    private void Prepare(Mesh mesh, int boneCount)
    {
        int n = mesh.VertexCount;
        bool normals = mesh.NormalsRaw.Length == n;
        _mesh = mesh;
        _meshVersion = mesh.Version;
        _valid = true;
        _matrices = null;
        _space = null;
        _appliedCount = 0;
        if (mesh.Shapes.Count > 0)
        {
            _morphPositions = (Vector3[])mesh.VerticesRaw.Clone();
            _morphNormals = normals ? (Vector3[])mesh.NormalsRaw.Clone() : Array.Empty<Vector3>();
            if (_applied.Length < mesh.Shapes.Count) _applied = new int[mesh.Shapes.Count];
        }
        else _morphPositions = _morphNormals = Array.Empty<Vector3>();
        if (boneCount > 0)
        {
            _layout = mesh.SkinLayoutFor(boneCount);
            if (_skinnedPositions.Length != n) _skinnedPositions = new Vector3[n];
            int nn = normals ? n : 0;
            if (_skinnedNormals.Length != nn) _skinnedNormals = new Vector3[nn];
        }
        else
        {
            _layout = null;
            _skinnedPositions = _skinnedNormals = Array.Empty<Vector3>();
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ApplyBlendShapes(Mesh mesh, float[] weights)
    {
        var shapes = mesh.Shapes;
        var restPositions = mesh.VerticesRaw;
        var restNormals = mesh.NormalsRaw;
        bool normals = _morphNormals.Length > 0;
        // Put back what the shapes applied last time moved; nothing else has left its rest place.
        // Shapes of a face overlap: when they moved a good part of the mesh between them, one
        // straight copy of the rest shape is cheaper than putting back vertex by vertex.
        long moved = 0;
        for (int i = 0; i < _appliedCount; i++) moved += shapes[_applied[i]].SparseIndices!.Length;
        if (moved * 4 >= restPositions.Length)
        {
            restPositions.AsSpan().CopyTo(_morphPositions);
            if (normals) restNormals.AsSpan().CopyTo(_morphNormals);
        }
        else
        {
            for (int i = 0; i < _appliedCount; i++)
            {
                foreach (int v in shapes[_applied[i]].SparseIndices!)
                {
                    _morphPositions[v] = restPositions[v];
                    if (normals) _morphNormals[v] = restNormals[v];
                }
            }
        }
        _appliedCount = 0;
        for (int s = 0; s < shapes.Count && s < weights.Length; s++)
        {
            if (weights[s] == 0f || shapes[s].Frames.Count == 0) continue;
            AddShape(shapes[s], weights[s], normals);
            _applied[_appliedCount++] = s;
        }
    }

    private void AddShape(BlendShape shape, float weight, bool normals)
    {
        var idx = shape.SparseIndices!;
        // Pick the frame pair around the weight: below the first frame, scale it from zero;
        // between frames, blend them; past the last, extrapolate the last.
        var frames = shape.Frames;
        int hi = 0;
        while (hi < frames.Count - 1 && weight > frames[hi].Weight) hi++;
        float wHi = frames[hi].Weight;
        float kHi, kLo = 0f;
        int lo = hi - 1;
        if (lo < 0) kHi = wHi == 0f ? 0f : weight / wHi;
        else
        {
            float wLo = frames[lo].Weight;
            float t = wHi == wLo ? 1f : (weight - wLo) / (wHi - wLo);
            kHi = t;
            kLo = 1f - t;
        }

        Add(idx, shape.SparsePositions![hi], shape.SparseNormals![hi], kHi, normals);
        if (lo >= 0 && kLo != 0f) Add(idx, shape.SparsePositions[lo], shape.SparseNormals[lo], kLo, normals);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Add(int[] idx, Vector3[] positions, Vector3[]? normals, float k, bool withNormals)
    {
        var pos = _morphPositions;
        for (int i = 0; i < idx.Length; i++) pos[idx[i]] += positions[i] * k;
        if (!withNormals || normals == null) return;
        var nrm = _morphNormals;
        for (int i = 0; i < idx.Length; i++) nrm[idx[i]] += normals[i] * k;
    }
}
