using System.Numerics;
using ContentBuilder;
using Engine.Content.Gltf;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>
/// The prepared-weight skinning kernels and sparse blend shapes against the plain reference, on the
/// sample avatars and on a synthetic mesh with four bones a vertex, for every kernel this processor runs.
/// </summary>
public class SkinningKernelTests
{
    private const float Tolerance = 1e-5f;

    public static TheoryData<SkinKernel> Kernels()
    {
        var data = new TheoryData<SkinKernel>();
        foreach (var k in SkinKernels.Supported) data.Add(k);
        return data;
    }

    public static TheoryData<string, SkinKernel> AvatarsAndKernels()
    {
        var data = new TheoryData<string, SkinKernel>();
        foreach (var style in AvatarStyle.All)
            foreach (var k in SkinKernels.Supported) data.Add(style.Key, k);
        return data;
    }

    private static readonly Dictionary<string, Lazy<byte[]>> Glbs = AvatarStyle.All.ToDictionary(
        s => s.Key, s => new Lazy<byte[]>(() => GlbWriter.Write(ContentGenerator.BuildAvatar(s))));

    private static void Matches(SkinnedMeshRenderer r, string what)
    {
        var (pos, nrm) = ReferenceDeformation.Deform(r);
        var (dp, vp) = ReferenceDeformation.Largest(pos, r.DeformedVertices);
        Assert.True(dp <= Tolerance, $"{what}: position of vertex {vp} is {dp} off");
        var (dn, vn) = ReferenceDeformation.Largest(nrm, r.DeformedNormals);
        Assert.True(dn <= Tolerance, $"{what}: normal of vertex {vn} is {dn} off");
    }

    [Theory]
    [MemberData(nameof(AvatarsAndKernels))]
    public void The_sample_avatars_deform_as_the_reference_does(string avatar, SkinKernel kernel)
    {
        using var t = new TestRuntime();
        var root = GltfImporter.Load(Glbs[avatar].Value, avatar).Template.Instantiate();
        var meshes = root.GetComponentsInChildren<SkinnedMeshRenderer>(true);
        Assert.NotEmpty(meshes);
        foreach (var m in meshes) m.Kernel = kernel;
        // one mesh off its parent's origin skins in its own space, the others share theirs
        meshes[^1].Transform.LocalPosition = new Vector3(0.1f, 0, 0);
        var bones = meshes.SelectMany(m => m.Bones).OfType<Transform>().Distinct().ToArray();

        for (int pose = 0; pose < 3; pose++)
        {
            for (int i = 0; i < bones.Length; i++)
                bones[i].LocalRotation *= MathUtil.Euler((i * 7 + pose * 5) % 23 - 11, (i * 3 + pose) % 17 - 8, (i * 5) % 13 - 6);
            foreach (var m in meshes)
                for (int s = 0; s < m.SharedMesh!.BlendShapeCount; s++)
                    m.SetBlendShapeWeight(s, (s + pose) % 3 == 0 ? (s * 37 + pose * 11) % 101 : 0f);
            foreach (var m in meshes)
            {
                m.UpdateDeformation();
                Matches(m, $"{avatar} {m.Name} pose {pose}");
            }
        }
    }

    /// <summary>
    /// A chain of scaled, turned bones and two meshes on them (one moved off the shared origin): every
    /// vertex has four influences, some on one bone twice, some with a zero or negative weight, one on
    /// a bone the list lacks, one with no weight at all; shapes with one frame and with two.
    /// </summary>
    private sealed class FourBoneRig
    {
        public const int Vertices = 301, BoneCount = 8;
        public readonly Transform Root;
        public readonly Transform[] Bones = new Transform[BoneCount];
        public readonly SkinnedMeshRenderer[] Meshes = new SkinnedMeshRenderer[2];

        public FourBoneRig()
        {
            var rnd = new Random(7);
            Root = new GameObject("Rig").Transform;
            for (int i = 0; i < BoneCount; i++)
            {
                var b = new GameObject("Bone" + i).Transform;
                b.SetParent(i == 0 ? Root : Bones[i - 1], worldPositionStays: false);
                b.LocalPosition = new Vector3(0, 0.3f, 0.05f * i);
                b.LocalScale = new Vector3(1f + 0.05f * i, 1f, 1f - 0.03f * i);
                Bones[i] = b;
            }
            var mesh = new Mesh();
            var pos = new Vector3[Vertices];
            var nrm = new Vector3[Vertices];
            var weights = new BoneWeight[Vertices];
            for (int v = 0; v < Vertices; v++)
            {
                pos[v] = new Vector3(rnd.NextSingle() - 0.5f, rnd.NextSingle() * 2.4f, rnd.NextSingle() - 0.5f);
                nrm[v] = Vector3.Normalize(new Vector3(rnd.NextSingle() - 0.5f, rnd.NextSingle() - 0.5f, rnd.NextSingle() + 0.1f));
                int b0 = rnd.Next(BoneCount);
                weights[v] = new BoneWeight
                {
                    BoneIndex0 = b0, BoneIndex1 = (b0 + 1) % BoneCount, BoneIndex2 = rnd.Next(BoneCount), BoneIndex3 = (b0 + 3) % BoneCount,
                    Weight0 = rnd.NextSingle() + 0.1f, Weight1 = rnd.NextSingle(), Weight2 = rnd.NextSingle() * 0.5f, Weight3 = rnd.NextSingle() * 0.3f,
                };
            }
            weights[0] = default;                                             // no weight: stays at rest
            weights[1].Weight1 = 0f; weights[1].Weight2 = -0.5f;              // zero and negative weights count as none
            weights[2].BoneIndex1 = weights[2].BoneIndex0;                    // one bone twice
            weights[3].BoneIndex2 = BoneCount + 4;                            // a bone the list lacks
            weights[4] = new BoneWeight { BoneIndex0 = 5, Weight0 = 2f };    // one bone, weight not normalised
            nrm[5] = Vector3.Zero;                                            // a normal of zero length
            mesh.Vertices = pos;
            mesh.Normals = nrm;
            mesh.BoneWeights = weights;
            var bind = new Matrix4x4[BoneCount];
            for (int i = 0; i < BoneCount; i++) Matrix4x4.Invert(Bones[i].LocalToWorldMatrix, out bind[i]);
            mesh.BindPoses = bind;
            var open = new Vector3[Vertices];
            var openN = new Vector3[Vertices];
            var wide = new Vector3[Vertices];
            for (int v = 0; v < Vertices; v += 3) { open[v] = new Vector3(0, 0.1f, 0.05f); openN[v] = new Vector3(0.2f, 0, 0); }
            for (int v = 1; v < Vertices; v += 4) wide[v] = new Vector3(0.07f, 0, 0);
            mesh.AddBlendShapeFrame("Open", 100f, open, openN);
            mesh.AddBlendShapeFrame("Wide", 40f, wide);
            mesh.AddBlendShapeFrame("Wide", 100f, wide.Select(d => d * -2f).ToArray());
            mesh.Triangles = Enumerable.Range(0, Vertices / 3 * 3).ToArray();
            for (int i = 0; i < 2; i++)
            {
                var node = new GameObject("Mesh" + i).Transform;
                node.SetParent(Root, worldPositionStays: false);
                Meshes[i] = node.GameObject.AddComponent<SkinnedMeshRenderer>();
                Meshes[i].SharedMesh = mesh;
                Meshes[i].Bones = Bones;
            }
            Meshes[1].Transform.LocalPosition = new Vector3(0.5f, 0, 0);
            Meshes[1].Transform.LocalRotation = MathUtil.Euler(0, 30, 0);
        }
    }

    [Theory]
    [MemberData(nameof(Kernels))]
    public void Four_bones_a_vertex_deform_as_the_reference_does_frame_after_frame(SkinKernel kernel)
    {
        using var t = new TestRuntime();
        var rig = new FourBoneRig();
        foreach (var m in rig.Meshes) m.Kernel = kernel;
        // each step changes something and every mesh must follow it; the shared matrices are
        // refreshed by whichever mesh comes first
        var steps = new (string What, Action Change)[]
        {
            ("rest", () => { }),
            ("bones turned", () => { for (int i = 0; i < FourBoneRig.BoneCount; i++) rig.Bones[i].LocalRotation = MathUtil.Euler(10 * i, 25, -7 * i); }),
            ("a shape on", () => { foreach (var m in rig.Meshes) m.SetBlendShapeWeight(0, 100f); }),
            ("between two frames", () => { foreach (var m in rig.Meshes) { m.SetBlendShapeWeight(0, 0f); m.SetBlendShapeWeight(1, 70f); } }),
            ("below the first frame", () => { foreach (var m in rig.Meshes) m.SetBlendShapeWeight(1, 15f); }),
            ("one bone moved", () => rig.Bones[3].LocalPosition += new Vector3(0.2f, 0, 0)),
            ("shapes off", () => { foreach (var m in rig.Meshes) m.SetBlendShapeWeight(1, 0f); }),
        };
        foreach (var (what, change) in steps)
        {
            change();
            foreach (var m in rig.Meshes)
            {
                Assert.True(m.UpdateDeformation(), $"{m.Name} missed '{what}'");
                Matches(m, $"{m.Name} after '{what}'");
            }
        }
        // with every shape off, the vertices are back at their rest place exactly
        rig.Bones[0].LocalRotation = Quaternion.Identity;
        foreach (var b in rig.Bones[1..]) b.LocalRotation = Quaternion.Identity;
        rig.Bones[3].LocalPosition -= new Vector3(0.2f, 0, 0);
        rig.Meshes[0].UpdateDeformation();
        Matches(rig.Meshes[0], "back at rest");

        // the whole rig moving together changes no vertex
        int version = rig.Meshes[0].DeformationVersion;
        rig.Root.Position = new Vector3(3, 1, 0);
        Assert.False(rig.Meshes[0].UpdateDeformation());
        Assert.Equal(version, rig.Meshes[0].DeformationVersion);
    }

    [Fact]
    public void A_deformation_frame_allocates_nothing()
    {
        using var t = new TestRuntime();
        var rig = new FourBoneRig();
        int frame = 0;
        void Frame()
        {
            frame++;
            rig.Bones[frame % FourBoneRig.BoneCount].LocalRotation = MathUtil.Euler(0, frame % 90, 0);
            foreach (var m in rig.Meshes)
            {
                m.SetBlendShapeWeight(0, frame % 2 == 0 ? 0f : 50f);
                m.SetBlendShapeWeight(1, frame % 100);
                Assert.True(m.UpdateDeformation());
            }
        }
        // The warm-up goes round every weight and turn the measured frames use, so each path has run before.
        for (int i = 0; i < 200; i++) Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
