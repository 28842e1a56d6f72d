/*
 * Tests that blendshape weights are carried by name from one skinned mesh to others, and that
 * doing so allocates no memory per frame. Each test builds tiny meshes with MeshWith, wires a
 * synchroniser through CopyFrom and CopyTo, sets weights, steps the runtime and reads the targets
 * back. The copy is looked for only after a step, since it happens during the frame.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Modules.Animation;

namespace Corvelan.Tests.Animation;

public class BlendshapeSynchronizerTests
{
    /// <summary>
    /// One vertex is enough, and each shape's delta array has one entry to match it. A shape's
    /// index is its place in the argument list, which the tests use as the weight index.
    /// </summary>
    private static SkinnedMeshRenderer MeshWith(string name, params string[] shapes)
    {
        var mesh = new Mesh { Name = name, Vertices = [Vector3.Zero] };
        foreach (var s in shapes) mesh.AddBlendShapeFrame(s, 100f, [Vector3.UnitY]);
        var r = new GameObject(name).AddComponent<SkinnedMeshRenderer>();
        r.SharedMesh = mesh;
        return r;
    }

    [Fact]
    public void Only_the_shapes_a_target_shares_with_the_source_are_copied_every_frame()
    {
        using var t = new VantorTestRuntime();
        var body = MeshWith("Body", "A", "B", "C");
        var lashes = MeshWith("Lashes", "C", "X", "A");
        var brows = MeshWith("Brows", "B");
        var sync = new GameObject("Sync").AddComponent<BlendshapeSynchronizerComponent>();
        sync.CopyFrom = body;
        // Lashes hold C, X, A at indexes 0, 1, 2, so an index-for-index copy would give wrong
        // values. The null entry must be skipped without losing the brows after it.
        sync.CopyTo = [lashes, null, brows];
        lashes.SetBlendShapeWeight(1, 42f);
        body.SetBlendShapeWeight(0, 10f);
        body.SetBlendShapeWeight(1, 20f);
        body.SetBlendShapeWeight(2, 30f);
        t.Rt.Step(1, 1f / 60f);
        // C takes 30 from source index 2, A takes 10 from source index 0, and X keeps its preset
        // 42 because the source has no such shape.
        Assert.Equal([30f, 42f, 10f], [lashes.GetBlendShapeWeight(0), lashes.GetBlendShapeWeight(1), lashes.GetBlendShapeWeight(2)]);
        Assert.Equal(20f, brows.GetBlendShapeWeight(0));
        body.SetBlendShapeWeight(2, 75f);
        t.Rt.Step(1, 1f / 60f);
        Assert.Equal(75f, lashes.GetBlendShapeWeight(0));
    }

    [Fact]
    public void An_empty_target_list_or_a_source_without_shapes_changes_nothing()
    {
        using var t = new VantorTestRuntime();
        var bare = MeshWith("Bare");
        var target = MeshWith("Target", "A");
        target.SetBlendShapeWeight(0, 5f);
        var sync = new GameObject("Sync").AddComponent<BlendshapeSynchronizerComponent>();
        sync.CopyFrom = bare;
        sync.CopyTo = [target];
        // The opposite case: the source has a shape, while CopyTo stays as the component creates
        // it.
        var empty = new GameObject("Sync2").AddComponent<BlendshapeSynchronizerComponent>();
        empty.CopyFrom = MeshWith("Source", "A");
        t.Rt.Step(1, 1f / 60f);
        Assert.Equal(5f, target.GetBlendShapeWeight(0));
    }

    [Fact]
    public void A_frame_of_the_synchroniser_and_the_suppressor_allocates_nothing()
    {
        using var t = new VantorTestRuntime();
        var body = MeshWith("Body", "A", "B", "C", "D");
        var lashes = MeshWith("Lashes", "D", "A");
        var sync = new GameObject("Sync").AddComponent<BlendshapeSynchronizerComponent>();
        sync.CopyFrom = body;
        sync.CopyTo = [lashes];
        var avatar = new GameObject("Avatar");
        avatar.AddComponent<Engine.LipSync.QueueProcessor>();
        avatar.AddComponent<Engine.LipSync.EyeController>();
        var suppressor = avatar.AddComponent<SalsaAnimationsSuppressorComponent>();
        suppressor.SuppressEyes(true);
        suppressor.SuppressEyelids(true);
        // Warm-up frames, so that one-time costs such as JIT compilation fall outside the measured
        // run.
        for (int i = 0; i < 120; i++) { body.SetBlendShapeWeight(i % 4, i % 100); t.Rt.Step(1, 1f / 60f); }
        // The counter covers this thread alone, and the loop below does the same work per frame as
        // the warm-up.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) { body.SetBlendShapeWeight(i % 4, i % 100); t.Rt.Step(1, 1f / 60f); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the copy was running while measured: A is index 0 on the body and 1 on the
        // lashes, and was last set at i = 596, to 96.
        Assert.Equal(body.GetBlendShapeWeight(0), lashes.GetBlendShapeWeight(1));
    }
}
