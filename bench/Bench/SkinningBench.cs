/*
 * Times skinning and blend-shape deformation on the CPU through a SkinnedMeshRenderer. Setup
 * builds one seeded random mesh and its bone hierarchy, then runs a full frame so that first-use
 * work stays out of the timings. The benchmarks share the renderer, the bones and a running frame
 * counter, and return UpdateDeformation's result so that BenchmarkDotNet consumes it.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;

namespace Bench;

/// <summary>
/// CPU deformation of an avatar-sized mesh: 20,000 vertices, 60 bones in a chain of limbs,
/// 50 blend shapes each moving 2,000 vertices. Each frame changes every shape weight and turns a
/// bone, so everything is recomputed; the idle case measures the cost of finding nothing changed.
/// </summary>
[MemoryDiagnoser]
public class SkinningBench
{
    private const int Vertices = 20_000, BoneCount = 60, Shapes = 50, ShapeVertices = 2_000;
    private SkinnedMeshRenderer _renderer = null!;
    private Transform[] _bones = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        var rnd = new Random(1);
        var root = new GameObject("Avatar");
        _bones = new Transform[BoneCount];
        for (int i = 0; i < BoneCount; i++)
        {
            var b = new GameObject("Bone" + i).Transform;
            // Every tenth bone hangs from the root, giving six chains of ten; the others need
            // their predecessor already stored in the array.
            b.SetParent(i % 10 == 0 ? root.Transform : _bones[i - 1], worldPositionStays: false);
            b.LocalPosition = new Vector3(0, 0.1f, 0);
            _bones[i] = b;
        }
        var mesh = new Mesh();
        var pos = new Vector3[Vertices];
        var nrm = new Vector3[Vertices];
        var bw = new BoneWeight[Vertices];
        for (int v = 0; v < Vertices; v++)
        {
            pos[v] = new Vector3(rnd.NextSingle(), rnd.NextSingle() * 2, rnd.NextSingle());
            nrm[v] = Vector3.Normalize(pos[v] - new Vector3(0.5f, 1, 0.5f));
            int b0 = rnd.Next(BoneCount);
            // The weights add up to 1, and the modulo wraps the indices: b0 = 58 gives bones 58,
            // 59, 0 and 1.
            bw[v] = new BoneWeight
            {
                BoneIndex0 = b0, BoneIndex1 = (b0 + 1) % BoneCount, BoneIndex2 = (b0 + 2) % BoneCount, BoneIndex3 = (b0 + 3) % BoneCount,
                Weight0 = 0.4f, Weight1 = 0.3f, Weight2 = 0.2f, Weight3 = 0.1f,
            };
        }
        mesh.Vertices = pos;
        mesh.Normals = nrm;
        mesh.BoneWeights = bw;
        var bind = new Matrix4x4[BoneCount];
        // Taken before any bone turns, so that bone matrix and bind pose cancel out in the rest
        // pose.
        for (int i = 0; i < BoneCount; i++) bind[i] = Matrix4x4.Invert(_bones[i].LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;
        mesh.BindPoses = bind;
        for (int s = 0; s < Shapes; s++)
        {
            var d = new Vector3[Vertices];
            var dn = new Vector3[Vertices];
            // At most 17,999, so the last vertex moved is 19,998 and stays inside the arrays.
            int start = rnd.Next(Vertices - ShapeVertices);
            for (int k = 0; k < ShapeVertices; k++) { d[start + k] = new Vector3(0, 0.01f, 0.02f); dn[start + k] = new Vector3(0.01f, 0, 0); }
            mesh.AddBlendShapeFrame("Shape" + s, 100f, d, dn);
        }
        // Rounded down to whole triangles: 19,998 indices, leaving the last two vertices
        // unreferenced.
        mesh.Triangles = Enumerable.Range(0, Vertices / 3 * 3).ToArray();
        _renderer = root.AddComponent<SkinnedMeshRenderer>();
        _renderer.SharedMesh = mesh;
        _renderer.Bones = _bones;
        Frame();   // builds the sparse shape data once, as the first drawn frame does
    }

    [Benchmark(Description = "bones + 50 shapes changed every frame")]
    public bool Frame()
    {
        _frame++;
        // Weights run from 1 to 100, so no shape drops out at zero, and each differs from the
        // previous frame's.
        for (int s = 0; s < Shapes; s++) _renderer.SetBlendShapeWeight(s, (s + _frame) % 100 + 1);
        // A bone's turn comes every 60 frames, its angle then 60 degrees further on, so the
        // rotation really changes.
        _bones[_frame % BoneCount].LocalRotation = MathUtil.Euler(0, _frame % 360, 0);
        return _renderer.UpdateDeformation();
    }

    [Benchmark(Description = "bones only (all shapes at 0)")]
    public bool BonesOnly()
    {
        _frame++;
        // After the first call these weights are already 0, leaving the bone as the only change.
        for (int s = 0; s < Shapes; s++) _renderer.SetBlendShapeWeight(s, 0);
        _bones[_frame % BoneCount].LocalRotation = MathUtil.Euler(0, _frame % 360, 0);
        return _renderer.UpdateDeformation();
    }

    [Benchmark(Description = "nothing changed")]
    public bool Idle() => _renderer.UpdateDeformation();
}
