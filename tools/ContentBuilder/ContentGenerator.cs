using System.Numerics;
using System.Text.Json;

namespace ContentBuilder;

/// <summary>
/// Writes the content folder:
///   avatars/&lt;Key&gt;/avatar.glb     skeleton, meshes, blend shapes, body and face clips
///   avatars/&lt;Key&gt;/avatar.json    character record (camera poses), animation tables, environment reference
///   environments/&lt;name&gt;/environment.json, background_landscape.png, background_portrait.png (and, for one
///   environment, background_loop.mp4: a short looping background video made with FFmpeg)
///   testing/lipsync_test.wav          the test panel's lip-sync clip
/// Every value in the JSON files is in the scene's left-handed space (Y up, avatar facing -Z, Euler degrees Z, X, Y).
/// </summary>
public static class ContentGenerator
{
    public static string DefaultOutput()
    {
        var dir = new DirectoryInfo(Directory.GetCurrentDirectory());
        for (var d = dir; d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Vantor.slnx")))
                return Path.Combine(d.FullName, "content");
        return Path.Combine(dir.FullName, "content");
    }

    public static Avatar BuildAvatar(AvatarStyle style)
    {
        var av = AvatarBuilder.Build(style);
        av.Clips.AddRange(Clips.Build(av));
        return av;
    }

    /// <summary>File beside the content that names the generator build that wrote it.</summary>
    public const string StampFile = "generator.stamp";

    /// <summary>
    /// Names this build of the generator and of the engine code it runs (the glTF reader and the
    /// lip-sync preset that rigs the avatars), so content from an older build of either is stale.
    /// Deterministic builds give the same stamp for the same source.
    /// </summary>
    public static string Stamp =>
        typeof(ContentGenerator).Assembly.ManifestModule.ModuleVersionId + "+" + typeof(Engine.LipSync.LipSyncAnalyser).Assembly.ManifestModule.ModuleVersionId;

    public static List<string> Generate(string outDir)
    {
        var written = new List<string>();
        void Write(string rel, byte[] data)
        {
            var path = Path.Combine(outDir, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, data);
            written.Add(rel.Replace('\\', '/'));
        }

        foreach (var env in EnvironmentDef.All)
        {
            string dir = "environments/" + env.Name + "/";
            Write(dir + "background_landscape.png", env.Paint(1920, 1080));
            Write(dir + "background_portrait.png", env.Paint(1080, 1920));
            string? video = null;
            if (env.HasVideo)
            {
                var clip = BackgroundVideo.Encode(env, out var problem);
                if (clip != null)
                {
                    Write(dir + BackgroundVideo.FileName, clip);
                    video = BackgroundVideo.FileName;
                }
                else Console.Error.WriteLine($"warning: {env.Name} has no background video: {problem}");
            }
            Write(dir + "environment.json", env.Json("background_landscape.png", "background_portrait.png", video));
        }

        var built = new Dictionary<AvatarStyle, (byte[] Glb, byte[] Json)>();
        foreach (var style in AvatarStyle.All)
        {
            var av = BuildAvatar(style);
            string dir = "avatars/" + style.Key + "/";
            built[style] = (GlbWriter.Write(av), AvatarJson(av));
            Write(dir + "avatar.glb", built[style].Glb);
            Write(dir + "avatar.json", built[style].Json);
        }

        written.AddRange(CatalogContent.Generate(outDir, style =>
        {
            if (!built.TryGetValue(style, out var files))
            {
                var av = BuildAvatar(style);
                built[style] = files = (GlbWriter.Write(av), AvatarJson(av));
            }
            return files;
        }));

        Write(TestClip.RelativePath, TestClip.Wav());
        Write(StampFile, System.Text.Encoding.UTF8.GetBytes(Stamp));
        return written;
    }

    internal static byte[] AvatarJson(Avatar av)
    {
        using var ms = new MemoryStream();
        using (var j = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            j.WriteStartObject();
            j.WriteString("Key", av.Style.Key);
            j.WriteString("Name", av.Style.DisplayName);
            j.WriteStartObject("CharacterData");
            j.WriteString("Prefab", "avatar.glb");
            j.WriteBoolean("EnableBetterReflections", av.Style.EnableBetterReflections);
            j.WriteBoolean("EnablePostProcessing", av.Style.PostProcessing != null);
            // Normal view: head to waist, a little room above the hair; full-body view: the whole figure. Camera in front of the avatar at -Z.
            EnvironmentDef.Vec(j, "CameraPosition", new Vector3(0, 1.35f, -1.9f));
            EnvironmentDef.Vec(j, "CameraRotation", new Vector3(3, 0, 0));
            EnvironmentDef.Vec(j, "CameraPositionFullBody", new Vector3(0, 0.95f, -3.9f));
            EnvironmentDef.Vec(j, "CameraRotationFullBody", new Vector3(2, 0, 0));
            j.WriteNumber("CameraFieldOfView", 30f);
            j.WriteNull("CameraOverride");
            j.WriteEndObject();
            j.WriteString("EnvironmentData", "environments/" + av.Style.Environment + "/environment.json");
            // The package's post-processing material: the colour-grade shader and its settings.
            if (av.Style.PostProcessing is { } grade)
            {
                j.WriteStartObject("PostProcessing");
                j.WriteString("Shader", ColorGrade.ShaderName);
                j.WriteNumber("Saturation", grade.Saturation);
                j.WriteNumber("Contrast", grade.Contrast);
                j.WriteNumber("Warmth", grade.Warmth);
                j.WriteNumber("Vignette", grade.Vignette);
                j.WriteEndObject();
            }
            else j.WriteNull("PostProcessing");
            j.WriteStartObject("AnimationsData");
            j.WriteStartObject("BodyAnimations");
            foreach (var c in av.Clips.Where(c => c.Kind == "body"))
            {
                j.WriteStartObject(c.Type);
                j.WriteString("Clip", c.Name);
                j.WriteBoolean("IsIdle", c.IsIdle);
                j.WriteEndObject();
            }

            j.WriteEndObject();
            j.WriteStartObject("FaceAnimations");
            foreach (var c in av.Clips.Where(c => c.Kind == "face"))
            {
                j.WriteStartObject(c.Type);
                j.WriteString("Clip", c.Name);
                j.WriteBoolean("IsIdle", c.IsIdle);
                j.WriteBoolean("AnimateEyes", c.AnimateEyes);
                j.WriteBoolean("AnimateEyelids", c.AnimateEyelids);
                j.WriteEndObject();
            }

            j.WriteEndObject();
            j.WriteEndObject();
            // The face meshes whose blend shapes follow the main body mesh's weights every frame.
            j.WriteStartObject("BlendshapeSync");
            j.WriteString("From", AvatarBuilder.Body);
            j.WriteStartArray("To");
            foreach (var follower in FaceSyncTemplate.Followers) j.WriteStringValue(follower);
            j.WriteEndArray();
            j.WriteEndObject();
            j.WriteStartObject("Eyes");
            j.WriteString("MainMesh", AvatarBuilder.Eyelids);
            j.WriteString("LeftEyeBone", BoneNames.LeftEye);
            j.WriteString("RightEyeBone", BoneNames.RightEye);
            j.WriteEndObject();
            j.WriteEndObject();
        }

        return ms.ToArray();
    }
}

/// <summary>Preview sheets for checking the look: faces, visemes, emotions and body poses.</summary>
public static class PreviewSheets
{
    /// <summary>The preset's visemes: name, jaw rotation in the scene's space, shape amounts.</summary>
    public static IReadOnlyList<(string Name, Quaternion Jaw, (string Shape, float Amount)[] Shapes)> Visemes => Engine.LipSync.VisemePreset.Visemes;

    /// <summary>Scene-space (left-handed) quaternion to the asset's right-handed space: Z mirrored.</summary>
    public static Quaternion ToAsset(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);

    public static List<string> Render(string dir)
    {
        Directory.CreateDirectory(dir);
        var files = new List<string>();
        foreach (var style in AvatarStyle.All)
        {
            var av = ContentGenerator.BuildAvatar(style);
            var env = EnvironmentDef.All.First(e => e.Name == style.Environment);
            var pv = new Preview(av, env);
            const int tw = 256, th = 256;
            var faceTarget = av.Face.Centre + new System.Numerics.Vector3(0, -0.02f, 0);
            Preview.Frame Face(Action<Preview.Frame>? set = null, Quaternion? jaw = null, Vector2 look = default)
            {
                var fr = new Preview.Frame { Target = faceTarget, Height = 0.30f, Jaw = jaw, Look = look };
                set?.Invoke(fr);
                return fr;
            }

            var tiles = new List<byte[]>
            {
                pv.Render(Face(), tw, th),
                pv.Render(Face(f => { f.Weights["Eye_Blink_L"] = 1; f.Weights["Eye_Blink_R"] = 1; }), tw, th),
                pv.Render(Face(f => f.Weights["Jaw_Open"] = 1), tw, th),
                pv.Render(Face(look: new Vector2(20, 5)), tw, th),
            };
            foreach (var v in Visemes)
                tiles.Add(pv.Render(Face(f => { foreach (var (n, a) in v.Shapes) f.Weights[n] = a; }, ToAsset(v.Jaw)), tw, th));
            Save(Path.Combine(dir, style.Key + "_face_visemes.png"), Preview.Sheet(tiles, tw, th, 4), files);

            var emo = new List<byte[]>();
            foreach (var d in Clips.FaceDefs())
            {
                var fr = Face(f =>
                {
                    float t = d.Length * 0.6f;
                    foreach (var (n, a) in d.Shapes) f.Weights[n] = a;
                    if (d.Blink is { } b)
                    {
                        var (l, r) = b(d.Type == "Wink" ? 0.6f : t);
                        f.Weights["Eye_Blink_L"] = l;
                        f.Weights["Eye_Blink_R"] = r;
                    }
                }, look: d.Look?.Invoke(d.Length * 0.6f) ?? default);
                emo.Add(pv.Render(fr, tw, th));
            }

            Save(Path.Combine(dir, style.Key + "_emotions.png"), Preview.Sheet(emo, tw, th, 6), files);

            var body = new List<byte[]>();
            foreach (var (type, t) in new[] { ("", 0f), ("Idle_1", 1f), ("Greeting", 1.5f), ("Speaking_1", 2f), ("Speaking_2", 2.5f), ("Listening", 1.0f), ("AFK", 3f), ("Idle_2", 2f) })
                body.Add(pv.Render(new Preview.Frame { Body = type == "" ? null : type, BodyTime = t, Target = new(0, 0.86f, 0), Height = 1.85f }, 200, 320));
            Save(Path.Combine(dir, style.Key + "_body.png"), Preview.Sheet(body, 200, 320, 8), files);
            var bust = pv.Render(new Preview.Frame { Target = new(0, 1.30f, 0), Height = 0.75f, Body = "Idle_1", BodyTime = 0 }, 480, 480);
            Save(Path.Combine(dir, style.Key + "_bust.png"), EnvironmentDef.Png(bust, 480, 480), files);
        }

        return files;
    }

    private static void Save(string path, byte[] png, List<string> files)
    {
        File.WriteAllBytes(path, png);
        files.Add(path);
    }
}
