/*
 * Checks how the sample avatar's separate brow mesh stays in step with its face. Face clips move
 * brow shapes on the body mesh only, and a synchroniser component copies the weights to the brows
 * in each frame. The first test runs this on a built avatar; the second looks at the generated
 * clips and meshes without building one.
 */
using ContentBuilder;
using Engine;
using Engine.Content;
using Engine.Rendering;
using Modules.Animation;

namespace Corvelan.Tests;

/// <summary>The sample avatar's brows, which follow the face mesh's shapes through the template's synchroniser.</summary>
public class AvatarTemplateFaceSyncTests
{
    [Fact]
    public void The_brows_take_the_face_meshs_brow_weights_every_frame_and_the_eye_references_are_set()
    {
        // The runtime must exist before the avatar is built, because stepping it is what makes the
        // synchroniser copy.
        using var t = new VantorTestRuntime();
        var (record, model) = AvatarTemplateAudioTests.SampleBundle();
        var avatar = TemplateLoader.Build("sample", record, model, _ => throw new FileNotFoundException(), AvatarTemplateAudioTests.Kinds()).Instantiate();
        try
        {
            var body = avatar.Transform.FindDeep(AvatarBuilder.Body)!.GameObject.GetComponent<SkinnedMeshRenderer>()!;
            var brows = avatar.Transform.FindDeep(AvatarBuilder.Brows)!.GameObject.GetComponent<SkinnedMeshRenderer>()!;
            var sync = Assert.Single(avatar.GetComponentsInChildren<BlendshapeSynchronizerComponent>(true));
            Assert.Same(body, sync.CopyFrom);
            Assert.Equal(new[] { brows }, sync.CopyTo);

            foreach (var (shape, weight) in new[] { ("Brow_Raise_Inner_L", 80f), ("Brow_Drop_R", 35f) })
            {
                // The shape is looked up by name on each mesh, since the same shape need not have
                // the same index in both.
                body.SetBlendShapeWeight(body.GetBlendShapeIndex(shape), weight);
                t.Rt.Step(1, 1f / 60f);
                // One step is enough and the weight must match exactly, so the copy is neither
                // delayed nor smoothed.
                Assert.Equal(weight, brows.GetBlendShapeWeight(brows.GetBlendShapeIndex(shape)));
            }

            var eyes = Assert.Single(avatar.GetComponentsInChildren<EyeBlendshapesAnimatorComponent>(true));
            Assert.Equal(AvatarBuilder.Eyelids, eyes.MainMesh!.GameObject.Name);
            // The bone references are compared by name, which also proves that left and right are
            // not swapped.
            Assert.Equal((BoneNames.LeftEye, BoneNames.RightEye), (eyes.LeftEyeBone!.GameObject.Name, eyes.RightEyeBone!.GameObject.Name));
        }
        finally { EngineObject.Destroy(avatar); }
    }

    [Fact]
    public void The_face_clips_animate_the_face_mesh_and_leave_the_brows_to_the_synchroniser()
    {
        var av = ContentGenerator.BuildAvatar(AvatarStyle.Mia);
        var faceCurves = av.Clips.SelectMany(c => c.Curves).ToList();
        Assert.Contains(faceCurves, c => c.Mesh == AvatarBuilder.Body && c.Shape.StartsWith("Brow_", StringComparison.Ordinal));
        // A curve on the brows would be a second writer beside the synchroniser. The assertions
        // around it show that brow curves do exist for the body and that the brow mesh has such
        // shapes, so their absence here is not for want of a target.
        Assert.DoesNotContain(faceCurves, c => c.Mesh == AvatarBuilder.Brows);
        Assert.Contains(av.Meshes.Single(m => m.Name == AvatarBuilder.Brows).Shapes, s => s.Name.StartsWith("Brow_", StringComparison.Ordinal));
    }
}
