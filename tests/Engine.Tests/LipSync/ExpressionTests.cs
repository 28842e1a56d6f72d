/*
 * Checks how queued components turn into bone poses and blend shape weights over their on, hold
 * and off times. Most tests rig a FaceRig, add components to the lip sync or emote queue, step the
 * clock to a chosen point of the envelope and read the jaw or the body mesh. Small writer
 * components at the end play the part of an animator that also writes the jaw each update. One
 * test drives an AnimationQueue by hand, with no avatar.
 */
using System.Numerics;
using Engine.LipSync;
using Engine.LipSync.Presets;

namespace Engine.Tests.LipSync;

public class ExpressionTests
{
    /// <summary>
    /// Yields one case per preset viseme, by name, so a failure names the viseme and the test looks
    /// up both the preset and its bound copy.
    /// </summary>
    public static TheoryData<string> Visemes => new(VisemePreset.Visemes.Select(v => v.Name));

    [Theory]
    [MemberData(nameof(Visemes))]
    public void Each_viseme_reaches_its_jaw_rotation_and_shapes_after_its_on_time_and_releases_after_its_off_time(string name)
    {
        using var rig = new FaceRig();
        var a = rig.Rig();
        var viseme = a.Visemes.First(v => v.Name == name);
        var preset = VisemePreset.Visemes.First(v => v.Name == name);
        var q = rig.Avatar.GetComponent<QueueProcessor>()!;
        // Held requests stay at full weight until Release, so the checks below don't depend on the
        // viseme's hold time.
        foreach (var c in viseme.Components) q.LipSyncQueue.Add(c, 1f, c.Timing, held: true);

        rig.Step(3, 0.03f); // 0.09 s: still easing in
        Assert.True(FaceRig.Angle(rig.Jaw.LocalRotation, preset.Jaw) > 0.01f);
        rig.Step(1, 0.03f); // 0.12 s: past the on time of 0.11 s
        Assert.True(FaceRig.Angle(rig.Jaw.LocalRotation, Quaternion.Normalize(preset.Jaw)) < 0.01f);
        // The preset drives the jaw's rotation only, so scale and position must still be what
        // BuildAvatar gave the bone.
        Assert.Equal(Vector3.One, rig.Jaw.LocalScale);
        Assert.Equal(new Vector3(0, -0.05f, 0.02f), rig.Jaw.LocalPosition); // position channel off
        foreach (var (shape, amount) in preset.Shapes) Assert.Equal(amount * 100f, rig.Shape(rig.Body, shape), 3);

        // Release starts the off time: one 0.03 s step is half of the 0.06 s, and two more reach
        // 0.09 s, past its end, when the requests must also have left the queue.
        foreach (var c in viseme.Components) q.LipSyncQueue.Release(c);
        rig.Step(1, 0.03f);
        Assert.True(rig.JawAngle() > 0.01f); // easing out over 0.06 s
        rig.Step(2, 0.03f);
        Assert.True(rig.JawAngle() < 1e-3f);
        foreach (var (shape, _) in preset.Shapes) Assert.Equal(0f, rig.Shape(rig.Body, shape));
        Assert.Equal(0, q.LipSyncQueue.Count);
    }

    [Fact]
    public void Components_combine_with_a_pose_the_animator_writes_every_frame()
    {
        // The rest pose isn't the base here: the writer sets the jaw to 4 degrees each update, and
        // the component must blend from that value rather than from its own last output.
        using var rig = new FaceRig();
        rig.Rig();
        var animated = MathUtil.Euler(0, 0, 4f);
        var writer = rig.Avatar.AddComponent<PoseWriter>();
        writer.Bone = rig.Jaw;
        writer.Rotation = animated;
        rig.Body.SetBlendShapeWeight(rig.Body.GetBlendShapeIndex("V_Wide"), 0);
        var q = rig.Avatar.GetComponent<QueueProcessor>()!;
        var pose = Quaternion.Normalize(MathUtil.Euler(10f, 0, 0));
        var jaw = new BoneComponent("jaw", "^CC_Base_JawRoot$", new BonePose(Vector3.Zero, pose, Vector3.One), BoneChannels.Rotation, new(0, 0, 0));
        jaw.Bind(rig.Avatar.Transform, [rig.Body], q);
        // The timing given here is used in place of the component's own zeros: no on time, so the
        // weight of 0.5 is there at once, then a 1 s hold and no off time.
        q.EmoteQueue.Add(jaw, 0.5f, new(0, 1f, 0), held: false);

        rig.Step(10);
        // If each frame blended from the last result, ten frames at one half would end almost at
        // the full pose instead of half way.
        var expected = Quaternion.Slerp(animated, pose, 0.5f);
        Assert.True(FaceRig.Angle(expected, rig.Jaw.LocalRotation) < 0.01f); // half way from the animated pose, not piling up
        // 70 frames in all are about 1.17 s, past the 1 s hold.
        rig.Step(60);
        Assert.True(FaceRig.Angle(animated, rig.Jaw.LocalRotation) < 0.01f); // the animator's pose once the request ended
    }

    [Fact]
    public void Without_an_animator_a_bone_returns_to_its_rest_pose_and_shapes_to_zero()
    {
        using var rig = new FaceRig();
        var a = rig.Rig();
        var q = rig.Avatar.GetComponent<QueueProcessor>()!;
        var oo = a.Visemes[^1];
        // The envelope lasts 0.2 s in all: 6 frames (0.1 s) land in the hold, and 30 more end well
        // after it.
        foreach (var c in oo.Components) q.LipSyncQueue.Add(c, 1f, new(0.05f, 0.1f, 0.05f), held: false);
        rig.Step(6);
        Assert.True(rig.JawAngle() > 1f);
        rig.Step(30);
        Assert.True(rig.JawAngle() < 1e-3f);
        Assert.Equal(0f, rig.Shape(rig.Body, "V_Lip_Open"));
    }

    [Fact]
    public void A_writer_that_passes_the_pose_on_does_not_freeze_the_package_pose_into_the_bone()
    {
        using var rig = new FaceRig();
        var a = rig.Rig();
        // The passer reads the jaw and writes it back, so what it writes still holds the package's
        // pose from the frame before. Taking that for a new animator pose would leave the jaw open
        // after the request ends.
        var passer = rig.Avatar.AddComponent<PosePasser>();
        passer.Bone = rig.Jaw;
        var q = rig.Avatar.GetComponent<QueueProcessor>()!;
        foreach (var c in a.Visemes[^1].Components) q.LipSyncQueue.Add(c, 1f, c.Timing, held: false);
        rig.Step(6);
        Assert.True(rig.JawAngle() > 1f);
        rig.Step(30);
        Assert.True(rig.JawAngle() < 1e-3f);
    }

    [Fact]
    public void Clearing_a_queue_drops_its_requests_at_once()
    {
        using var rig = new FaceRig();
        var a = rig.Rig();
        var q = rig.Avatar.GetComponent<QueueProcessor>()!;
        foreach (var c in a.Visemes[^1].Components) q.LipSyncQueue.Add(c, 1f, c.Timing, held: true);
        // 12 frames are 0.2 s, past the 0.11 s on time, so the shape is fully in before the clear.
        rig.Step(12);
        Assert.True(rig.Shape(rig.Body, "V_Lip_Open") > 50f);
        // Clear skips the off time, unlike Release: a single frame later the shape is at zero and
        // the jaw at rest.
        q.LipSyncQueue.Clear();
        rig.Step();
        Assert.Equal(0, q.LipSyncQueue.Count);
        Assert.Equal(0f, rig.Shape(rig.Body, "V_Lip_Open"));
        Assert.True(rig.JawAngle() < 1e-3f);
    }

    [Fact]
    public void A_held_request_holds_at_least_its_hold_time_after_a_release()
    {
        var q = new AnimationQueue(AnimationQueueKind.Emote);
        var c = new ShapeComponent("s", ["s"], 1f, false, null, new(0.1f, 0.2f, 0.1f));
        q.Add(c, 1f, c.Timing, held: true);
        // Released before any time has passed, yet the request must still run its on time and its
        // whole hold: 0.1 + 0.2 s, then 0.1 s off.
        q.Release(c);
        for (int i = 0; i < 25; i++) q.Advance(0.01f); // 0.25 s: on (0.1) + part of the hold
        Assert.Equal(1f, q.ValueOf(c));
        for (int i = 0; i < 10; i++) q.Advance(0.01f); // 0.35 s: easing out
        Assert.InRange(q.ValueOf(c), 0.01f, 0.99f);
        // Now at 0.45 s, beyond the 0.4 s total, so the request must be gone.
        for (int i = 0; i < 10; i++) q.Advance(0.01f);
        Assert.False(q.Contains(c));
    }

    /// <summary>Writes a bone's own rotation back through a blend with itself, as a body cross-fade of every bone does.</summary>
    private sealed class PosePasser : Component
    {
        public Transform? Bone;
        protected override void Update()
        {
            // Scaling and normalising keep the same turn but can change its last bits, so a test
            // for exact equality with the pose last written may not recognise it.
            if (Bone != null) Bone.LocalRotation = Quaternion.Slerp(Bone.LocalRotation, Quaternion.Normalize(Bone.LocalRotation * 1.0000001f), 0.37f);
        }
    }

    /// <summary>Writes a fixed pose on a bone every update, as the animator does.</summary>
    private sealed class PoseWriter : Component
    {
        public Transform? Bone;
        public Quaternion Rotation;
        protected override void Update() { if (Bone != null) Bone.LocalRotation = Rotation; }
    }
}
