namespace Engine.Rendering;

/// <summary>
/// A mesh's bone weights prepared once for the skinning kernels: each vertex's influences with a
/// positive weight on a bone that exists are merged per bone, sorted heaviest first and normalised
/// to sum to one; vertices are then grouped by their number of bones. Vertices on a single bone
/// are listed bone by bone, so a kernel loads each bone's matrix once for its whole run; vertices
/// on two to four bones keep their bones and weights side by side, in vertex order. Vertices with
/// no usable weight keep their rest shape.
/// </summary>
internal sealed class SkinLayout
{
    public const int MaxBones = 4;

    /// <summary>Vertices with no usable weight, ascending.</summary>
    public int[] Unweighted { get; private init; } = Array.Empty<int>();

    /// <summary>Single-bone vertices, bone by bone; bone b's run is [SingleStart[b], SingleStart[b + 1]).</summary>
    public int[] SingleVertices { get; private init; } = Array.Empty<int>();
    public int[] SingleStart { get; private init; } = Array.Empty<int>();

    /// <summary>Vertices on <c>c</c> bones (c = 2..4, index c), ascending, with c bones and c weights each.</summary>
    public MultiGroup[] Multi { get; private init; } = Array.Empty<MultiGroup>();

    /// <summary>Runs of consecutive vertices on two bones or more, as (first vertex, count) pairs.</summary>
    public int[] MultiRuns { get; private init; } = Array.Empty<int>();

    public int VertexCount { get; private init; }
    public int BoneCount { get; private init; }
    public int MeshVersion { get; private init; }

    /// <summary>Bytes of weight data the kernels read per deformation.</summary>
    public long WeightBytes
    {
        get
        {
            long bytes = SingleVertices.Length * sizeof(int) + SingleStart.Length * sizeof(int);
            foreach (var g in Multi) bytes += g.Vertices.Length * sizeof(int) + g.Bones.Length * (sizeof(int) + sizeof(float));
            return bytes;
        }
    }

    public sealed class MultiGroup
    {
        public required int Count { get; init; }
        public required int[] Vertices { get; init; }
        public required int[] Bones { get; init; }
        public required float[] Weights { get; init; }
    }

    /// <summary>Prepares the weights of <paramref name="weights"/> against a bone list of <paramref name="boneCount"/> entries.</summary>
    public static SkinLayout Build(ReadOnlySpan<BoneWeight> weights, int boneCount, int meshVersion)
    {
        int n = weights.Length;
        var counts = new byte[n];
        var bones = new int[n * MaxBones];
        var values = new float[n * MaxBones];
        var unweighted = new List<int>();
        var perBone = new int[boneCount + 1];
        var multiCounts = new int[MaxBones + 1];
        Span<int> b = stackalloc int[MaxBones];
        Span<float> w = stackalloc float[MaxBones];
        for (int v = 0; v < n; v++)
        {
            int c = Influences(weights[v], boneCount, b, w);
            counts[v] = (byte)c;
            b[..c].CopyTo(bones.AsSpan(v * MaxBones));
            w[..c].CopyTo(values.AsSpan(v * MaxBones));
            if (c == 0) unweighted.Add(v);
            else if (c == 1) perBone[b[0] + 1]++;
            else multiCounts[c]++;
        }

        for (int i = 0; i < boneCount; i++) perBone[i + 1] += perBone[i];
        var singleStart = (int[])perBone.Clone();
        var single = new int[perBone[boneCount]];
        var fill = (int[])perBone.Clone();
        var multi = new MultiGroup[MaxBones + 1];
        var multiFill = new int[MaxBones + 1];
        for (int c = 2; c <= MaxBones; c++)
            multi[c] = new MultiGroup { Count = c, Vertices = new int[multiCounts[c]], Bones = new int[multiCounts[c] * c], Weights = new float[multiCounts[c] * c] };
        for (int v = 0; v < n; v++)
        {
            int c = counts[v];
            if (c == 1) single[fill[bones[v * MaxBones]]++] = v;
            else if (c > 1)
            {
                var g = multi[c];
                int k = multiFill[c]++;
                g.Vertices[k] = v;
                bones.AsSpan(v * MaxBones, c).CopyTo(g.Bones.AsSpan(k * c));
                values.AsSpan(v * MaxBones, c).CopyTo(g.Weights.AsSpan(k * c));
            }
        }
        var runs = new List<int>();
        for (int v = 0; v < n; v++)
        {
            if (counts[v] < 2) continue;
            int first = v;
            while (v + 1 < n && counts[v + 1] >= 2) v++;
            runs.Add(first);
            runs.Add(v - first + 1);
        }
        return new SkinLayout
        {
            MultiRuns = runs.ToArray(),
            Unweighted = unweighted.ToArray(),
            SingleVertices = single,
            SingleStart = singleStart,
            Multi = multi[2..],
            VertexCount = n,
            BoneCount = boneCount,
            MeshVersion = meshVersion,
        };
    }

    /// <summary>A vertex's usable influences, merged per bone, heaviest first, summing to one; their number.</summary>
    private static int Influences(in BoneWeight weight, int boneCount, Span<int> bones, Span<float> weights)
    {
        int c = 0;
        void Add(int bone, float w, Span<int> bones, Span<float> weights)
        {
            // NaN and negative weights count as none, as does a bone the list does not have
            if (!(w > 0f) || (uint)bone >= (uint)boneCount) return;
            for (int i = 0; i < c; i++) if (bones[i] == bone) { weights[i] += w; return; }
            bones[c] = bone;
            weights[c++] = w;
        }
        Add(weight.BoneIndex0, weight.Weight0, bones, weights);
        Add(weight.BoneIndex1, weight.Weight1, bones, weights);
        Add(weight.BoneIndex2, weight.Weight2, bones, weights);
        Add(weight.BoneIndex3, weight.Weight3, bones, weights);
        float total = 0f;
        for (int i = 0; i < c; i++) total += weights[i];
        if (!float.IsFinite(total) || total <= 0f) return 0;
        for (int i = 0; i < c; i++) weights[i] /= total;
        // insertion sort, heaviest first (at most four entries)
        for (int i = 1; i < c; i++)
        {
            for (int j = i; j > 0 && weights[j] > weights[j - 1]; j--)
            {
                (weights[j], weights[j - 1]) = (weights[j - 1], weights[j]);
                (bones[j], bones[j - 1]) = (bones[j - 1], bones[j]);
            }
        }
        return c;
    }
}
