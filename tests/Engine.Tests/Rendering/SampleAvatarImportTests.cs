/*
 * Checks that an avatar survives the trip from the generator through a GLB file and the importer.
 * The generated source and its bytes are made once and shared, while each test imports the bytes
 * again inside its own TestRuntime. The tests then compare the imported clips, skinned meshes and
 * materials with the source they came from.
 */
using System.Numerics;
using ContentBuilder;
using Engine.Animation;
using Engine.Content.Gltf;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>The content generator's sample avatar, written and imported: the two sides agree on the file's layout.</summary>
public class SampleAvatarImportTests
{
    /// <summary>
    /// The source is kept next to its bytes because the tests take their expected values from it.
    /// Lazy runs the generator on first use only, so tests must not change either one.
    /// </summary>
    private static readonly Lazy<(Avatar Source, byte[] Glb)> Mia = new(() =>
    {
        var av = ContentGenerator.BuildAvatar(AvatarStyle.Mia);
        return (av, ContentBuilder.GlbWriter.Write(av));
    });

    [Fact]
    public void Every_clip_binds_all_its_curves_with_the_generators_length_and_loop()
    {
        using var t = new TestRuntime();
        var (source, glb) = Mia.Value;
        var model = GltfImporter.Load(glb, source.Style.Key);
        var root = model.Template.Instantiate();
        Assert.Equal(source.Clips.Count, model.Clips.Count);
        foreach (var src in source.Clips)
        {
            var clip = model.FindClip(src.Name);
            Assert.NotNull(clip);
            Assert.Equal(src.Length, clip!.Length, 4);
            Assert.Equal(src.Loop, clip.IsLooping);
            Assert.Equal(src.Type, clip.GetExtraString("type"));
            var binding = new ClipBinding(clip, root.Transform);
            // Equal counts mean that no curve was left without a target in the instantiated
            // hierarchy.
            Assert.Equal(clip.TransformCurves.Count, binding.BoundTransformCount);
            Assert.Equal(clip.BlendShapeCurves.Count, binding.BoundShapeCount);
            Assert.Equal(src.Curves.Count, clip.BlendShapeCurves.Count);
        }
    }

    [Fact]
    public void The_skinned_meshes_at_rest_stay_where_the_generator_put_them_mirrored()
    {
        using var t = new TestRuntime();
        var (source, glb) = Mia.Value;
        var root = GltfImporter.Load(glb, source.Style.Key).Template.Instantiate();
        foreach (var part in source.Meshes)
        {
            var r = root.Transform.FindDeep(part.Name)!.GameObject.GetComponent<SkinnedMeshRenderer>()!;
            Assert.Equal(part.Shapes.Count, r.SharedMesh!.BlendShapeCount);
            r.UpdateDeformation();
            var deformed = r.DeformedVertices;
            // Samples every 97th vertex: 0, 97, 194 and so on.
            for (int i = 0; i < part.VertexCount; i += 97)
            {
                // The import flips the Z axis, so a source point (1, 2, 3) is expected at (1, 2,
                // -3) in world space.
                var expected = new Vector3(part.Positions[i].X, part.Positions[i].Y, -part.Positions[i].Z);
                var world = r.Transform.TransformPoint(deformed[i]);
                Assert.True(Vector3.Distance(expected, world) < 1e-3f, $"{part.Name} vertex {i}: {world} instead of {expected}");
            }
        }
    }

    [Fact]
    public void Material_roughness_becomes_the_standard_shaders_smoothness()
    {
        using var t = new TestRuntime();
        var (source, glb) = Mia.Value;
        var model = GltfImporter.Load(glb, source.Style.Key);
        foreach (var (name, (_, rough)) in source.Materials)
        {
            // Single throws if the name is missing or occurs twice, so each source material must
            // arrive exactly once.
            var mat = model.Materials.Single(m => m.Name == name);
            // Smoothness is the complement of roughness: 0.8 rough should read as 0.2, to four
            // decimals.
            Assert.Equal(1f - rough, mat.GetFloat(Material.GlossinessProperty, -1f), 4);
        }
    }
}
