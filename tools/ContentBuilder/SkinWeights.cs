using System.Numerics;

namespace ContentBuilder;

/// <summary>Skin weights for the avatar's meshes: per-vertex joints and weights, or one joint rigidly.</summary>
internal static class SkinWeights
{
    /// <summary>Adds the joints and weights of every vertex from <paramref name="from"/> on.</summary>
    public static void SetWeights(MeshPart m, int from, Func<Vector3, VertexTag, ((int, int, int, int), Vector4)> w)
    {
        for (int i = from; i < m.VertexCount; i++)
        {
            var (j, wt) = w(m.Positions[i], m.Tags[i]);
            m.Joints.Add(j);
            m.Weights.Add(wt);
        }
    }

    /// <summary>Full weight on one joint.</summary>
    public static ((int, int, int, int), Vector4) Rigid(int j) => ((j, 0, 0, 0), new Vector4(1, 0, 0, 0));
}
