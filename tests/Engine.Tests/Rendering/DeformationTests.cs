/*
 * Tests how SkinnedMeshRenderer computes vertices from bones and blend shape weights. The rig
 * comes from RigFixture, or from a small hand-made Mesh where only shapes matter. Each test sets a
 * pose or a weight, calls UpdateDeformation and only then reads DeformedVertices, since that call
 * brings them up to date. Its return value tells whether anything was recomputed. Expected
 * positions are in engine space, so fixture constants go through RigFixture.Mirror first.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class DeformationTests
{
    /// <summary>
    /// The runtime is created first because Instantiate needs one running. It is handed back so
    /// that each test can dispose it with a using variable.
    /// </summary>
    private static (TestRuntime T, GameObject Root, SkinnedMeshRenderer Body, Transform Arm) Rig()
    {
        var t = new TestRuntime();
        var (_, root, body) = RigFixture.Instantiate();
        return (t, root, body, root.Transform.FindDeep("Arm")!);
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_bone_rotation_moves_its_vertices_where_the_rotation_puts_them()
    {
        var (t, root, body, arm) = Rig();
        using var _ = t;
        // The first call computes the vertices even in the bind pose, so it returns true.
        Assert.True(body.UpdateDeformation());
        Near(new Vector3(2, 0, 0), body.DeformedVertices[1]);   // bind pose: unchanged

        arm.LocalRotation = MathUtil.Euler(0, 0, 90);
        Assert.True(body.UpdateDeformation());
        // v1 sits 1 unit along the arm from its joint at x = 1; turned 90° about Z it points up
        Near(new Vector3(1, 1, 0), body.DeformedVertices[1]);
        // v2 is half hips, half arm
        var v2 = new Vector3(0, 1, -0.5f);
        // The arm's share turns about its joint at x = 1: v2 minus the joint is (-1, 1, -0.5),
        // which turns to (-1, -1, -0.5) and moves back to (0, -1, -0.5). Averaged with the unmoved
        // v2, this gives (0, 0, -0.5).
        var byArm = Vector3.Transform(v2 - new Vector3(1, 0, 0), arm.LocalRotation) + new Vector3(1, 0, 0);
        Near((v2 + byArm) / 2, body.DeformedVertices[2]);
        Near(new Vector3(0, 0, 0), body.DeformedVertices[0]);    // hips only: stays
    }

    [Fact]
    public void Deformed_vertices_stay_in_the_renderers_space_when_the_mesh_node_or_the_root_moves()
    {
        var (t, root, body, arm) = Rig();
        using var _ = t;
        arm.LocalRotation = MathUtil.Euler(0, 0, 90);
        // The bones alone place the skin in the world, so moving the mesh node must not shift it.
        // The stored vertex becomes (-4, 1, 0), and TransformPoint adds the 5 again.
        body.Transform.LocalPosition = new Vector3(5, 0, 0);
        body.UpdateDeformation();
        Near(new Vector3(1, 1, 0), body.Transform.TransformPoint(body.DeformedVertices[1]));

        int version = body.DeformationVersion;
        Assert.False(body.UpdateDeformation());                 // nothing changed
        // Bones and renderer keep their places relative to each other, so there is nothing to
        // recompute and the version stays the same.
        root.Transform.Position = new Vector3(0, 3, 0);          // everything moves together
        Assert.False(body.UpdateDeformation());
        Assert.Equal(version, body.DeformationVersion);
        arm.LocalRotation = Quaternion.Identity;
        Assert.True(body.UpdateDeformation());
        Assert.NotEqual(version, body.DeformationVersion);
    }

    /// <summary>
    /// Weights run from 0 to 100. At 25, a quarter of the mirrored offset (0, 0.5, -0.2) takes v2
    /// from (0, 1, -0.5) to (0, 1.125, -0.55).
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(25f)]
    [InlineData(100f)]
    public void A_blend_shape_moves_its_vertices_by_the_weights_fraction_of_the_offset(float weight)
    {
        var (t, _, body, _) = Rig();
        using var _t = t;
        body.SetBlendShapeWeight(body.GetBlendShapeIndex("Smile"), weight);
        body.UpdateDeformation();
        var bind = RigFixture.Mirror(RigFixture.Positions[2]);
        Near(bind + RigFixture.Mirror(RigFixture.SmileDelta) * (weight / 100f), body.DeformedVertices[2]);
        Near(Vector3.Zero, body.DeformedVertices[0]);            // Blink's vertex is left alone
    }

    [Fact]
    public void Blend_shapes_apply_before_the_bones()
    {
        var (t, _, body, arm) = Rig();
        using var _t = t;
        body.SetBlendShapeWeight(body.GetBlendShapeIndex("Blink"), 100f);
        arm.LocalRotation = MathUtil.Euler(0, 0, 90);
        body.UpdateDeformation();
        Near(RigFixture.Mirror(RigFixture.BlinkDelta), body.DeformedVertices[0]);   // v0 follows the hips, which stay
    }

    [Fact]
    public void Shape_frames_blend_between_their_weights_and_an_unknown_index_is_refused()
    {
        using var t = new TestRuntime();
        var mesh = new Mesh();
        mesh.Vertices = new[] { Vector3.Zero, Vector3.UnitX };
        mesh.AddBlendShapeFrame("Open", 50f, new[] { new Vector3(0, 1, 0), Vector3.Zero });
        mesh.AddBlendShapeFrame("Open", 100f, new[] { new Vector3(0, 1, 2), Vector3.Zero });
        var r = new GameObject("m").AddComponent<SkinnedMeshRenderer>();
        r.SharedMesh = mesh;
        // Below the first frame the offset grows from zero: 25 is half of 50, so half of (0, 1, 0)
        // is applied.
        r.SetBlendShapeWeight(0, 25f);
        r.UpdateDeformation();
        Near(new Vector3(0, 0.5f, 0), r.DeformedVertices[0]);
        // 75 lies midway between the frames at 50 and 100, so the result is the mean of (0, 1, 0)
        // and (0, 1, 2).
        r.SetBlendShapeWeight(0, 75f);
        r.UpdateDeformation();
        Near(new Vector3(0, 1, 1), r.DeformedVertices[0]);

        // The mesh has one shape, so index 3 is out of range. The call does not throw: it logs an
        // error, and the weight reads as 0.
        r.SetBlendShapeWeight(3, 10f);
        Assert.Equal(0f, r.GetBlendShapeWeight(3));
        Assert.Contains(t.Log.Lines, e => e.Type == LogType.Error && e.Condition.Contains("blend shape index 3"));
    }

    /// <summary>A shape keeps only the vertices its frames move; frames that move different vertices keep their own offsets.</summary>
    [Fact]
    public void Frames_that_move_different_vertices_keep_each_frames_offsets()
    {
        using var t = new TestRuntime();
        var mesh = new Mesh();
        mesh.Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ };
        // The low frame moves only v0, the high frame only v2, and the normals change only at v1.
        // Storage that kept one frame's vertices for the whole shape would lose some of these.
        Vector3[] low = [new(0, 2, 0), Vector3.Zero, Vector3.Zero, Vector3.Zero];
        Vector3[] high = [Vector3.Zero, Vector3.Zero, new(4, 0, 0), Vector3.Zero];
        Vector3[] lowNormals = [Vector3.Zero, new(0, 0, 1), Vector3.Zero, Vector3.Zero];
        mesh.AddBlendShapeFrame("Smile", 50f, low, lowNormals);
        mesh.AddBlendShapeFrame("Smile", 100f, high);

        // The same checks run on a copy made by the constructor, which has to carry the frames
        // over.
        foreach (var m in new[] { mesh, new Mesh(mesh) })
        {
            var dv = new Vector3[4];
            var dn = new Vector3[4];
            m.GetBlendShapeFrameVertices(0, 0, dv, dn, null);
            Assert.Equal(low, dv);
            Assert.Equal(lowNormals, dn);
            m.GetBlendShapeFrameVertices(0, 1, dv, dn, null);
            Assert.Equal(high, dv);
            // The second frame was added without normals, so it reads as zeros and must not show
            // those of the first.
            Assert.All(dn, n => Assert.Equal(Vector3.Zero, n));
        }

        var r = new GameObject("m").AddComponent<SkinnedMeshRenderer>();
        r.SharedMesh = mesh;
        r.SetBlendShapeWeight(0, 75f);
        r.UpdateDeformation();
        // Weight 75 takes half of each frame: v0 gets half of (0, 2, 0), and v2 gets half of (4,
        // 0, 0) on top of (0, 1, 0). v3 is in neither frame and keeps its place.
        Near(new Vector3(0, 1, 0), r.DeformedVertices[0]);
        Near(new Vector3(2, 1, 0), r.DeformedVertices[2]);
        Near(Vector3.UnitZ, r.DeformedVertices[3]);
    }
}
