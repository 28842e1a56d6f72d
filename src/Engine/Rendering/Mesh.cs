using System.Numerics;

namespace Engine.Rendering;

/// <summary>Up to four bone influences of a vertex.</summary>
public struct BoneWeight
{
    public int BoneIndex0, BoneIndex1, BoneIndex2, BoneIndex3;
    public float Weight0, Weight1, Weight2, Weight3;
}

/// <summary>One frame of a blend shape: full-weight offsets of every vertex.</summary>
public sealed class BlendShapeFrame
{
    internal BlendShapeFrame(float weight, Vector3[] deltaVertices, Vector3[]? deltaNormals, Vector3[]? deltaTangents)
    {
        Weight = weight;
        DeltaVertices = deltaVertices;
        DeltaNormals = deltaNormals;
        DeltaTangents = deltaTangents;
    }

    /// <summary>The shape weight (0..100 scale) at which the offsets apply in full.</summary>
    public float Weight { get; }
    public Vector3[] DeltaVertices { get; }
    public Vector3[]? DeltaNormals { get; }
    public Vector3[]? DeltaTangents { get; }
}

/// <summary>A named blend shape with one or more frames of rising weight.</summary>
public sealed class BlendShape
{
    internal BlendShape(string name) { Name = name; }
    public string Name { get; }
    internal List<BlendShapeFrame> Frames { get; } = new();
    public IReadOnlyList<BlendShapeFrame> FrameList => Frames;

    // Sparse form built on first use: the vertices the shape moves, with their offsets per frame.
    internal int[]? SparseIndices;
    internal Vector3[][]? SparsePositions;
    /// <summary>Per frame; null for a frame that moves no normal.</summary>
    internal Vector3[]?[]? SparseNormals;
}

/// <summary>A range of the index list drawn with one material.</summary>
public readonly record struct SubMesh(int IndexStart, int IndexCount);

/// <summary>
/// Vertex data: positions, normals, tangents, colours, eight UV channels, triangles in sub-meshes,
/// bone weights with bind poses, and blend shapes. Arrays are copied in and out, as setting a
/// property replaces the data; <see cref="Version"/> rises with every change.
/// </summary>
public sealed class Mesh : EngineObject
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector4[] _tangents = Array.Empty<Vector4>();
    private Color[] _colors = Array.Empty<Color>();
    private readonly Vector4[]?[] _uvs = new Vector4[]?[8];
    private int[] _triangles = Array.Empty<int>();
    private readonly List<SubMesh> _subMeshes = new();
    private BoneWeight[] _boneWeights = Array.Empty<BoneWeight>();
    private Matrix4x4[] _bindPoses = Array.Empty<Matrix4x4>();
    private readonly List<BlendShape> _shapes = new();

    public Mesh() { Name = "Mesh"; }

    /// <summary>A deep copy (the name too); the source is not changed.</summary>
    public Mesh(Mesh source)
    {
        Name = source.Name;
        _vertices = (Vector3[])source._vertices.Clone();
        _normals = (Vector3[])source._normals.Clone();
        _tangents = (Vector4[])source._tangents.Clone();
        _colors = (Color[])source._colors.Clone();
        for (int i = 0; i < 8; i++) _uvs[i] = (Vector4[]?)source._uvs[i]?.Clone();
        _triangles = (int[])source._triangles.Clone();
        _subMeshes.AddRange(source._subMeshes);
        _boneWeights = (BoneWeight[])source._boneWeights.Clone();
        _bindPoses = (Matrix4x4[])source._bindPoses.Clone();
        foreach (var s in source._shapes)
        {
            var copy = new BlendShape(s.Name);
            foreach (var f in s.Frames) copy.Frames.Add(f);
            _shapes.Add(copy);
        }
    }

    public int Version { get; private set; }
    public int VertexCount => _vertices.Length;

    /// <summary>Direct access for the renderer and the deformer; no copy.</summary>
    internal Vector3[] VerticesRaw => _vertices;
    internal Vector3[] NormalsRaw => _normals;
    internal BoneWeight[] BoneWeightsRaw => _boneWeights;
    internal Matrix4x4[] BindPosesRaw => _bindPoses;
    internal int[] TrianglesRaw => _triangles;
    internal Color[] ColorsRaw => _colors;
    internal Vector4[]? UvRaw(int channel) => _uvs[channel];
    internal List<BlendShape> Shapes => _shapes;

    private SkinLayout? _skinLayout;

    /// <summary>
    /// The bone weights prepared for skinning against a bone list of <paramref name="boneCount"/>
    /// entries; built once per version of the mesh and shared by every renderer that draws it.
    /// </summary>
    internal SkinLayout SkinLayoutFor(int boneCount)
    {
        var layout = _skinLayout;
        if (layout == null || layout.MeshVersion != Version || layout.BoneCount != boneCount)
            _skinLayout = layout = SkinLayout.Build(_boneWeights, boneCount, Version);
        return layout;
    }

    /// <summary>The positions without copying, for drawing; valid until the mesh next changes.</summary>
    public ReadOnlySpan<Vector3> VertexSpan => _vertices;
    /// <summary>The normals without copying (may be shorter than the positions, or empty).</summary>
    public ReadOnlySpan<Vector3> NormalSpan => _normals;
    /// <summary>The index list of every sub-mesh without copying.</summary>
    public ReadOnlySpan<int> TriangleSpan => _triangles;
    /// <summary>The vertex colours without copying (empty when the mesh has none).</summary>
    public ReadOnlySpan<Color> ColorSpan => _colors;
    /// <summary>A UV channel (0 to 7) without copying; empty when the channel is not set.</summary>
    public ReadOnlySpan<Vector4> UvSpan(int channel) => _uvs[channel];

    public Vector3[] Vertices { get => (Vector3[])_vertices.Clone(); set { _vertices = (Vector3[])value.Clone(); Changed(); } }
    public Vector3[] Normals { get => (Vector3[])_normals.Clone(); set { _normals = (Vector3[])value.Clone(); Changed(); } }
    public Vector4[] Tangents { get => (Vector4[])_tangents.Clone(); set { _tangents = (Vector4[])value.Clone(); Changed(); } }
    public Color[] Colors { get => (Color[])_colors.Clone(); set { _colors = (Color[])value.Clone(); Changed(); } }

    /// <summary>Vertex colours in bytes (converted from and to the float colours).</summary>
    public Color32[] Colors32
    {
        get => Array.ConvertAll(_colors, c => (Color32)c);
        set { _colors = Array.ConvertAll(value, c => (Color)c); Changed(); }
    }

    public BoneWeight[] BoneWeights { get => (BoneWeight[])_boneWeights.Clone(); set { _boneWeights = (BoneWeight[])value.Clone(); Changed(); } }
    public Matrix4x4[] BindPoses { get => (Matrix4x4[])_bindPoses.Clone(); set { _bindPoses = (Matrix4x4[])value.Clone(); Changed(); } }

    /// <summary>UV channel 0 as 2D coordinates.</summary>
    public Vector2[] UV { get => GetUVs2(0); set => SetUVs(0, value); }

    /// <summary>Sets UV channel 0..7 from 2D coordinates.</summary>
    public void SetUVs(int channel, Vector2[] uvs)
    {
        CheckChannel(channel);
        _uvs[channel] = Array.ConvertAll(uvs, v => new Vector4(v.X, v.Y, 0, 0));
        Changed();
    }

    /// <summary>Sets UV channel 0..7 from four-component values.</summary>
    public void SetUVs(int channel, Vector4[] uvs)
    {
        CheckChannel(channel);
        _uvs[channel] = (Vector4[])uvs.Clone();
        Changed();
    }

    /// <summary>Fills the list with a UV channel's four-component values (empty when unset).</summary>
    public void GetUVs(int channel, List<Vector4> into)
    {
        CheckChannel(channel);
        into.Clear();
        if (_uvs[channel] is { } a) into.AddRange(a);
    }

    public Vector2[] GetUVs2(int channel)
    {
        CheckChannel(channel);
        return _uvs[channel] is { } a ? Array.ConvertAll(a, v => new Vector2(v.X, v.Y)) : Array.Empty<Vector2>();
    }

    private static void CheckChannel(int channel)
    {
        if ((uint)channel > 7) throw new ArgumentOutOfRangeException(nameof(channel), "UV channels are 0 to 7");
    }

    /// <summary>All triangles (every sub-mesh) as vertex indices, three per triangle.</summary>
    public int[] Triangles
    {
        get => (int[])_triangles.Clone();
        set
        {
            _triangles = (int[])value.Clone();
            _subMeshes.Clear();
            _subMeshes.Add(new SubMesh(0, _triangles.Length));
            Changed();
        }
    }

    public int SubMeshCount => _subMeshes.Count;
    public SubMesh GetSubMesh(int index) => _subMeshes[index];

    /// <summary>Sets the triangles of each sub-mesh in order (one material slot each).</summary>
    public void SetSubMeshes(IReadOnlyList<int[]> trianglesPerSubMesh)
    {
        var all = new List<int>();
        _subMeshes.Clear();
        foreach (var t in trianglesPerSubMesh)
        {
            _subMeshes.Add(new SubMesh(all.Count, t.Length));
            all.AddRange(t);
        }
        _triangles = all.ToArray();
        Changed();
    }

    public int[] GetTriangles(int subMesh)
    {
        var s = _subMeshes[subMesh];
        return _triangles.AsSpan(s.IndexStart, s.IndexCount).ToArray();
    }

    // ---- blend shapes ----

    public int BlendShapeCount => _shapes.Count;

    public string GetBlendShapeName(int index) => _shapes[index].Name;

    /// <summary>The index of the first shape with that name, or -1.</summary>
    public int GetBlendShapeIndex(string name)
    {
        for (int i = 0; i < _shapes.Count; i++) if (_shapes[i].Name == name) return i;
        return -1;
    }

    public int GetBlendShapeFrameCount(int shape) => _shapes[shape].Frames.Count;
    public float GetBlendShapeFrameWeight(int shape, int frame) => _shapes[shape].Frames[frame].Weight;

    public void GetBlendShapeFrameVertices(int shape, int frame, Vector3[]? deltaVertices, Vector3[]? deltaNormals, Vector3[]? deltaTangents)
    {
        var f = _shapes[shape].Frames[frame];
        deltaVertices?.AsSpan().Clear();
        deltaNormals?.AsSpan().Clear();
        deltaTangents?.AsSpan().Clear();
        if (deltaVertices != null) f.DeltaVertices.AsSpan(0, Math.Min(f.DeltaVertices.Length, deltaVertices.Length)).CopyTo(deltaVertices);
        if (deltaNormals != null && f.DeltaNormals != null) f.DeltaNormals.AsSpan(0, Math.Min(f.DeltaNormals.Length, deltaNormals.Length)).CopyTo(deltaNormals);
        if (deltaTangents != null && f.DeltaTangents != null) f.DeltaTangents.AsSpan(0, Math.Min(f.DeltaTangents.Length, deltaTangents.Length)).CopyTo(deltaTangents);
    }

    /// <summary>
    /// Adds a frame to the named shape (creating it), full at <paramref name="frameWeight"/> (0..100 scale).
    /// Frames of one shape must rise in weight; the offset arrays must have one entry per vertex.
    /// </summary>
    public void AddBlendShapeFrame(string name, float frameWeight, Vector3[] deltaVertices, Vector3[]? deltaNormals = null, Vector3[]? deltaTangents = null)
    {
        if (deltaVertices.Length != _vertices.Length)
            throw new ArgumentException($"Blend shape '{name}' has {deltaVertices.Length} offsets for {_vertices.Length} vertices");
        if (deltaNormals != null && deltaNormals.Length != _vertices.Length) throw new ArgumentException($"Blend shape '{name}' normal offsets do not match the vertex count");
        var shape = _shapes.FirstOrDefault(s => s.Name == name);
        if (shape == null) { shape = new BlendShape(name); _shapes.Add(shape); }
        if (shape.Frames.Count > 0 && frameWeight <= shape.Frames[^1].Weight)
            throw new ArgumentException($"Blend shape '{name}' frames must rise in weight");
        shape.Frames.Add(new BlendShapeFrame(frameWeight, (Vector3[])deltaVertices.Clone(), (Vector3[]?)deltaNormals?.Clone(), (Vector3[]?)deltaTangents?.Clone()));
        shape.SparseIndices = null;
        Changed();
    }

    public void ClearBlendShapes() { _shapes.Clear(); Changed(); }

    /// <summary>The bounding box of the vertices.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (_vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
            var mn = new Vector3(float.MaxValue);
            var mx = new Vector3(float.MinValue);
            foreach (var v in _vertices) { mn = Vector3.Min(mn, v); mx = Vector3.Max(mx, v); }
            return (mn, mx);
        }
    }

    /// <summary>Normals from the triangles (area-weighted, smooth across shared vertices).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int i = 0; i + 2 < _triangles.Length; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            // left-handed world: clockwise triangles (seen from the front) face the viewer
            var f = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        _normals = n;
        Changed();
    }

    private void Changed()
    {
        Version++;
        foreach (var s in _shapes) s.SparseIndices = null;
    }
}
