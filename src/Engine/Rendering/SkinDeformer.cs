using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// CPU blend shapes and linear-blend skinning. Blend shapes are applied first (sparse: only the
/// vertices a shape moves, only shapes with a non-zero weight), then the bones. Bone matrices are
/// taken relative to the renderer's object, so moving the whole hierarchy does not recompute the
/// vertices. All buffers are reused: a steady frame allocates nothing.
/// </summary>
internal sealed class SkinDeformer
{
    private Vector3[] _morphPos = Array.Empty<Vector3>();
    private Vector3[] _morphNrm = Array.Empty<Vector3>();
    private Matrix4x4[] _skin = Array.Empty<Matrix4x4>();
    private Matrix4x4[] _lastSkin = Array.Empty<Matrix4x4>();
    private int[] _boneVersions = Array.Empty<int>();
    private int _meshVersion = -1, _weightsVersion = -1, _ownerVersion = -1;
    private Mesh? _mesh;
    private bool _valid;
    private bool _morphed;

    public Vector3[] Positions { get; private set; } = Array.Empty<Vector3>();
    public Vector3[] Normals { get; private set; } = Array.Empty<Vector3>();
    public bool HasOutput { get; private set; }
    public int OutputVersion { get; private set; }

    public void Invalidate() => _valid = false;

    public bool Update(SkinnedMeshRenderer r, Mesh mesh)
    {
        var bones = r.BonesRaw;
        bool skinned = mesh.BoneWeightsRaw.Length == mesh.VertexCount && mesh.VertexCount > 0 && bones.Length > 0;
        bool meshChanged = !_valid || mesh != _mesh || mesh.Version != _meshVersion;
        bool weightsChanged = meshChanged || r.WeightsVersion != _weightsVersion;

        bool bonesChanged = meshChanged;
        if (skinned && !bonesChanged)
        {
            if (_boneVersions.Length != bones.Length) bonesChanged = true;
            else if (r.Transform.Version != _ownerVersion) bonesChanged = true;
            else
                for (int i = 0; i < bones.Length; i++)
                    if ((bones[i]?.Version ?? -1) != _boneVersions[i]) { bonesChanged = true; break; }
        }

        bool skinChanged = false;
        if (skinned && bonesChanged)
        {
            RecordVersions(r, bones);
            skinChanged = ComputeSkinMatrices(r, mesh, bones) || meshChanged;
        }

        if (!weightsChanged && !skinChanged) return false;

        if (meshChanged) Allocate(mesh);
        _mesh = mesh;
        _meshVersion = mesh.Version;
        _weightsVersion = r.WeightsVersion;
        _valid = true;

        // The morphed rest pose changes only with the weights (or the mesh); bones alone reuse it.
        if (weightsChanged) _morphed = ApplyBlendShapes(mesh, r.WeightsRaw);
        bool morphed = _morphed;
        var srcPos = morphed ? _morphPos : mesh.VerticesRaw;
        var srcNrm = morphed ? _morphNrm : mesh.NormalsRaw;

        if (skinned) Skin(mesh, srcPos, srcNrm);
        else if (morphed)
        {
            _morphPos.AsSpan().CopyTo(Positions);
            _morphNrm.AsSpan().CopyTo(Normals);
        }
        else
        {
            mesh.VerticesRaw.AsSpan().CopyTo(Positions);
            if (mesh.NormalsRaw.Length == Normals.Length) mesh.NormalsRaw.AsSpan().CopyTo(Normals);
        }
        HasOutput = true;
        OutputVersion++;
        return true;
    }

    private void RecordVersions(SkinnedMeshRenderer r, Transform?[] bones)
    {
        if (_boneVersions.Length != bones.Length) _boneVersions = new int[bones.Length];
        for (int i = 0; i < bones.Length; i++) _boneVersions[i] = bones[i]?.Version ?? -1;
        _ownerVersion = r.Transform.Version;
    }

    private void Allocate(Mesh mesh)
    {
        int n = mesh.VertexCount;
        if (Positions.Length != n)
        {
            Positions = new Vector3[n];
            Normals = new Vector3[n];
            _morphPos = new Vector3[n];
            _morphNrm = new Vector3[n];
        }
    }

    /// <summary>Fills the skin matrices; false when they equal the last ones (nothing moved relative to the renderer).</summary>
    private bool ComputeSkinMatrices(SkinnedMeshRenderer r, Mesh mesh, Transform?[] bones)
    {
        var bind = mesh.BindPosesRaw;
        if (_skin.Length != bones.Length)
        {
            _skin = new Matrix4x4[bones.Length];
            _lastSkin = new Matrix4x4[bones.Length];
            for (int i = 0; i < _lastSkin.Length; i++) _lastSkin[i] = new Matrix4x4(float.NaN, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0);
        }
        var toLocal = r.Transform.WorldToLocalMatrix;
        bool changed = false;
        for (int i = 0; i < bones.Length; i++)
        {
            var b = bones[i];
            var bp = i < bind.Length ? bind[i] : Matrix4x4.Identity;
            var m = b == null || b.IsDestroyed ? Matrix4x4.Identity : bp * b.LocalToWorldMatrix * toLocal;
            _skin[i] = m;
            if (!m.Equals(_lastSkin[i])) { changed = true; _lastSkin[i] = m; }
        }
        return changed;
    }

    private bool ApplyBlendShapes(Mesh mesh, float[] weights)
    {
        var shapes = mesh.Shapes;
        bool any = false;
        for (int s = 0; s < shapes.Count && s < weights.Length; s++)
        {
            if (weights[s] == 0f) continue;
            if (!any)
            {
                mesh.VerticesRaw.AsSpan().CopyTo(_morphPos);
                if (mesh.NormalsRaw.Length == _morphNrm.Length) mesh.NormalsRaw.AsSpan().CopyTo(_morphNrm);
                else _morphNrm.AsSpan().Clear();
                any = true;
            }
            AddShape(shapes[s], weights[s]);
        }
        return any;
    }

    private void AddShape(BlendShape shape, float weight)
    {
        if (shape.Frames.Count == 0) return;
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

        var pHi = shape.SparsePositions![hi];
        var nHi = shape.SparseNormals![hi];
        var pos = _morphPos;
        var nrm = _morphNrm;
        for (int k = 0; k < idx.Length; k++)
        {
            int v = idx[k];
            pos[v] += pHi[k] * kHi;
            nrm[v] += nHi[k] * kHi;
        }
        if (lo >= 0 && kLo != 0f)
        {
            var pLo = shape.SparsePositions[lo];
            var nLo = shape.SparseNormals[lo];
            for (int k = 0; k < idx.Length; k++)
            {
                int v = idx[k];
                pos[v] += pLo[k] * kLo;
                nrm[v] += nLo[k] * kLo;
            }
        }
    }

    private void Skin(Mesh mesh, Vector3[] srcPos, Vector3[] srcNrm)
    {
        var bw = mesh.BoneWeightsRaw;
        var skin = _skin;
        int boneCount = skin.Length;
        var outPos = Positions;
        var outNrm = Normals;
        bool normals = srcNrm.Length == srcPos.Length;
        for (int v = 0; v < outPos.Length; v++)
        {
            ref readonly var w = ref bw[v];
            var p = srcPos[v];
            var n = normals ? srcNrm[v] : Vector3.Zero;
            Vector3 ap = default, an = default;
            float total = 0f;
            Accumulate(skin, boneCount, w.BoneIndex0, w.Weight0, p, n, ref ap, ref an, ref total);
            Accumulate(skin, boneCount, w.BoneIndex1, w.Weight1, p, n, ref ap, ref an, ref total);
            Accumulate(skin, boneCount, w.BoneIndex2, w.Weight2, p, n, ref ap, ref an, ref total);
            Accumulate(skin, boneCount, w.BoneIndex3, w.Weight3, p, n, ref ap, ref an, ref total);
            if (total <= 0f)
            {
                outPos[v] = p;
                outNrm[v] = n;
                continue;
            }
            if (total != 1f) { float inv = 1f / total; ap *= inv; an *= inv; }
            outPos[v] = ap;
            float len = an.Length();
            outNrm[v] = len > 1e-12f ? an / len : n;
        }
    }

    private static void Accumulate(Matrix4x4[] skin, int count, int bone, float weight, Vector3 p, Vector3 n,
        ref Vector3 ap, ref Vector3 an, ref float total)
    {
        if (weight <= 0f || (uint)bone >= (uint)count) return;
        ref readonly var m = ref skin[bone];
        ap += Vector3.Transform(p, m) * weight;
        an += Vector3.TransformNormal(n, m) * weight;
        total += weight;
    }
}
