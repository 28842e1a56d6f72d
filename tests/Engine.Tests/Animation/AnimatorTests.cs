/*
 * Plays the avatar's clips through a two-layer controller and checks names, weights, times and
 * bone poses. Each test creates a TestRuntime first and then calls Build, which loads a fresh
 * model and connects clips, placeholders and overrides to an Animator. Time then moves in one of
 * two ways: by direct Update calls, or by stepping the runtime with AutoUpdate on. Where a pose
 * has to match a clip, ClipBindingProbe samples that clip alone on a second avatar to give the
 * expected rotation. Only the file's bytes are shared between tests.
 */
using System.Numerics;
using ContentBuilder;
using Engine.Animation;
using Engine.Content.Gltf;
using Engine.Rendering;

namespace Engine.Tests.Animation;

/// <summary>The animator on the sample avatar: override lists, cross-fades, layers, root motion, manual updates.</summary>
public class AnimatorTests
{
    /// <summary>
    /// Read from disk on first use and then shared, so nothing may write to the array. Build and
    /// ClipBindingProbe both parse it anew, which gives each its own model and objects.
    /// </summary>
    private static readonly Lazy<byte[]> Glb = new(() =>
        File.ReadAllBytes(Path.Combine(SampleContent.Folder, "avatars", AvatarStyle.All[0].Key, "avatar.glb")));

    /// <summary>
    /// The fields are null only until Build has filled them. Placeholders is keyed by the clip's
    /// "type" text, which is also the state's name.
    /// </summary>
    private sealed class Rig
    {
        public GltfModel Model = null!;
        public GameObject Avatar = null!;
        public Animator Animator = null!;
        public AnimatorController Controller = null!;
        public AnimatorOverrideController Overrides = null!;
        public Dictionary<string, AnimationClip> Placeholders = new();
    }

    /// <summary>The avatar with a controller of two layers whose placeholders are replaced by the avatar's clips.</summary>
    private static Rig Build(params string[] skipOverride)
    {
        var r = new Rig { Model = GltfImporter.Load(Glb.Value, "avatar") };
        r.Avatar = r.Model.Template.Instantiate();
        r.Animator = r.Avatar.AddComponent<Animator>();
        // With the animator's own updates off, time moves only by the Update calls of a test. The
        // tests that step frames turn this on again.
        r.Animator.AutoUpdate = false;
        r.Controller = new AnimatorController("Test");
        var body = r.Controller.AddLayer("Body");
        var face = r.Controller.AddLayer("Face");
        var pairs = new List<KeyValuePair<AnimationClip, AnimationClip?>>();
        foreach (var clip in r.Model.Clips)
        {
            // Each clip must carry a "type", since it becomes a dictionary key and a null key
            // throws. The clip found as "Body_Idle_1", for example, is played by the state
            // "Idle_1".
            string type = clip.GetExtraString("type")!;
            var placeholder = new AnimationClip("Placeholder_" + type) { Length = 1, IsLooping = true };
            r.Placeholders[type] = placeholder;
            (clip.GetExtraString("kind") == "body" ? body : face).AddState(type, placeholder);
            // A null replacement means the state goes on playing its placeholder. The pair is
            // still put in the list, so the override list covers every clip of the model.
            pairs.Add(new(placeholder, skipOverride.Contains(type) ? null : clip));
        }
        r.Overrides = new AnimatorOverrideController(r.Controller);
        r.Overrides.ApplyOverrides(pairs);
        // The animator gets the override controller, not the plain one. The states belong to the
        // plain controller and hold placeholders, so without the overrides no avatar clip would be
        // played.
        r.Animator.RuntimeAnimatorController = r.Overrides;
        return r;
    }

    /// <summary>
    /// The result is null, despite its type, when the avatar has no bone of that name; the test
    /// then fails where it first uses the bone.
    /// </summary>
    private static Transform Bone(Rig r, string name) => r.Avatar.Transform.FindDeep(name)!;

    [Fact]
    public void A_whole_list_of_overrides_applies_at_once_and_a_pair_without_a_replacement_keeps_the_placeholder()
    {
        using var t = new TestRuntime();
        var r = Build(skipOverride: "AFK");
        Assert.Same(r.Model.FindClip("Body_Idle_1"), r.Animator.GetStateClip(0, "Idle_1"));
        Assert.Same(r.Placeholders["AFK"], r.Animator.GetStateClip(0, "AFK"));
        // A second list with a single pair: its null takes the override of Idle_1 away again,
        // while Idle_2, which the list does not mention, keeps its clip.
        r.Overrides.ApplyOverrides(new[] { new KeyValuePair<AnimationClip, AnimationClip?>(r.Placeholders["Idle_1"], null) });
        Assert.Same(r.Placeholders["Idle_1"], r.Animator.GetStateClip(0, "Idle_1"));
        Assert.Same(r.Model.FindClip("Body_Idle_2"), r.Animator.GetStateClip(0, "Idle_2"));
    }

    [Fact]
    public void A_cross_fade_blends_by_time_and_ends_on_the_new_state()
    {
        using var t = new TestRuntime();
        var r = Build();
        r.Animator.Play("Idle_1");
        r.Animator.Update(0f);
        r.Animator.CrossFadeInFixedTime("Greeting", 0.5f, 0);
        // 0.25 s into a fade of 0.5 s gives both states a weight of 0.5.
        r.Animator.Update(0.25f);
        Assert.Equal(0.5f, r.Animator.GetStateWeight(0, "Greeting"), 3);
        Assert.Equal(0.5f, r.Animator.GetStateWeight(0, "Idle_1"), 3);
        Assert.True(r.Animator.IsInTransition(0));
        // The total is now 0.55 s, past the 0.5 s fade, so the old state must be at exactly 0 and
        // the new one at exactly 1.
        r.Animator.Update(0.3f);
        Assert.False(r.Animator.IsInTransition(0));
        Assert.Equal(1f, r.Animator.GetStateWeight(0, "Greeting"));
        Assert.Equal(0f, r.Animator.GetStateWeight(0, "Idle_1"));
        Assert.Equal("Greeting", r.Animator.GetCurrentStateName(0));
    }

    [Fact]
    public void Update_0_applies_the_pose_without_moving_time()
    {
        using var t = new TestRuntime();
        var r = Build();
        var arm = Bone(r, "CC_Base_R_Upperarm");
        var rest = arm.LocalRotation;
        r.Animator.Play("Greeting");
        r.Animator.Update(1.5f);
        var raised = arm.LocalRotation;
        // The absolute value is needed because a quaternion and its negative are the same
        // rotation. A dot product below 0.95 means the arm has turned by more than about 36
        // degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(rest, raised)) < 0.95f, "the greeting raises the right arm");
        // The bone is put back by hand so that Update(0) has something to restore. Without this
        // the last check would pass even if no pose were written.
        arm.LocalRotation = rest;
        r.Animator.Update(0f);
        Assert.Equal(1.5, r.Animator.GetCurrentStateTime(0), 5);
        Assert.True(MathF.Abs(Quaternion.Dot(raised, arm.LocalRotation)) > 0.99999f);
    }

    [Fact]
    public void The_animator_moves_itself_each_frame_on_scaled_time_unless_told_not_to()
    {
        using var t = new TestRuntime();
        var r = Build();
        r.Animator.AutoUpdate = true;
        r.Animator.Play("Idle_1");
        // 30 frames of 0.02 s make 0.6 s. The later steps are just as long, so any time that
        // leaked through would show as 1.2 s.
        t.Step(30, 0.02f);
        Assert.Equal(0.6, r.Animator.GetCurrentStateTime(0), 4);
        t.Rt.Time.TimeScale = 0f;
        t.Step(30, 0.02f);
        Assert.Equal(0.6, r.Animator.GetCurrentStateTime(0), 4);
        // The scale goes back to 1 so that, from here on, only AutoUpdate can be what holds the
        // time still.
        t.Rt.Time.TimeScale = 1f;
        r.Animator.AutoUpdate = false;
        t.Step(30, 0.02f);
        Assert.Equal(0.6, r.Animator.GetCurrentStateTime(0), 4);
    }

    [Fact]
    public void The_face_layer_drives_shapes_and_eyes_over_the_body_layer()
    {
        using var t = new TestRuntime();
        var r = Build();
        r.Animator.Play("Idle_1", 0);
        r.Animator.Play("ExploreLeft", 1);
        r.Animator.Update(1.5f);
        var eye = Bone(r, "CC_Base_L_Eye");
        // The probe samples at 1.5 s, the same time the animator has reached, so the two rotations
        // can be compared directly.
        var expected = new ClipBindingProbe(r.Model.FindClip("Face_ExploreLeft")!, 1.5f);
        Assert.True(MathF.Abs(Quaternion.Dot(expected.Rotation("CC_Base_L_Eye"), eye.LocalRotation)) > 0.9999f);
        // The spine has to match the body clip alone, which shows that the face layer leaves it
        // untouched.
        var spine = Bone(r, "CC_Base_Spine02");
        var body = new ClipBindingProbe(r.Model.FindClip("Body_Idle_1")!, 1.5f);
        Assert.True(MathF.Abs(Quaternion.Dot(body.Rotation("CC_Base_Spine02"), spine.LocalRotation)) > 0.9999f);

        r.Animator.Play("Glad", 1);
        r.Animator.Update(1f);
        // Not every renderer need have the shape; a negative index means it is absent, so the
        // first mesh that has it is taken.
        var mesh = r.Avatar.GetComponentsInChildren<SkinnedMeshRenderer>().First(m => m.GetBlendShapeIndex("Mouth_Smile_L") >= 0);
        Assert.True(mesh.GetBlendShapeWeight(mesh.GetBlendShapeIndex("Mouth_Smile_L")) > 10f, "Glad smiles");
        // a shape no playing clip animates goes back to 0
        r.Animator.Play("Disagree", 1);
        r.Animator.Update(1f);
        Assert.Equal(0f, mesh.GetBlendShapeWeight(mesh.GetBlendShapeIndex("Mouth_Smile_L")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Root_motion_off_keeps_the_object_in_place_and_on_moves_it(bool on)
    {
        using var t = new TestRuntime();
        var r = Build();
        r.Animator.ApplyRootMotion = on;
        var root = r.Animator.ResolvedRootBone;
        r.Animator.Play("Greeting");
        r.Animator.Update(0f);
        Assert.Equal("CC_Base_BoneRoot", r.Animator.ResolvedRootBone!.Name);
        // 60 steps of 0.025 s make 1.5 s. Small steps make the object's movement add up from many
        // updates rather than one jump.
        for (int i = 0; i < 60; i++) r.Animator.Update(1.5f / 60f);
        // The distance the clip moves the root in those 1.5 s. Both branches expect it, to two
        // decimals: on the object when root motion is on, on the root bone when it is off.
        float stepped = 0.10f;
        if (on)
        {
            Assert.Equal(stepped, r.Avatar.Transform.Position.Length(), 2);
            // The bone must stay at its origin here, or the movement would count twice, once in
            // the object and once in the bone.
            Assert.True(r.Animator.ResolvedRootBone!.LocalPosition.Length() < 1e-5f);
        }
        else
        {
            Assert.Equal(Vector3.Zero, r.Avatar.Transform.Position);
            Assert.Equal(stepped, r.Animator.ResolvedRootBone!.LocalPosition.Length(), 2);
        }
    }

    [Fact]
    public void A_missing_state_is_reported_once_and_the_layer_plays_on()
    {
        using var t = new TestRuntime();
        var r = Build();
        r.Animator.Play("Idle_2");
        r.Animator.CrossFadeInFixedTime("Dance", 0.2f, 0);
        // The same request again, to show that the second failure adds no second log line.
        r.Animator.CrossFadeInFixedTime("Dance", 0.2f, 0);
        // Build makes layers 0 and 1 only, so layer 5 does not exist.
        r.Animator.CrossFadeInFixedTime("Idle_1", 0.2f, 5);
        r.Animator.Update(0.1f);
        Assert.Equal("Idle_2", r.Animator.GetCurrentStateName(0));
        Assert.Equal(1, t.Log.Lines.Count(l => l.Condition.Contains("no state 'Dance'")));
        Assert.Equal(1, t.Log.Lines.Count(l => l.Condition.Contains("no layer 5")));
    }

    [Fact]
    public void Evaluating_both_layers_while_they_cross_fade_allocates_nothing()
    {
        using var t = new TestRuntime();
        var r = Build();
        r.Animator.AutoUpdate = true;
        string[] bodies = { "Idle_1", "Speaking_1", "Listening", "Speaking_2" };
        string[] faces = { "IdleNeutral", "Glad", "ExploreLeft", "Wink" };
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                // A new fade starts on both layers every 20 frames. With four names per layer,
                // frame 80 comes back to the first pair, so 200 frames use each name at least
                // twice.
                if (i % 20 == 0)
                {
                    r.Animator.CrossFadeInFixedTime(bodies[i / 20 % 4], 0.5f, 0);
                    r.Animator.CrossFadeInFixedTime(faces[i / 20 % 4], 0.4f, 1);
                }
                t.Step();
            }
        }
        // The first run lets one-time work such as compilation and buffer growth happen before
        // counting starts. The second run repeats the same fades, so it meets no state for the
        // first time.
        Frames(200);
        // This counter covers the calling thread only, so tests running in parallel do not disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(200);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }

    /// <summary>A clip's values at a time, read by applying it to a fresh copy of the avatar.</summary>
    private sealed class ClipBindingProbe
    {
        private readonly GameObject _copy;

        public ClipBindingProbe(AnimationClip clip, float time)
        {
            // SampleAnimation writes into the object it is given, so the probe needs its own
            // avatar; sampling on the rig's would overwrite the pose under test.
            _copy = GltfImporter.Load(Glb.Value, "avatar").Template.Instantiate();
            clip.SampleAnimation(_copy, time);
        }

        public Quaternion Rotation(string bone) => _copy.Transform.FindDeep(bone)!.LocalRotation;
    }
}
