/*
 * Runs two diagnostic components inside a test runtime: the frame rate label and the report of
 * what a mesh carries. The rate tests attach a counter to a label, step the runtime with chosen
 * frame times and read the label's text, while the rounding rule is checked directly. The mesh
 * tests go through Analyse, which clears the log just before the report, so the lines it returns
 * are the report alone. Each test that builds objects creates its runtime and scene first.
 */
using ContentBuilder;
using Corvelan.Common.Dev;
using Engine;
using Engine.Content.Gltf;
using Engine.Rendering;
using Engine.UI;

namespace Corvelan.Tests;

public class FpsCounterTests
{
    /// <summary>
    /// Halfway rates go to the even neighbour, so 60.5 shows 60 but 61.5 shows 62. Infinity, which
    /// dividing by a zero frame time gives, and NaN both show 0.
    /// </summary>
    [Theory]
    [InlineData(60f, 60)]
    [InlineData(60.5f, 60)]
    [InlineData(61.5f, 62)]
    [InlineData(60.49f, 60)]
    [InlineData(60.51f, 61)]
    [InlineData(float.PositiveInfinity, 0)]
    [InlineData(float.NaN, 0)]
    public void Rates_round_to_the_nearest_integer_and_halfway_to_the_even_one(float rate, int shown)
    {
        Assert.Equal(shown, FpsCounter.RoundRate(rate));
    }

    /// <summary>
    /// The rate is one over the mean frame time, not the mean of the rates: 1/30 s and 1/60 s
    /// average 0.025 s, hence 40 and not 45. With a first frame of 1 s and 29 of 1/60 s, the mean
    /// is about 0.0494 s, hence 20. One frame more pushes the long one out of the window and the
    /// label returns to 60.
    /// </summary>
    public static TheoryData<string, float[], string> Frames() => new()
    {
        { "thirty frames of 1/60 s", Enumerable.Repeat(1f / 60f, 30).ToArray(), "60" },
        { "frames of 1/50 s", Enumerable.Repeat(1f / 50f, 45).ToArray(), "50" },
        { "before thirty frames only the frames so far", new[] { 1f / 30f, 1f / 60f }, "40" },
        { "the 31st frame replaces the first", new[] { 1f }.Concat(Enumerable.Repeat(1f / 60f, 30)).ToArray(), "60" },
        { "thirty frames keep the first", new[] { 1f }.Concat(Enumerable.Repeat(1f / 60f, 29)).ToArray(), "20" },
        { "a mean frame time of 0", new[] { 0f, 0f }, "0" },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void The_label_shows_the_rate_of_the_mean_of_the_last_thirty_frame_times(string what, float[] frameTimes, string shown)
    {
        using var t = new VantorTestRuntime();
        t.Rt.Scenes.CreateScene("Diagnostics");
        var label = new GameObject("Fps").AddComponent<Label>();
        var counter = new GameObject("Counter").AddComponent<FpsCounter>();
        counter.Text = label;
        foreach (var dt in frameTimes) t.Rt.Step(dt);
        // Uses a condition with a message, so a failure names the row and the text that was shown.
        Assert.True(shown == label.Text, what + ": shows " + label.Text);
    }

    [Fact]
    public void Scaled_time_does_not_change_the_rate()
    {
        using var t = new VantorTestRuntime();
        t.Rt.Scenes.CreateScene("Diagnostics");
        var label = new GameObject("Fps").AddComponent<Label>();
        new GameObject("Counter").AddComponent<FpsCounter>().Text = label;
        // A scale of 0 makes scaled frame times 0, and a mean of 0 shows "0". Reading 50 therefore
        // proves that the counter uses unscaled time.
        t.Rt.Time.TimeScale = 0f;
        t.Rt.Step(30, 1f / 50f);
        Assert.Equal("50", label.Text);
    }

    [Fact]
    public void A_rate_shown_before_allocates_nothing()
    {
        using var t = new VantorTestRuntime();
        t.Rt.Scenes.CreateScene("Diagnostics");
        var label = new GameObject("Fps").AddComponent<Label>();
        new GameObject("Counter").AddComponent<FpsCounter>().Text = label;
        // Warms up for 40 frames, more than the window of thirty, so the rate has settled and its
        // text exists before measuring starts.
        t.Rt.Step(40, 1f / 60f);
        var text = label.Text;
        // This count covers the current thread only, so the test measures work that the steps do
        // on the calling thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        t.Rt.Step(60, 1f / 60f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // The same string object must still be there, not an equal copy.
        Assert.Same(text, label.Text);
    }
}

public class MeshAttributeAnalyzerTests
{
    /// <summary>
    /// Builds the avatar once, on first use. It is written as GLB and imported again, so the source
    /// gives the expected values and the model is what gets analysed.
    /// </summary>
    private static readonly Lazy<(Avatar Source, GltfModel Model)> Mia = new(() =>
    {
        var avatar = ContentGenerator.BuildAvatar(AvatarStyle.Mia);
        return (avatar, GltfImporter.Load(GlbWriter.Write(avatar), avatar.Style.Key));
    });

    private static List<string> Analyse(VantorTestRuntime t, Mesh? mesh)
    {
        t.Rt.Scenes.CreateScene("Analysis");
        var analyzer = new GameObject("Analyzer").AddComponent<MeshAttributeAnalyzer>();
        analyzer.Mesh = mesh;
        // Drops lines logged during setup, and those of an earlier call when a test analyses twice
        // in one runtime.
        t.Log.Clear();
        analyzer.AnalyzeMesh();
        return t.Log.Lines.Select(l => l.Condition).ToList();
    }

    [Fact]
    public void The_sample_avatars_body_mesh_is_described_line_by_line()
    {
        using var t = new VantorTestRuntime();
        var (source, model) = Mia.Value;
        var part = source.Meshes.Single(m => m.Name == AvatarBuilder.Body);
        var lines = Analyse(t, model.Meshes.Single(m => m.Name == AvatarBuilder.Body));

        var expected = new List<string> { "Analyzing Mesh: CC_Base_Body", "Vertex Count: " + part.VertexCount, "Has Vertices", "Has Normals" };
        // One colour channel yields two lines. The expectation follows the source mesh, so it
        // holds whether or not the generator gives the body colours.
        if (part.Colors.Count > 0) expected.AddRange(new[] { "Has Colors", "Has Colors32" });
        expected.Add("Has BoneWeights");
        expected.Add("Has " + part.Shapes.Count + " BlendShapes");
        expected.AddRange(part.Shapes.Select((s, i) => " - BlendShape " + i + ": " + s.Name));
        Assert.Equal(expected, lines);
        Assert.Contains(" - BlendShape 0: " + part.Shapes[0].Name, lines);
        // Guards against a passing test on a mesh that has hardly any shapes to list.
        Assert.True(part.Shapes.Count > 20);
    }

    [Fact]
    public void Only_what_a_mesh_carries_is_listed_channel_by_channel()
    {
        using var t = new VantorTestRuntime();
        var mesh = new Mesh { Name = "Quad" };
        mesh.Vertices = new[] { System.Numerics.Vector3.Zero, System.Numerics.Vector3.UnitX, System.Numerics.Vector3.UnitY };
        // Fills channel 2 alone. The report must name that channel by its number and say nothing
        // of the channels left unset.
        mesh.SetUVs(2, new[] { System.Numerics.Vector2.Zero, System.Numerics.Vector2.One, System.Numerics.Vector2.UnitX });
        // The offsets are all zero, one for each of the three vertices: a shape is listed because
        // it exists, even if it moves nothing, and shapes keep the order in which they were added.
        mesh.AddBlendShapeFrame("Open", 100f, new System.Numerics.Vector3[3]);
        mesh.AddBlendShapeFrame("Close", 100f, new System.Numerics.Vector3[3]);
        Assert.Equal(new[]
        {
            "Analyzing Mesh: Quad", "Vertex Count: 3", "Has Vertices", "Has UV2",
            "Has 2 BlendShapes", " - BlendShape 0: Open", " - BlendShape 1: Close",
        }, Analyse(t, mesh));
    }

    [Fact]
    public void A_missing_or_destroyed_mesh_is_an_error_line_only()
    {
        using var t = new VantorTestRuntime();
        Assert.Equal(new[] { "Mesh is null." }, Analyse(t, null));
        var mesh = new Mesh { Name = "Gone" };
        // The C# reference stays non-null after this, yet the analyzer must treat a destroyed mesh
        // like a missing one.
        EngineObject.Destroy(mesh);
        Assert.Equal(new[] { "Mesh is null." }, Analyse(t, mesh));
        Assert.Equal(LogType.Error, t.Log.Lines.Single().Type);
    }
}
