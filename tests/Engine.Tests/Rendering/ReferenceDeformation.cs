/*
 * Works out where a skinned mesh's vertices and normals should end up, and measures how far
 * another result lies from that. Deform adds the active blend shape frames to the mesh data,
 * builds one matrix per bone and averages the bones' results for each vertex, in the renderer's
 * local space. Largest then compares such an array with the renderer's output. Deform reads bones
 * and shape weights as they are at the call, so both results must come from the same pose.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>
/// The deformation written out the plain way, from the public data of a renderer and its mesh:
/// every shape's frames added densely to the rest shape, then every vertex's four influences applied
/// one by one with matrices taken from the bones as they stand, divided by the weights' sum.
/// </summary>
internal static class ReferenceDeformation
{
    public static (Vector3[] Positions, Vector3[] Normals) Deform(SkinnedMeshRenderer r)
    {
        var mesh = r.SharedMesh!;
        var pos = mesh.Vertices;
        var nrm = mesh.Normals;
        bool normals = nrm.Length == pos.Length;
        var dp = new Vector3[pos.Length];
        var dn = new Vector3[pos.Length];
        for (int s = 0; s < mesh.BlendShapeCount; s++)
        {
            float w = r.GetBlendShapeWeight(s);
            int frames = mesh.GetBlendShapeFrameCount(s);
            if (w == 0f || frames == 0) continue;
            // Stops at the first frame whose weight reaches w, or at the last. With frames at 40
            // and 100, a weight of 70 mixes half of each, 15 takes 15 / 40 = 0.375 of the first,
            // and 130 extrapolates to 1.5 of the second and -0.5 of the first.
            int hi = 0;
            while (hi < frames - 1 && w > mesh.GetBlendShapeFrameWeight(s, hi)) hi++;
            float wHi = mesh.GetBlendShapeFrameWeight(s, hi);
            (int Frame, float K)[] parts = hi == 0
                ? new[] { (0, w / wHi) }
                : new[] { (hi, (w - mesh.GetBlendShapeFrameWeight(s, hi - 1)) / (wHi - mesh.GetBlendShapeFrameWeight(s, hi - 1))), (hi - 1, 0f) };
            if (hi > 0) parts[1].K = 1f - parts[0].K;
            foreach (var (frame, k) in parts)
            {
                mesh.GetBlendShapeFrameVertices(s, frame, dp, dn, null);
                for (int v = 0; v < pos.Length; v++)
                {
                    pos[v] += dp[v] * k;
                    if (normals) nrm[v] += dn[v] * k;
                }
            }
        }

        var weights = mesh.BoneWeights;
        var bones = r.Bones;
        if (weights.Length != pos.Length || bones.Length == 0) return (pos, nrm);
        var bind = mesh.BindPoses;
        var toLocal = r.Transform.WorldToLocalMatrix;
        var skin = new Matrix4x4[bones.Length];
        // Numerics transforms row vectors, so the leftmost matrix acts first: bind pose, bone,
        // then back into the renderer's space. A missing or destroyed bone gets the identity and
        // so pulls towards the unskinned position.
        for (int i = 0; i < bones.Length; i++)
            skin[i] = bones[i] is { IsDestroyed: false } b ? (i < bind.Length ? bind[i] : Matrix4x4.Identity) * b.LocalToWorldMatrix * toLocal : Matrix4x4.Identity;

        var outPos = new Vector3[pos.Length];
        var outNrm = new Vector3[normals ? pos.Length : 0];
        for (int v = 0; v < pos.Length; v++)
        {
            var w = weights[v];
            var p = pos[v];
            var n = normals ? nrm[v] : Vector3.Zero;
            Vector3 ap = default, an = default;
            float total = 0f;
            foreach (var (bone, weight) in new[] { (w.BoneIndex0, w.Weight0), (w.BoneIndex1, w.Weight1), (w.BoneIndex2, w.Weight2), (w.BoneIndex3, w.Weight3) })
            {
                // The cast makes a negative index huge, so one comparison rejects both ends.
                // Skipped influences stay out of total, and the division below then averages only
                // those that counted.
                if (weight <= 0f || (uint)bone >= (uint)bones.Length) continue;
                ap += Vector3.Transform(p, skin[bone]) * weight;
                an += Vector3.TransformNormal(n, skin[bone]) * weight;
                total += weight;
            }
            if (total <= 0f)
            {
                outPos[v] = p;
                if (normals) outNrm[v] = n;
                continue;
            }
            outPos[v] = ap / total;
            // Blending and bone scale change a normal's length, so it is brought back to 1; one
            // too short to divide by keeps its unskinned value.
            float len = (an / total).Length();
            if (normals) outNrm[v] = len > 1e-12f ? an / total / len : n;
        }
        return (outPos, outNrm);
    }

    /// <summary>The largest difference in any coordinate, with the vertex where it is.</summary>
    public static (float Difference, int Vertex) Largest(ReadOnlySpan<Vector3> expected, ReadOnlySpan<Vector3> actual)
    {
        Assert.Equal(expected.Length, actual.Length);
        float worst = 0f;
        // Stays -1 when the spans are empty or equal throughout.
        int at = -1;
        for (int v = 0; v < expected.Length; v++)
        {
            var d = Vector3.Abs(expected[v] - actual[v]);
            float m = MathF.Max(d.X, MathF.Max(d.Y, d.Z));
            if (!(m <= worst)) { worst = m; at = v; }
        }
        return (worst, at);
    }
}
