/*
 * Checks what GltfImporter makes of the RigFixture model: hierarchy, skin, shapes, material, clips
 * and the change of handedness. Import starts a runtime, loads the model and returns one instance
 * with it; each test disposes the runtime through a using variable. Clips are read directly from
 * the model or applied to the instance with ClipBinding. The last test loads invalid bytes and
 * needs none of this.
 */
using System.Numerics;
using Engine.Content.Gltf;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class GltfImportTests
{
    private static (TestRuntime T, GltfModel Model, GameObject Root, SkinnedMeshRenderer Body) Import()
    {
        var t = new TestRuntime();
        var (model, root, body) = RigFixture.Instantiate();
        return (t, model, root, body);
    }

    [Fact]
    public void Fixture_imports_its_hierarchy_bones_shapes_and_material()
    {
        var (t, model, root, body) = Import();
        using var _ = t;
        Assert.Equal("Rig", root.Name);
        // The instance's root object is itself called Rig, and the file's own Rig node sits below
        // it, so paths relative to the root start with "Rig/".
        Assert.NotNull(root.Transform.Find("Rig/Hips/Arm"));
        // The bone order has to follow the skin's joint list, because the vertices refer to bones
        // by their position in it.
        Assert.Equal(new[] { "Hips", "Arm" }, body.Bones.Select(b => b!.Name));
        var mesh = body.SharedMesh!;
        Assert.Equal(2, mesh.BlendShapeCount);
        Assert.Equal("Smile", mesh.GetBlendShapeName(0));
        Assert.Equal("Blink", mesh.GetBlendShapeName(1));
        Assert.Equal(1, body.GetBlendShapeIndex("Blink"));
        Assert.Equal(-1, body.GetBlendShapeIndex("Frown"));
        var mat = Assert.Single(body.SharedMaterials)!;
        Assert.Equal("Skin", mat.Name);
        var lin = mat.Color.ToLinear();   // the file's factor is linear; materials hold gamma-space colours
        // Compared to four decimals, since the trip to gamma space and back leaves a rounding
        // error.
        Assert.Equal(0.8f, lin.R, 4);
        Assert.Equal(0.5f, lin.G, 4);
        Assert.Equal(0.3f, lin.B, 4);
    }

    [Fact]
    public void Clips_take_length_and_loop_from_extras_or_from_their_keys()
    {
        var (t, model, _, _) = Import();
        using var _t = t;
        var wave = model.FindClip("Wave")!;
        // The length in the extras wins over the last key at 1 second. Idle has no extras, so it
        // takes 3 from its last key and does not loop.
        Assert.Equal(2f, wave.Length);
        Assert.True(wave.IsLooping);
        Assert.Equal("face", wave.GetExtraString("kind"));
        var idle = model.FindClip("Idle")!;
        Assert.Equal(3f, idle.Length);
        Assert.False(idle.IsLooping);

        var smile = Assert.Single(wave.BlendShapeCurves);
        // The extras name only the node, "Body", and the importer turns that into its path below
        // the root. The "blendShape." prefix is dropped from ShapeName but stays in Property.
        Assert.Equal("Rig/Body", smile.Path);
        Assert.Equal("Smile", smile.ShapeName);
        Assert.Equal("blendShape.Smile", smile.Property);
        Assert.Equal(100f, smile.Curve.Evaluate(0.5f), 3);   // file values are 0..1, clips hold 0..100
        // A quarter second is halfway from the key 0 at time 0 to the key 1 at 0.5, so 0.5 times
        // 100.
        Assert.Equal(50f, smile.Curve.Evaluate(0.25f), 3);
    }

    [Fact]
    public void Import_mirrors_z_for_positions_morphs_rotations_and_reverses_winding()
    {
        var (t, model, _, body) = Import();
        using var _t = t;
        var mesh = body.SharedMesh!;
        Assert.Equal(RigFixture.Positions.Select(RigFixture.Mirror), mesh.Vertices);
        Assert.All(mesh.Normals, n => Assert.Equal(new Vector3(0, 0, -1), n));
        // Mirroring turns every triangle's facing round, so the last two indices are swapped: (1,
        // 3, 2) becomes (1, 2, 3). Without that the faces would point inwards.
        Assert.Equal(new[] { 0, 2, 1, 1, 2, 3 }, mesh.Triangles);
        var dv = new Vector3[4];
        mesh.GetBlendShapeFrameVertices(0, 0, dv, null, null);
        Assert.Equal(RigFixture.Mirror(RigFixture.SmileDelta), dv[2]);

        // a mirrored rotation turns a mirrored point to where the original rotation's result mirrors to
        var q = model.FindClip("Wave")!.FindTransformCurves("Rig/Hips/Arm")!.Rotation!.Evaluate(1f);
        // All three coordinates differ from zero and from each other, so a wrong sign or swapped
        // axis shows. The quarter turn takes the point to (0.7, 0.2, -0.3), which mirrors to (0.7,
        // 0.2, 0.3).
        var p = new Vector3(0.3f, 0.2f, 0.7f);
        var expected = RigFixture.Mirror(Vector3.Transform(p, RigFixture.WaveEnd));
        var actual = Vector3.Transform(RigFixture.Mirror(p), q);
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"{actual} != {expected}");
    }

    [Fact]
    public void Sampling_a_clip_poses_the_instance_and_wraps_looping_time()
    {
        var (t, model, root, body) = Import();
        using var _t = t;
        var wave = new Engine.Animation.ClipBinding(model.FindClip("Wave")!, root.Transform);
        // The counts show that the curve paths were found below this root; a path that failed to
        // resolve would leave one at 0.
        Assert.Equal(1, wave.BoundTransformCount);
        Assert.Equal(1, wave.BoundShapeCount);
        wave.Apply(2.5f);   // loops: same as 0.5
        Assert.Equal(100f, body.GetBlendShapeWeight(0), 3);
        var arm = root.Transform.Find("Rig/Hips/Arm")!;
        // Half a second is midway between the two rotation keys, so the arm should stand halfway
        // to the mirrored end rotation.
        var half = Quaternion.Slerp(Quaternion.Identity, RigFixture.WaveEnd.Mirror(), 0.5f);
        Assert.True(Quaternion.Dot(arm.LocalRotation, half) > 0.9999f);

        var idle = new Engine.Animation.ClipBinding(model.FindClip("Idle")!, root.Transform);
        idle.Apply(10f);    // does not loop: held at the end
        Assert.Equal(Vector3.Zero, root.Transform.Find("Rig/Hips")!.LocalPosition);
        // Going back from the held end works, as the pose depends only on the time given. The
        // middle key has z = 1 in the file, which is -1 after mirroring.
        idle.Apply(1.5f);
        Assert.Equal(new Vector3(0, 0, -1), root.Transform.Find("Rig/Hips")!.LocalPosition);
    }

    [Fact]
    public void Bytes_that_are_not_gltf_raise_a_clear_import_error()
    {
        // Twelve bytes are enough for a GLB header, but they do not start with its magic. The name
        // passed to Load has to be in the message, so a failed import can be traced to its model.
        var e = Assert.Throws<GltfImportException>(() => GltfImporter.Load(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 }, "broken"));
        Assert.Contains("broken", e.Message);
    }
}

file static class Extensions
{
    /// <summary>
    /// The rotation that matches RigFixture.Mirror for points: negating X and Y turns the WaveEnd
    /// rotation of +90° about Y into -90°, while turns about Z stay as they are.
    /// </summary>
    public static Quaternion Mirror(this Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);
}
