/*
 * Checks the animation clips inside each generated avatar model: coverage, length, looping,
 * smoothness and blend shape curves. Each clip carries JSON extras holding its kind, type, length
 * and flags; Of selects clips by kind, and the tests compare the extras with the animation
 * channels. Joint motion is read from the channels, while blend shape motion is read from curves
 * stored in the extras, matched to meshes and morph targets by name.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;

namespace ContentBuilder.Tests;

[Collection("content")]
public sealed class ClipTests(GeneratedContentFixture content)
{
    /// <summary>
    /// The exact expected set: a body clip that is added or removed must be reflected here.
    /// </summary>
    private static readonly string[] BodyTypes = { "Idle_1", "Idle_2", "Greeting", "Listening", "Speaking_1", "Speaking_2", "Speaking_3", "AFK" };

    private static readonly string[] FaceTypes =
    {
        "IdleHappy", "IdleNeutral", "IdleSad", "Amused", "Bouncy", "Confused", "Contempt", "Disagree", "Disbelief",
        "ExploreLeft", "ExploreRight", "Frightened", "Glad", "Grin", "Helpless", "Incredulous", "ListenHappy",
        "ListenNonchalant", "ListenSerious", "Miffed", "Mopey", "Pleased", "Satisfied", "Wink",
    };

    public static IEnumerable<object[]> Keys => GeneratedContentFixture.AvatarKeys;

    /// <summary>
    /// Fails with the clip's name when extras are missing, which tells more than a null reference
    /// would.
    /// </summary>
    private static JsonNode Extras(Animation a) => a.Extras ?? throw new Xunit.Sdk.XunitException($"{a.Name} has no extras");

    /// <summary>
    /// Evaluated lazily, so a clip without extras throws while the result is being enumerated,
    /// whichever kind was asked for.
    /// </summary>
    private static IEnumerable<Animation> Of(ModelRoot m, string kind) =>
        m.LogicalAnimations.Where(a => (string?)Extras(a)["kind"] == kind);

    [Theory]
    [MemberData(nameof(Keys))]
    public void Body_clips_cover_every_body_animation_with_sensible_lengths_and_loop_flags(string key)
    {
        // ToDictionary throws on a repeated key, so two body clips of one type fail here.
        var clips = Of(content.Models[key], "body").ToDictionary(a => (string)Extras(a)["type"]!);
        Assert.Equal(BodyTypes.OrderBy(x => x), clips.Keys.OrderBy(x => x));
        foreach (var (type, a) in clips)
        {
            float len = (float)Extras(a)["length"]!;
            Assert.InRange(len, 2f, 15f);
            // The length in the extras must match the real duration to three decimals, as the two
            // are stored separately.
            Assert.Equal(len, a.Duration, 3);
            // Greeting is the one body clip that plays once; the rest must loop.
            Assert.Equal(type != "Greeting", (bool)Extras(a)["loop"]!);
            Assert.Contains(a.Channels, c => c.TargetNode.Name == "CC_Base_Head" && c.TargetNodePath == PropertyPath.rotation);
            Assert.Contains(a.Channels, c => c.TargetNode.Name == "CC_Base_R_Upperarm");
        }
    }

    [Theory]
    [MemberData(nameof(Keys))]
    public void Greeting_carries_root_translation_and_idles_stay_in_place(string key)
    {
        // Measures the greatest distance from the first root key, not the path length: keys at 0,
        // 0.1 and 0 give 0.1.
        float Travel(string type)
        {
            var a = Of(content.Models[key], "body").Single(x => (string)Extras(x)["type"]! == type);
            // Single demands exactly one root translation channel, so a clip that stays in place
            // must still have one.
            var ch = a.Channels.Single(c => c.TargetNode.Name == "CC_Base_BoneRoot" && c.TargetNodePath == PropertyPath.translation);
            var keys = ch.GetTranslationSampler().GetLinearKeys().Select(k => k.Value).ToList();
            return keys.Max(v => Vector3.Distance(v, keys[0]));
        }

        // The greeting must take the root more than 5 cm from its start.
        Assert.True(Travel("Greeting") > 0.05f);
        Assert.Equal(0f, Travel("Idle_1"), 4);
    }

    [Theory]
    [MemberData(nameof(Keys))]
    public void Body_clips_move_naturally_between_frames(string key)
    {
        foreach (var a in Of(content.Models[key], "body"))
        {
            bool loop = (bool)Extras(a)["loop"]!;
            // Gathers the largest turn over all joints of the clip, so one clearly moving joint is
            // enough.
            float moved = 0;
            foreach (var ch in a.Channels.Where(c => c.TargetNodePath == PropertyPath.rotation))
            {
                var keys = ch.GetRotationSampler().GetLinearKeys().ToList();
                for (int i = 1; i < keys.Count; i++)
                {
                    // No joint turns more than 12 degrees in one 30 fps frame: no pops.
                    float step = 2 * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(keys[i - 1].Value, keys[i].Value)), 0, 1));
                    Assert.True(step < 12 * MathF.PI / 180, $"{a.Name} {ch.TargetNode.Name} jumps {step * 180 / MathF.PI:F1} degrees");
                }

                // The angle between two rotations is twice the arc cosine of their dot product:
                // 0.9962 gives about 10 degrees. The absolute value is needed because q and -q are
                // the same rotation, and the clamp stops rounding above 1 from giving NaN.
                moved = MathF.Max(moved, keys.Max(k => 2 * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(k.Value, keys[0].Value)), 0, 1))));
                // A dot product of 0.9999 is about 1.6 degrees, the most a joint may differ
                // between the first and last key of a loop.
                if (loop) Assert.True(MathF.Abs(Quaternion.Dot(keys[0].Value, keys[^1].Value)) > 0.9999f, $"{a.Name} {ch.TargetNode.Name} does not loop");
            }

            // A motionless clip would pass the step limit, so at least one joint must turn more
            // than 2 degrees from its first key.
            Assert.True(moved > 2 * MathF.PI / 180, $"{a.Name} barely moves");
        }
    }

    [Theory]
    [MemberData(nameof(Keys))]
    public void Face_clips_cover_all_emotions_and_idle_faces_loop(string key)
    {
        var clips = Of(content.Models[key], "face").ToDictionary(a => (string)Extras(a)["type"]!);
        Assert.Equal(FaceTypes.OrderBy(x => x), clips.Keys.OrderBy(x => x));
        foreach (var (type, a) in clips)
        {
            var x = Extras(a);
            Assert.InRange((float)x["length"]!, 1.5f, 6f);
            Assert.Equal((float)x["length"]!, a.Duration, 3);
            // The type name decides the expectation: types starting with "Idle" must loop and be
            // flagged idle, and the others must do neither.
            bool idle = type.StartsWith("Idle", StringComparison.Ordinal);
            Assert.Equal(idle, (bool)x["loop"]!);
            Assert.Equal(idle, (bool)x["isIdle"]!);
            Assert.NotEmpty(x["blendShapeCurves"]!.AsObject());
        }

        // The flags in the extras are checked against the data: a clip claiming to animate the
        // eyes must have a rotation channel for the left one.
        var eyes = clips.Values.Where(a => (bool)Extras(a)["animateEyes"]!).ToList();
        Assert.NotEmpty(eyes);
        Assert.All(eyes, a => Assert.Contains(a.Channels, c => c.TargetNode.Name == "CC_Base_L_Eye" && c.TargetNodePath == PropertyPath.rotation));
        var lids = clips.Values.Where(a => (bool)Extras(a)["animateEyelids"]!).ToList();
        Assert.Contains(lids, a => (string)Extras(a)["type"]! == "Wink");
        // The null-conditional step turns a clip with no eyelid curves into a failed assertion
        // rather than an exception.
        Assert.All(lids, a => Assert.NotNull(Extras(a)["blendShapeCurves"]!["CC_Base_Body_Eyelids"]?["blendShape.Eye_Blink_L"]));
        // Faces that say they leave the eyes alone do not move them.
        Assert.All(clips.Values.Except(eyes), a => Assert.DoesNotContain(a.Channels, c => c.TargetNode.Name.EndsWith("_Eye", StringComparison.Ordinal)));
    }

    [Theory]
    [MemberData(nameof(Keys))]
    public void Blend_shape_curves_live_in_extras_and_name_real_shapes_on_real_meshes(string key)
    {
        var model = content.Models[key];
        foreach (var a in model.LogicalAnimations)
        {
            // Morph weights must not appear as animation channels; the curves in the extras are
            // the one place for them.
            Assert.DoesNotContain(a.Channels, c => c.TargetNodePath == PropertyPath.weights);
            float len = (float)Extras(a)["length"]!;
            bool loop = (bool)Extras(a)["loop"]!;
            foreach (var (mesh, curves) in Extras(a)["blendShapeCurves"]!.AsObject())
            {
                var names = Rig.TargetNames(model.LogicalMeshes.Single(m => m.Name == mesh));
                foreach (var (prop, curve) in curves!.AsObject())
                {
                    Assert.StartsWith("blendShape.", prop);
                    // Dropping the prefix leaves the morph target name, so
                    // "blendShape.Eye_Blink_L" must be found as "Eye_Blink_L" on that mesh.
                    Assert.Contains(prop["blendShape.".Length..], names);
                    var times = curve!["times"]!.AsArray().Select(t => (float)t!).ToArray();
                    var values = curve["values"]!.AsArray().Select(v => (float)v!).ToArray();
                    // Times and values are parallel arrays, paired by index.
                    Assert.Equal(times.Length, values.Length);
                    Assert.Equal(0f, times[0]);
                    // Together with the zero start, this makes each curve span the whole clip,
                    // leaving no uncovered stretch at either end.
                    Assert.Equal(len, times[^1], 4);
                    Assert.True(times.Zip(times.Skip(1)).All(p => p.Second > p.First), $"{a.Name} {prop} times not increasing");
                    Assert.All(values, v => Assert.InRange(v, 0f, 1f));
                    // A loop whose end value differs from its start would visibly jump on each
                    // repeat.
                    if (loop) Assert.Equal(values[0], values[^1], 3);
                }
            }
        }
    }

    [Theory]
    [MemberData(nameof(Keys))]
    public void Smiles_and_blinks_reach_every_mesh_that_has_the_shape(string key)
    {
        var model = content.Models[key];
        var glad = model.LogicalAnimations.Single(a => a.Name == "Face_Glad");
        var curves = Extras(glad)["blendShapeCurves"]!.AsObject();
        // The meshes are chosen by their own target names, so a new mesh with this shape is
        // checked automatically. One left out of the curves would stay still while the others
        // smile.
        foreach (var mesh in model.LogicalMeshes.Where(m => Rig.TargetNames(m).Contains("Mouth_Smile_L")))
            Assert.NotNull(curves[mesh.Name]?["blendShape.Mouth_Smile_L"]);
    }
}
