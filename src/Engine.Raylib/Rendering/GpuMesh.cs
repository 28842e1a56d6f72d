using System.Numerics;
using RL = Raylib_cs.Raylib;
using EMesh = Engine.Rendering.Mesh;

namespace Engine.Raylib.Rendering;

/// <summary>
/// A mesh on the GPU: one Raylib mesh per sub-mesh. A sub-mesh whose vertices lie within a range
/// that 16-bit indices reach holds that range of the source vertices in their own order, so
/// deformed positions and normals go from the deformer's arrays straight into its buffers, with no
/// copy in between. A larger sub-mesh is split into chunks, each with the list of source vertices it
/// holds, gathered into its buffers on every update.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    private const int MaxChunkVertices = 65535;

    public sealed class Chunk
    {
        public Raylib_cs.Mesh Mesh;
        public int SubMesh;
        /// <summary>The first source vertex of a chunk that holds a range; -1 for a gathered chunk.</summary>
        public int RangeStart = -1;
        public int[] Remap = Array.Empty<int>();
    }

    public readonly List<Chunk> Chunks = new();
    public int MeshVersion;
    public int DeformVersion = int.MinValue;
    public int LastUsedFrame;
    public EMesh Source { get; }

    private GpuMesh(EMesh source) { Source = source; }

    public static GpuMesh Build(EMesh mesh, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, bool dynamic)
    {
        var g = new GpuMesh(mesh) { MeshVersion = mesh.Version };
        var tris = mesh.TriangleSpan;
        var local = new int[mesh.VertexCount];
        var stamp = new int[mesh.VertexCount];
        int chunkId = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var sub = mesh.GetSubMesh(s);
            int i = sub.IndexStart, end = sub.IndexStart + sub.IndexCount;
            end = i + (end - i) / 3 * 3;
            if (end <= i) continue;
            int lo = int.MaxValue, hi = -1;
            for (int k = i; k < end; k++)
            {
                int v = Checked(tris[k], mesh.VertexCount);
                if (v < lo) lo = v;
                if (v > hi) hi = v;
            }
            if (hi - lo < MaxChunkVertices)
            {
                var rangeIndices = new List<ushort>(end - i);
                for (int k = i; k < end; k++) rangeIndices.Add((ushort)(Checked(tris[k], mesh.VertexCount) - lo));
                g.Chunks.Add(UploadRange(mesh, s, lo, hi - lo + 1, rangeIndices, positions, normals, dynamic));
                continue;
            }
            while (i + 2 < end)
            {
                chunkId++;
                var remap = new List<int>();
                var indices = new List<ushort>();
                for (; i + 2 < end; i += 3)
                {
                    int fresh = 0;
                    for (int k = 0; k < 3; k++) if (stamp[Checked(tris[i + k], mesh.VertexCount)] != chunkId) fresh++;
                    if (remap.Count + fresh > MaxChunkVertices) break;
                    for (int k = 0; k < 3; k++)
                    {
                        int v = Checked(tris[i + k], mesh.VertexCount);
                        if (stamp[v] != chunkId) { stamp[v] = chunkId; local[v] = remap.Count; remap.Add(v); }
                        indices.Add((ushort)local[v]);
                    }
                }
                if (indices.Count == 0) break;
                g.Chunks.Add(Upload(mesh, s, remap.ToArray(), indices, positions, normals, dynamic));
            }
        }
        return g;
    }

    /// <summary>An index outside the mesh draws vertex 0 instead of failing the whole draw.</summary>
    private static int Checked(int index, int vertexCount) => (uint)index < (uint)vertexCount ? index : 0;

    private static T* Alloc<T>(int count) where T : unmanaged => (T*)RL.MemAlloc((uint)(Math.Max(1, count) * sizeof(T)));

    private static Chunk UploadRange(EMesh mesh, int subMesh, int start, int count, List<ushort> indices,
        ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, bool dynamic)
    {
        var remap = new int[count];
        for (int k = 0; k < count; k++) remap[k] = start + k;
        var chunk = Upload(mesh, subMesh, remap, indices, positions, normals, dynamic);
        chunk.RangeStart = start;
        chunk.Remap = Array.Empty<int>();
        if (dynamic)
        {
            // later positions and normals come from the deformer's arrays: the CPU copy would only go stale
            RL.MemFree(chunk.Mesh.Vertices);
            RL.MemFree(chunk.Mesh.Normals);
            chunk.Mesh.Vertices = null;
            chunk.Mesh.Normals = null;
        }
        return chunk;
    }

    private static Chunk Upload(EMesh mesh, int subMesh, int[] remap, List<ushort> indices,
        ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, bool dynamic)
    {
        int n = remap.Length;
        var m = new Raylib_cs.Mesh { VertexCount = n, TriangleCount = indices.Count / 3 };
        m.Vertices = Alloc<float>(n * 3);
        m.Normals = Alloc<float>(n * 3);
        m.TexCoords = Alloc<float>(n * 2);
        m.Colors = Alloc<byte>(n * 4);
        m.Indices = Alloc<ushort>(indices.Count);
        var uv = mesh.UvSpan(0);
        // the neck data of the body-trimming variant rides in the tangent attribute
        var neck = mesh.UvSpan(Engine.Rendering.BodyTrimShader.NeckUvChannel);
        bool hasNeck = !neck.IsEmpty;
        if (hasNeck) m.Tangents = Alloc<float>(n * 4);
        var colors = mesh.ColorSpan;
        for (int k = 0; k < n; k++)
        {
            int v = remap[k];
            var p = positions[v];
            m.Vertices[k * 3] = p.X; m.Vertices[k * 3 + 1] = p.Y; m.Vertices[k * 3 + 2] = p.Z;
            var nr = v < normals.Length ? normals[v] : Vector3.UnitY;
            m.Normals[k * 3] = nr.X; m.Normals[k * 3 + 1] = nr.Y; m.Normals[k * 3 + 2] = nr.Z;
            var t = v < uv.Length ? uv[v] : Vector4.Zero;
            m.TexCoords[k * 2] = t.X; m.TexCoords[k * 2 + 1] = t.Y;
            if (hasNeck)
            {
                var d = v < neck.Length ? neck[v] : Vector4.Zero;
                m.Tangents[k * 4] = d.X; m.Tangents[k * 4 + 1] = d.Y; m.Tangents[k * 4 + 2] = d.Z; m.Tangents[k * 4 + 3] = d.W;
            }
            var c = v < colors.Length ? colors[v] : Engine.Rendering.Color.White;
            m.Colors[k * 4] = ToByte(c.R); m.Colors[k * 4 + 1] = ToByte(c.G); m.Colors[k * 4 + 2] = ToByte(c.B); m.Colors[k * 4 + 3] = ToByte(c.A);
        }
        for (int k = 0; k < indices.Count; k++) m.Indices[k] = indices[k];
        RL.UploadMesh(ref m, dynamic);
        return new Chunk { Mesh = m, SubMesh = subMesh, Remap = remap };
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>
    /// Sends deformed positions and normals (in the mesh's vertex order) to every chunk's buffers:
    /// a range chunk straight from the given arrays, a gathered chunk through its own copy.
    /// Normals shorter than the positions leave the normal buffers as they are.
    /// </summary>
    public void UpdateVertices(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals)
    {
        bool withNormals = normals.Length >= positions.Length;
        fixed (Vector3* pos = positions)
        fixed (Vector3* nrm = normals)
        {
            foreach (var c in Chunks)
            {
                var m = c.Mesh;
                if (c.RangeStart >= 0)
                {
                    int bytes = m.VertexCount * sizeof(Vector3);
                    if (c.RangeStart + m.VertexCount > positions.Length) continue;
                    RL.UpdateMeshBuffer(m, 0, pos + c.RangeStart, bytes, 0);
                    if (withNormals) RL.UpdateMeshBuffer(m, 2, nrm + c.RangeStart, bytes, 0);
                    continue;
                }
                var remap = c.Remap;
                for (int k = 0; k < remap.Length; k++)
                {
                    int v = remap[k];
                    var p = positions[v];
                    m.Vertices[k * 3] = p.X; m.Vertices[k * 3 + 1] = p.Y; m.Vertices[k * 3 + 2] = p.Z;
                    if (withNormals)
                    {
                        var nr = normals[v];
                        m.Normals[k * 3] = nr.X; m.Normals[k * 3 + 1] = nr.Y; m.Normals[k * 3 + 2] = nr.Z;
                    }
                }
                RL.UpdateMeshBuffer(m, 0, m.Vertices, remap.Length * 3 * sizeof(float), 0);
                if (withNormals) RL.UpdateMeshBuffer(m, 2, m.Normals, remap.Length * 3 * sizeof(float), 0);
            }
        }
    }

    public void Dispose()
    {
        foreach (var c in Chunks) RL.UnloadMesh(c.Mesh);
        Chunks.Clear();
    }
}
