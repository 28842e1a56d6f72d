using System.Numerics;

namespace ContentBuilder;

/// <summary>What a vertex belongs to, for the blend-shape fields that treat regions differently.</summary>
public enum Region
{
    Skin, Lip, MouthInside, UpperLid, LowerLid, Eye, Brow, TeethUpper, TeethLower, Tongue, Hair, Cloth, Hand,
}

/// <summary>Per-vertex facts that the deformation fields read besides the rest position.</summary>
public struct VertexTag
{
    public Region Region;
    /// <summary>+1 for the character's left (+X), -1 for its right.</summary>
    public int Side;
    /// <summary>Region-specific parameters (for lids: row fraction and azimuth).</summary>
    public float A, B;
}

/// <summary>One skinned mesh under construction: geometry, colours, weights and blend-shape deltas.</summary>
public sealed class MeshPart
{
    public MeshPart(string name, string material)
    {
        Name = name;
        Material = material;
    }

    public string Name { get; }
    public string Material { get; }
    public List<Vector3> Positions { get; } = new();
    public List<Vector3> Normals { get; } = new();
    public List<Vector4> Colors { get; } = new();
    public List<VertexTag> Tags { get; } = new();
    public List<int> Indices { get; } = new();
    public List<(int J0, int J1, int J2, int J3)> Joints { get; } = new();
    public List<Vector4> Weights { get; } = new();
    /// <summary>Blend shapes in creation order: name, position deltas, normal deltas.</summary>
    public List<(string Name, Vector3[] Dp, Vector3[] Dn)> Shapes { get; } = new();

    public int VertexCount => Positions.Count;

    public int Add(Vector3 p, Vector3 color, VertexTag tag)
    {
        Positions.Add(p);
        Colors.Add(new Vector4(color, 1));
        Tags.Add(tag);
        return Positions.Count - 1;
    }

    public void Tri(int a, int b, int c)
    {
        Indices.Add(a);
        Indices.Add(b);
        Indices.Add(c);
    }

    /// <summary>
    /// Adds a grid surface: <paramref name="rows"/> + 1 rings of <paramref name="cols"/> vertices, wrapped around,
    /// optionally closed by a single pole vertex at either end. Vertex order follows (row, col).
    /// Faces are wound counter-clockwise when rows advance along the surface's "down" and cols around it
    /// to the right as seen from outside; pass <paramref name="flip"/> to reverse.
    /// </summary>
    public void Grid(int rows, int cols, Func<int, int, (Vector3 P, Vector3 C, VertexTag T)> at,
        (Vector3 P, Vector3 C, VertexTag T)? startPole, (Vector3 P, Vector3 C, VertexTag T)? endPole,
        bool wrap = true, bool flip = false)
    {
        int baseIndex = Positions.Count;
        for (int i = 0; i <= rows; i++)
        for (int j = 0; j < cols; j++)
        {
            var v = at(i, j);
            Add(v.P, v.C, v.T);
        }

        int Idx(int i, int j) => baseIndex + i * cols + (wrap ? (j % cols) : j);
        int jEnd = wrap ? cols : cols - 1;
        for (int i = 0; i < rows; i++)
        for (int j = 0; j < jEnd; j++)
        {
            int a = Idx(i, j), b = Idx(i, j + 1), c = Idx(i + 1, j), d = Idx(i + 1, j + 1);
            Quad(a, b, d, c, flip);
        }

        if (startPole is { } s)
        {
            int p = Add(s.P, s.C, s.T);
            for (int j = 0; j < jEnd; j++) Face(p, Idx(0, j + 1), Idx(0, j), flip);
        }

        if (endPole is { } e)
        {
            int p = Add(e.P, e.C, e.T);
            for (int j = 0; j < jEnd; j++) Face(p, Idx(rows, j), Idx(rows, j + 1), flip);
        }
    }

    private void Quad(int a, int b, int d, int c, bool flip)
    {
        Face(a, b, d, flip);
        Face(a, d, c, flip);
    }

    private void Face(int a, int b, int c, bool flip)
    {
        if (flip) Tri(a, c, b);
        else Tri(a, b, c);
    }

    /// <summary>Smooth vertex normals of arbitrary positions over this mesh's triangles (area weighted).</summary>
    public Vector3[] ComputeNormals(IReadOnlyList<Vector3> pos)
    {
        var n = new Vector3[pos.Count];
        for (int t = 0; t < Indices.Count; t += 3)
        {
            int a = Indices[t], b = Indices[t + 1], c = Indices[t + 2];
            var fn = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
            n[a] += fn;
            n[b] += fn;
            n[c] += fn;
        }

        for (int i = 0; i < n.Length; i++)
        {
            float l = n[i].Length();
            n[i] = l > 1e-12f ? n[i] / l : Vector3.UnitY;
        }

        return n;
    }

    public void FinishNormals()
    {
        Normals.Clear();
        Normals.AddRange(ComputeNormals(Positions));
    }

    /// <summary>
    /// Evaluates a deformation field over the mesh and keeps it as a blend shape when it moves anything.
    /// Normal deltas come from re-deriving the smooth normals of the deformed surface.
    /// </summary>
    public void AddShape(string name, Func<Vector3, VertexTag, Vector3> field)
    {
        var dp = new Vector3[VertexCount];
        bool any = false;
        for (int i = 0; i < VertexCount; i++)
        {
            var d = field(Positions[i], Tags[i]);
            if (d.LengthSquared() < 4e-10f) d = Vector3.Zero;
            else any = true;
            dp[i] = d;
        }

        if (!any) return;
        var moved = new Vector3[VertexCount];
        for (int i = 0; i < VertexCount; i++) moved[i] = Positions[i] + dp[i];
        var nn = ComputeNormals(moved);
        var dn = new Vector3[VertexCount];
        for (int i = 0; i < VertexCount; i++)
        {
            var d = nn[i] - Normals[i];
            dn[i] = d.LengthSquared() < 1e-10f ? Vector3.Zero : d;
        }

        Shapes.Add((name, dp, dn));
    }

    /// <summary>
    /// Copies the triangles that <paramref name="keep"/> accepts (given the tags of their three vertices)
    /// into a new part, with only the vertices they use and the blend shapes that still move something.
    /// </summary>
    public MeshPart Extract(string name, string material, Func<VertexTag, VertexTag, VertexTag, bool> keep)
    {
        var part = new MeshPart(name, material);
        var map = new Dictionary<int, int>();
        var order = new List<int>();
        int Map(int v)
        {
            if (map.TryGetValue(v, out int m)) return m;
            m = part.VertexCount;
            part.Positions.Add(Positions[v]);
            part.Normals.Add(Normals[v]);
            part.Colors.Add(Colors[v]);
            part.Tags.Add(Tags[v]);
            part.Joints.Add(Joints[v]);
            part.Weights.Add(Weights[v]);
            map[v] = m;
            order.Add(v);
            return m;
        }

        for (int t = 0; t < Indices.Count; t += 3)
        {
            int a = Indices[t], b = Indices[t + 1], c = Indices[t + 2];
            if (keep(Tags[a], Tags[b], Tags[c])) part.Tri(Map(a), Map(b), Map(c));
        }

        foreach (var s in Shapes)
        {
            var dp = new Vector3[part.VertexCount];
            var dn = new Vector3[part.VertexCount];
            for (int i = 0; i < order.Count; i++)
            {
                dp[i] = s.Dp[order[i]];
                dn[i] = s.Dn[order[i]];
            }

            if (dp.Any(d => d != Vector3.Zero)) part.Shapes.Add((s.Name, dp, dn));
        }

        return part;
    }

    /// <summary>Appends another finished part (same skeleton, no blend shapes of its own) to this one.</summary>
    public void Append(MeshPart other)
    {
        int o = VertexCount;
        Positions.AddRange(other.Positions);
        Normals.AddRange(other.Normals);
        Colors.AddRange(other.Colors);
        Tags.AddRange(other.Tags);
        Joints.AddRange(other.Joints);
        Weights.AddRange(other.Weights);
        foreach (int i in other.Indices) Indices.Add(i + o);
        for (int k = 0; k < Shapes.Count; k++)
        {
            var (name, dp, dn) = Shapes[k];
            Array.Resize(ref dp, VertexCount);
            Array.Resize(ref dn, VertexCount);
            Shapes[k] = (name, dp, dn);
        }
    }
}
