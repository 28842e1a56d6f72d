/*
 * Writes models and images in the form the cache keeps, reads them back, and compares the copy
 * with what was written. RoundTrip serves the model test, which judges the copy by how it moves as
 * well as by its data. The damage test writes a form, spoils it on disk and expects TryRead to
 * give null with a reason. A missing file also gives null, but with no reason.
 */
using Engine.Content;
using Engine.Content.Gltf;
using Engine.Rendering;
using Engine.Tests.Rendering;

namespace Engine.Tests.Content;

/// <summary>The imported model and the decoded image as the content cache keeps them: read back the same, refused when damaged.</summary>
public sealed class KeptFormTests : IDisposable
{
    private readonly TestRuntime _t = new();
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kept-form-tests-" + Guid.NewGuid().ToString("N"));

    public KeptFormTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        _t.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Fails the test if the reader reports a problem, so callers get a model they can use at once.
    /// </summary>
    private GltfModel RoundTrip(GltfModel model)
    {
        var path = Path.Combine(_dir, "rig.model");
        GltfModelFile.Write(model, path);
        var read = GltfModelFile.TryRead(path, out var problem);
        Assert.Null(problem);
        return read!;
    }

    /// <summary>Poses an instance with a clip and a shape weight and gives its deformed vertices.</summary>
    private static System.Numerics.Vector3[] Posed(GltfModel model)
    {
        // The clip and the shape weight are set before UpdateDeformation, which works out the
        // vertices from them. Bones, skin weights, curves and shapes thus all bear on the result,
        // and a loss in any of them can show as a difference.
        var root = model.Template.Instantiate();
        var body = root.Transform.FindDeep("Body")!.GameObject.GetComponent<SkinnedMeshRenderer>()!;
        model.FindClip("Wave")!.SampleAnimation(root, 0.5f);
        body.SetBlendShapeWeight(body.GetBlendShapeIndex("Blink"), 60f);
        body.UpdateDeformation();
        return body.DeformedVertices.ToArray();
    }

    [Fact]
    public void A_model_read_back_builds_and_moves_like_the_import()
    {
        var imported = GltfImporter.Load(RigFixture.Build(), "Rig");
        var read = RoundTrip(imported);

        // Compares without a tolerance, so the kept form has to hold the numbers exactly.
        Assert.Equal(Posed(imported), Posed(read));
        var root = read.Template.Instantiate();
        var body = root.Transform.FindDeep("Body")!.GameObject.GetComponent<SkinnedMeshRenderer>()!;
        Assert.Equal(new[] { "Hips", "Arm" }, body.Bones.Select(b => b!.Name));
        Assert.Equal(imported.Materials[0].Color, body.SharedMaterials[0]!.Color);
        Assert.Equal(imported.Meshes[0].TriangleSpan.ToArray(), read.Meshes[0].TriangleSpan.ToArray());
        foreach (var clip in imported.Clips)
        {
            var copy = read.FindClip(clip.Name)!;
            Assert.Equal((clip.Length, clip.IsLooping, clip.TransformCurves.Count, clip.BlendShapeCurves.Count),
                (copy.Length, copy.IsLooping, copy.TransformCurves.Count, copy.BlendShapeCurves.Count));
            // Sorted on both sides, since the order of the keys carries no meaning.
            Assert.Equal(clip.Extras.Keys.Order(), copy.Extras.Keys.Order());
        }
        Assert.Equal("face", read.FindClip("Wave")!.GetExtraString("kind"));
        // The template's metadata must hold the very list the model exposes, not an equal copy.
        Assert.Same(read.Clips, read.Template.Metadata["gltf.clips"]);
    }

    [Fact]
    public void An_image_read_back_has_its_size_and_pixels()
    {
        var image = new Texture2D(3, 2) { Name = "Background" };
        // Sets the last column of the last row, with four different channel values, so swapped
        // axes or channels would show in the comparison.
        image.SetPixel(2, 1, new Color32(10, 20, 30, 40));
        var path = Path.Combine(_dir, "bg.rgba");
        ImageFile.Write(image, path);
        var read = ImageFile.TryRead(path, out var problem);
        Assert.Null(problem);
        Assert.Equal(("Background", 3, 2), (read!.Name, read.Width, read.Height));
        Assert.Equal(image.Pixels, read.Pixels);
    }

    /// <summary>Every way a kept form can be unfit: each is refused with its reason, none throws.</summary>
    [Theory]
    [InlineData("flipped", "checksum")]
    [InlineData("cut", "cut short")]
    [InlineData("empty", "damaged")]
    [InlineData("other layout", "another engine build")]
    [InlineData("other kind", "not a gltf-model form")]
    public void A_damaged_or_stale_form_is_refused_with_its_reason(string damage, string reason)
    {
        var path = Path.Combine(_dir, "rig.model");
        var model = GltfImporter.Load(RigFixture.Build(), "Rig");
        // Damage comes in two stages. The layout and kind cases write a whole, undamaged form that
        // is wrong for this reader, and the second switch leaves their bytes alone; the others
        // write a good model and spoil it there.
        switch (damage)
        {
            case "other layout": DerivedForm.Write(path, GltfModelFile.Kind, GltfModelFile.LayoutVersion + 1, w => w.Write(0)); break;
            case "other kind": ImageFile.Write(new Texture2D(1, 1), path); break;
            default: GltfModelFile.Write(model, path); break;
        }
        var bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            // Turns one bit and keeps the length, so the checksum has to find it; the next case
            // drops the last seven bytes instead.
            case "flipped": bytes[^5] ^= 0x40; break;
            case "cut": bytes = bytes[..^7]; break;
            case "empty": bytes = []; break;
        }
        File.WriteAllBytes(path, bytes);
        Assert.Null(GltfModelFile.TryRead(path, out var problem));
        Assert.Contains(reason, problem);
    }

    [Fact]
    public void No_form_is_no_problem()
    {
        // The null reason lets a caller tell a form that was never made from one that is damaged.
        Assert.Null(GltfModelFile.TryRead(Path.Combine(_dir, "none.model"), out var problem));
        Assert.Null(problem);
    }
}
