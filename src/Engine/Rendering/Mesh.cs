using System.Numerics;

namespace Engine.Rendering;

/// <summary>Up to four bone influences of a vertex.</summary>
public struct BoneWeight
{
    public int BoneIndex0, BoneIndex1, BoneIndex2, BoneIndex3;
    public float Weight0, Weight1, Weight2, Weight3;
}

/// <summary>One frame of a blend shape: the weight at which its offsets apply in full.</summary>
public sealed class BlendShapeFrame
{
    internal BlendShapeFrame(float weight) { Weight = weight; }

    /// <summary>The shape weight (0..100 scale) at which the offsets apply in full.</summary>
    public float Weight { get; }
}

/// <summary>
/// A named blend shape with one or more frames of rising weight. Only the vertices that some frame
/// moves are kept: their indices (ascending) and, per frame, their offsets in the same order; a
/// face's shapes touch a small part of the mesh, so the full per-vertex arrays are never held.
/// </summary>
public sealed class BlendShape
{
    internal BlendShape(string name) { Name = name; }
    public string Name { get; }
    internal List<BlendShapeFrame> Frames { get; } = new();
    public IReadOnlyList<BlendShapeFrame> FrameList => Frames;

    // The vertices the shape moves, with their offsets per frame (normals always, tangents when given).
    internal int[]? SparseIndices;
    internal Vector3[][]? SparsePositions;
    /// <summary>Per frame; null for a frame that moves no normal.</summary>
    internal Vector3[]?[]? SparseNormals;
    internal Vector3[]?[]? SparseTangents;

    /// <summary>A copy sharing the offsets, which are never changed in place.</summary>
    internal BlendShape Copy()
    {
        var copy = new BlendShape(Name)
        {
            SparseIndices = SparseIndices, SparsePositions = SparsePositions, SparseNormals = SparseNormals, SparseTangents = SparseTangents,
        };
        copy.Frames.AddRange(Frames);
        return copy;
    }

    /// <summary>
    /// Adds a frame from full per-vertex offsets: the shape's vertex set grows by the vertices this
    /// frame moves (the earlier frames' offsets are laid out anew, as new arrays), and only those are kept.
    /// </summary>
    internal void AddFrame(float weight, Vector3[] deltaVertices, Vector3[]? deltaNormals, Vector3[]? deltaTangents)
    {
        var moved = new List<int>();
        for (int v = 0; v < deltaVertices.Length; v++)
            if (deltaVertices[v] != Vector3.Zero || (deltaNormals != null && deltaNormals[v] != Vector3.Zero)
                || (deltaTangents != null && deltaTangents[v] != Vector3.Zero))
                moved.Add(v);
        var old = SparseIndices ?? Array.Empty<int>();
        var merged = old.Union(moved).Order().ToArray();
        int frames = Frames.Count + 1;
        var pos = new Vector3[frames][];
        var nrm = new Vector3[]?[frames];
        var tan = new Vector3[]?[frames];
        for (int f = 0; f < Frames.Count; f++)
        {
            pos[f] = Spread(SparsePositions![f], old, merged);
            nrm[f] = SparseNormals![f] is { } n ? Spread(n, old, merged) : null;
            tan[f] = SparseTangents![f] is { } t ? Spread(t, old, merged) : null;
        }
        pos[^1] = Gather(deltaVertices, merged);
        // a frame that leaves the normals as they are has none to add
        nrm[^1] = deltaNormals != null && Array.Exists(merged, v => deltaNormals[v] != Vector3.Zero) ? Gather(deltaNormals, merged) : null;
        tan[^1] = deltaTangents != null ? Gather(deltaTangents, merged) : null;
        Frames.Add(new BlendShapeFrame(weight));
        SparseIndices = merged;
        SparsePositions = pos;
        SparseNormals = nrm;
        SparseTangents = tan;
    }

    private static Vector3[] Gather(Vector3[] dense, int[] indices)
    {
        var r = new Vector3[indices.Length];
        for (int k = 0; k < indices.Length; k++) r[k] = dense[indices[k]];
        return r;
    }

    /// <summary>Offsets laid out for <paramref name="from"/> moved to their places in <paramref name="to"/> (a superset).</summary>
    private static Vector3[] Spread(Vector3[] values, int[] from, int[] to)
    {
        var r = new Vector3[to.Length];
        for (int k = 0, j = 0; k < from.Length; k++)
        {
            while (to[j] != from[k]) j++;
            r[j] = values[k];
        }
        return r;
    }

    /// <summary>Writes frame <paramref name="frame"/>'s offsets into full per-vertex arrays (cleared first; any may be null).</summary>
    internal void CopyFrame(int frame, Vector3[]? deltaVertices, Vector3[]? deltaNormals, Vector3[]? deltaTangents)
    {
        deltaVertices?.AsSpan().Clear();
        deltaNormals?.AsSpan().Clear();
        deltaTangents?.AsSpan().Clear();
        var idx = SparseIndices!;
        var normals = SparseNormals![frame];
        var tangents = SparseTangents![frame];
        for (int k = 0; k < idx.Length; k++)
        {
            int v = idx[k];
            if (deltaVertices != null && v < deltaVertices.Length) deltaVertices[v] = SparsePositions![frame][k];
            if (deltaNormals != null && normals != null && v < deltaNormals.Length) deltaNormals[v] = normals[k];
            if (deltaTangents != null && tangents != null && v < deltaTangents.Length) deltaTangents[v] = tangents[k];
        }
    }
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
        foreach (var s in source._shapes) _shapes.Add(s.Copy());
    }

    public int Version { get; private set; }
    public int VertexCount => _vertices.Length;

    /// <summary>Direct access for the renderer and the deformer; no copy.</summary>
    internal Vector3[] VerticesRaw => _vertices;
    internal Vector3[] NormalsRaw => _normals;
    internal Vector4[] TangentsRaw => _tangents;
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

    /// <summary>A frame's offsets as full per-vertex arrays (each cleared first, then filled where the frame moves a vertex).</summary>
    public void GetBlendShapeFrameVertices(int shape, int frame, Vector3[]? deltaVertices, Vector3[]? deltaNormals, Vector3[]? deltaTangents) =>
        _shapes[shape].CopyFrame(frame, deltaVertices, deltaNormals, deltaTangents);

    /// <summary>
    /// Adds a frame to the named shape (creating it), full at <paramref name="frameWeight"/> (0..100 scale).
    /// Frames of one shape must rise in weight; the offset arrays must have one entry per vertex.
    /// </summary>
    public void AddBlendShapeFrame(string name, float frameWeight, Vector3[] deltaVertices, Vector3[]? deltaNormals = null, Vector3[]? deltaTangents = null)
    {
        if (deltaVertices.Length != _vertices.Length)
            throw new ArgumentException($"Blend shape '{name}' has {deltaVertices.Length} offsets for {_vertices.Length} vertices");
        if (deltaNormals != null && deltaNormals.Length != _vertices.Length) throw new ArgumentException($"Blend shape '{name}' normal offsets do not match the vertex count");
        if (deltaTangents != null && deltaTangents.Length != _vertices.Length) throw new ArgumentException($"Blend shape '{name}' tangent offsets do not match the vertex count");
        var shape = _shapes.FirstOrDefault(s => s.Name == name);
        if (shape == null) { shape = new BlendShape(name); _shapes.Add(shape); }
        if (shape.Frames.Count > 0 && frameWeight <= shape.Frames[^1].Weight)
            throw new ArgumentException($"Blend shape '{name}' frames must rise in weight");
        shape.AddFrame(frameWeight, deltaVertices, deltaNormals, deltaTangents);
        Changed();
    }

    /// <summary>Takes the arrays as they are (no copy), for a mesh read back from the content cache.</summary>
    internal void Adopt(Vector3[] vertices, Vector3[] normals, Vector4[] tangents, Color[] colors, Vector4[]?[] uvs, int[] triangles,
        List<SubMesh> subMeshes, BoneWeight[] boneWeights, Matrix4x4[] bindPoses)
    {
        _vertices = vertices;
        _normals = normals;
        _tangents = tangents;
        _colors = colors;
        for (int i = 0; i < 8; i++) _uvs[i] = uvs[i];
        _triangles = triangles;
        _subMeshes.Clear();
        _subMeshes.AddRange(subMeshes);
        _boneWeights = boneWeights;
        _bindPoses = bindPoses;
        Changed();
    }

    /// <summary>Adds a shape in its sparse form as it is (no copy), for a mesh read back from the content cache.</summary>
    internal void AdoptBlendShape(string name, float[] frameWeights, int[] indices, Vector3[][] positions, Vector3[]?[] normals, Vector3[]?[] tangents)
    {
        var shape = new BlendShape(name) { SparseIndices = indices, SparsePositions = positions, SparseNormals = normals, SparseTangents = tangents };
        foreach (var w in frameWeights) shape.Frames.Add(new BlendShapeFrame(w));
        _shapes.Add(shape);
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

    private void Changed() => Version++;
}
