/*
 * Checks the generated environment and avatar records together with the files they name: lights,
 * backdrops, background video, clip tables and cameras. Most tests read JSON below the fixture's
 * output folder and compare it with real images, files or loaded models. The video check runs
 * ffprobe, which must be installed where the tests run. DeterminismTests stands apart: it
 * generates the content twice into temporary folders of its own and compares the results byte for
 * byte.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using StbImageSharp;

namespace ContentBuilder.Tests;

[Collection("content")]
public sealed class EnvironmentAndFilesTests(GeneratedContentFixture content)
{
    /// <summary>
    /// Drawn from EnvironmentDef.All, so a new environment is covered without an edit here.
    /// </summary>
    public static IEnumerable<object[]> Environments => EnvironmentDef.All.Select(e => new object[] { e.Name });

    private JsonNode Json(string rel) => JsonNode.Parse(File.ReadAllText(Path.Combine(content.Dir, rel)))!;

    private static Vector3 V3(JsonNode n) => new((float)n[0]!, (float)n[1]!, (float)n[2]!);

    [Theory]
    [MemberData(nameof(Environments))]
    public void Lights_face_the_avatar_with_plausible_settings(string env)
    {
        var j = Json($"environments/{env}/environment.json");
        // Scene space: the avatar faces -Z from the origin; its head is near 1.5 m.
        var dir = Vector3.Transform(Vector3.UnitZ, Euler(V3(j["LightRotation"]!)));
        // Positive Z means the light travels from in front of the avatar onto its face, and
        // negative Y means downwards. A rotation of (30, 0, 0) gives about (0, -0.5, 0.87) and
        // passes.
        Assert.True(dir.Z > 0.5f && dir.Y < -0.2f, $"directional light travels {dir}");
        Assert.InRange((int)j["LightTemperature"]!, 3000, 8000);
        Assert.InRange((float)j["LightIntensity"]!, 0.5f, 3f);
        Assert.True((bool)j["UseSpotLight"]!);
        var spotPos = V3(j["SpotLightPosition"]!);
        var spotDir = Vector3.Transform(Vector3.UnitZ, Euler(V3(j["SpotLightRotation"]!)));
        var toHead = Vector3.Normalize(new Vector3(0, 1.5f, 0) - spotPos);
        // The dot product of two unit vectors is the cosine of the angle between them, so the spot
        // light must aim within 10 degrees of the head.
        Assert.True(Vector3.Dot(spotDir, toHead) > MathF.Cos(10 * MathF.PI / 180), "spot light misses the head");
        Assert.True((float)j["SpotLightInnerSpotAngle"]! < (float)j["SpotLightOuterSpotAngle"]!);
        Assert.Equal(4, j["LightColor"]!.AsArray().Count);
    }

    [Fact]
    public void One_environment_has_a_short_looping_background_video_and_the_other_none()
    {
        // The indexer gives null both for an absent property and for an explicit JSON null, so
        // either form passes.
        Assert.Null(Json("environments/lesson_room/environment.json")["VideoBackground"]);
        var file = (string)Json("environments/study_nook/environment.json")["VideoBackground"]!;
        var path = Path.Combine(content.Dir, "environments/study_nook", file);
        Assert.InRange(new FileInfo(path).Length, 1_000, 200_000);
        // Counting frames makes ffprobe read through the whole stream, so the figure comes from
        // the frames themselves and not from the file header.
        var probe = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("ffprobe",
            $"-v error -count_frames -show_entries stream=width,height,r_frame_rate,nb_read_frames -of csv=p=0 \"{path}\"") { RedirectStandardOutput = true })!;
        // Output is read to its end before waiting, because a child process blocked on a full pipe
        // would never exit.
        string info = probe.StandardOutput.ReadToEnd().Trim();
        Assert.True(probe.WaitForExit(20_000));
        // The frame rate is reported as a fraction, hence the "/1" after it.
        Assert.Equal($"{BackgroundVideo.Width},{BackgroundVideo.Height},{BackgroundVideo.FrameRate}/1,{BackgroundVideo.Frames}", info);
    }

    [Fact]
    public void Encoding_the_background_video_twice_gives_the_same_file()
    {
        // Encodes directly, without using the generated folder. The problem is checked first, so a
        // failed encoding is reported as such instead of reaching the comparison.
        var a = BackgroundVideo.Encode(EnvironmentDef.StudyNook, out var problem);
        Assert.Null(problem);
        Assert.Equal(a, BackgroundVideo.Encode(EnvironmentDef.StudyNook, out _));
    }

    [Fact]
    public void One_avatar_turns_post_processing_on_with_a_colour_grade_and_the_other_better_reflections()
    {
        var mia = Json("avatars/Avatar_Persona01/avatar.json");
        var leo = Json("avatars/Avatar_Persona02/avatar.json");
        Assert.True((bool)mia["CharacterData"]!["EnablePostProcessing"]!);
        Assert.False((bool)mia["CharacterData"]!["EnableBetterReflections"]!);
        Assert.Equal(ColorGrade.ShaderName, (string)mia["PostProcessing"]!["Shader"]!);
        Assert.InRange((float)mia["PostProcessing"]!["Saturation"]!, 0.9f, 1.3f);
        Assert.False((bool)leo["CharacterData"]!["EnablePostProcessing"]!);
        Assert.True((bool)leo["CharacterData"]!["EnableBetterReflections"]!);
        // With post-processing off, the record must carry no settings for it.
        Assert.Null(leo["PostProcessing"]);
    }

    /// <summary>
    /// Takes degrees with X as pitch, Y as yaw and Z as roll. The combined rotation applies roll
    /// first, then pitch, then yaw, so the axes cannot be swapped freely.
    /// </summary>
    private static Quaternion Euler(Vector3 deg) =>
        Quaternion.CreateFromYawPitchRoll(deg.Y * MathF.PI / 180, deg.X * MathF.PI / 180, deg.Z * MathF.PI / 180);

    [Theory]
    [MemberData(nameof(Environments))]
    public void Backdrops_are_painted_images_in_both_aspects(string env)
    {
        foreach (var (file, portrait) in new[] { ("background_landscape.png", false), ("background_portrait.png", true) })
        {
            // Decoding is forced to three bytes per pixel, which the i * 3 + 1 index below depends
            // on to pick the green value.
            var img = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(content.Dir, "environments", env, file)), ColorComponents.RedGreenBlue);
            Assert.Equal(portrait, img.Height > img.Width);
            // Not a flat fill: the painting has visible structure.
            var lum = Enumerable.Range(0, img.Width * img.Height).Select(i => (float)img.Data[i * 3 + 1]).ToArray();
            float mean = lum.Average();
            // The standard deviation of green on a 0 to 255 scale: pixels split evenly between 100
            // and 120 give 10 and pass, while 105 and 115 give 5 and fail.
            float sd = MathF.Sqrt(lum.Average(v => (v - mean) * (v - mean)));
            Assert.True(sd > 8, $"{file} is nearly flat");
        }
    }

    [Theory]
    [MemberData(nameof(GeneratedContentFixture.AvatarKeys), MemberType = typeof(GeneratedContentFixture))]
    public void Avatar_record_names_clips_in_its_model_and_an_existing_environment(string key)
    {
        var j = Json($"avatars/{key}/avatar.json");
        var model = content.Models[key];
        // A record refers to clips by name, so a name missing from the model would leave that
        // table entry with nothing to play.
        var clipNames = model.LogicalAnimations.Select(a => a.Name).ToHashSet();
        foreach (var table in new[] { "BodyAnimations", "FaceAnimations" })
            foreach (var (_, rec) in j["AnimationsData"]![table]!.AsObject())
                Assert.Contains((string)rec!["Clip"]!, clipNames);
        // These counts equal the lengths of BodyTypes and FaceTypes in ClipTests, so they change
        // together.
        Assert.Equal(8, j["AnimationsData"]!["BodyAnimations"]!.AsObject().Count);
        Assert.Equal(24, j["AnimationsData"]!["FaceAnimations"]!.AsObject().Count);
        // The two paths have different bases: the environment is relative to the output root, the
        // prefab to the avatar's own folder.
        Assert.True(File.Exists(Path.Combine(content.Dir, (string)j["EnvironmentData"]!)));
        Assert.True(File.Exists(Path.Combine(content.Dir, "avatars", key, (string)j["CharacterData"]!["Prefab"]!)));
        // The normal-view camera sits in front of the avatar (negative Z) at head-to-chest height.
        var cam = V3(j["CharacterData"]!["CameraPosition"]!);
        Assert.True(cam.Z < -1f && cam.Y is > 1f and < 1.6f);
    }

    [Fact]
    public void The_two_avatars_look_different()
    {
        // Keyed by name, so material names must be unique within a model and the same in both for
        // the comparison below.
        var a = content.Models["Avatar_Persona01"].LogicalMaterials.ToDictionary(m => m.Name, m => m.FindChannel("BaseColor")!.Value.Color);
        var b = content.Models["Avatar_Persona02"].LogicalMaterials.ToDictionary(m => m.Name, m => m.FindChannel("BaseColor")!.Value.Color);
        foreach (var mat in new[] { "Hair", "Top", "Skin" })
            Assert.True(Vector4.Distance(a[mat], b[mat]) > 0.1f, $"{mat} colours are too close");
        // Different haircuts: at jaw height the bob stands out beside the cheeks, the short cut is tucked away.
        float Width(string k) => content.Models[k].LogicalNodes.Single(n => n.Name == "Hair").Mesh.Primitives[0]
            .GetVertexAccessor("POSITION").AsVector3Array().Where(p => p.Y is > 1.43f and < 1.46f).Select(p => MathF.Abs(p.X)).DefaultIfEmpty(0).Max();
        // Width is the largest sideways reach of hair vertices between 1.43 and 1.46 in height, or
        // 0 when none lie there. The first avatar must exceed the second by more than 1 cm.
        Assert.True(Width("Avatar_Persona01") > Width("Avatar_Persona02") + 0.01f);
    }
}

public sealed class DeterminismTests
{
    [Fact]
    public void Two_runs_write_identical_files()
    {
        // A fresh GUID keeps concurrent or repeated runs from sharing a folder.
        string a = Path.Combine(Path.GetTempPath(), "content-det-a-" + Guid.NewGuid().ToString("N"));
        string b = Path.Combine(Path.GetTempPath(), "content-det-b-" + Guid.NewGuid().ToString("N"));
        try
        {
            var files = ContentGenerator.Generate(a);
            // The returned lists must match in order too; the loop then uses those relative paths
            // under both folders.
            Assert.Equal(files, ContentGenerator.Generate(b));
            foreach (var f in files)
                Assert.True(File.ReadAllBytes(Path.Combine(a, f)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(b, f))), $"{f} differs");
        }
        finally
        {
            // Runs after a failure as well, when a folder may not have been created yet, hence the
            // existence check.
            foreach (var d in new[] { a, b })
                if (Directory.Exists(d)) Directory.Delete(d, true);
        }
    }
}
