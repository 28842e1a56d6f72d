using System.Numerics;
using ContentBuilder;
using Corvelan.Common.Data;
using Corvelan.Lesson.Configs;
using Engine.Animation;
using Engine.Rendering;
using Vantor.Desktop.Scenes;
using Xunit.Abstractions;

namespace Engine.Raylib.Tests;

/// <summary>
/// The sample avatar posed by its animator with the lesson's controller, drawn into the test
/// window: the greeting, a speaking gesture against the listening pose, an emotion against the
/// idle face, and the body-trimming variant of the lit shader. Each picture is also written to the
/// folder the test prints, to look at.
/// </summary>
[Collection("window")]
public class AnimationScreenshotTests(WindowFixture window, ITestOutputHelper output)
{
    private static readonly string ShotFolder = Path.Combine(Path.GetTempPath(), "vantor-animation-shots");

    private void RequireWindow() => Skip.IfNot(window.Open, WindowFixture.NoDisplay);

    /// <summary>The lesson's controller with the avatar's own clips in place of every placeholder.</summary>
    private static Animator Animate(AvatarRun run)
    {
        var config = ConfigFile.Load<AnimationsConfig>(ConfigFile.DefaultDirectory, AnimationsConfig.FILE_NAME);
        var overrides = new AnimatorOverrideController(config.Controller!);
        var pairs = new List<KeyValuePair<AnimationClip, AnimationClip?>>();
        foreach (var (type, placeholder) in config.BodyPlaceholders) pairs.Add(new(placeholder, run.Stage.Model.FindClip("Body_" + type)));
        foreach (var (type, placeholder) in config.FacePlaceholders) pairs.Add(new(placeholder, run.Stage.Model.FindClip("Face_" + type)));
        overrides.ApplyOverrides(pairs);
        var animator = run.Stage.Avatar.AddComponent<Animator>();
        animator.RuntimeAnimatorController = overrides;
        animator.AutoUpdate = false;
        return animator;
    }

    private Frame Pose(AvatarRun run, Animator animator, string body, float bodyTime, string face, float faceTime, string shot)
    {
        animator.Play(body, 0);
        animator.Play(face, 1);
        animator.Update(0f);
        animator.Update(bodyTime);
        if (faceTime != bodyTime)
        {
            animator.Play(face, 1);
            animator.Update(0f);
            animator.Update(faceTime);
        }
        var frame = run.Draw();
        Directory.CreateDirectory(ShotFolder);
        var path = Path.Combine(ShotFolder, shot + ".png");
        Save(frame, path);
        output.WriteLine("picture: " + path);
        return frame;
    }

    internal static void Save(Frame f, string path)
    {
        var rgba = new byte[f.Width * f.Height * 4];
        for (int y = 0; y < f.Height; y++)
            for (int x = 0; x < f.Width; x++)
            {
                var c = f[x, y];
                int i = (y * f.Width + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (c.R, c.G, c.B, 255);
            }
        using var file = File.Create(path);
        new StbImageWriteSharp.ImageWriter().WritePng(rgba, f.Width, f.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, file);
    }

    [SkippableFact]
    public void The_greeting_raises_the_right_arm_and_a_speaking_gesture_differs_from_listening()
    {
        RequireWindow();
        using var run = new AvatarRun();
        run.Stage.UseFullBodyView();
        var animator = Animate(run);
        var hand = run.Stage.Avatar.Transform.FindDeep("CC_Base_R_Hand")!;

        var idle = Pose(run, animator, "Idle_1", 1f, "IdleNeutral", 1f, "idle");
        float idleHandY = hand.Position.Y;
        var greeting = Pose(run, animator, "Greeting", 1.5f, "IdleNeutral", 1.5f, "greeting");
        output.WriteLine($"right hand at {idleHandY:F3} m idle, {hand.Position.Y:F3} m in the greeting");
        Assert.True(hand.Position.Y > idleHandY + 0.5f, "the greeting lifts the right hand above the shoulder");
        var up = run.OnScreen(hand.Position);
        Assert.True(greeting.CountDifferent(idle, (int)up.X - 20, (int)up.Y - 20, (int)up.X + 20, (int)up.Y + 20) > 200, "the raised hand shows");

        var listening = Pose(run, animator, "Listening", 1f, "IdleNeutral", 1f, "listening");
        var speaking = Pose(run, animator, "Speaking_1", 2f, "IdleNeutral", 1f, "speaking");
        int changed = speaking.CountDifferent(listening, 0, 0, speaking.Width, speaking.Height);
        output.WriteLine($"{changed} pixels differ between speaking and listening");
        Assert.True(changed > 1500, $"only {changed} pixels differ between speaking and listening");
    }

    [SkippableFact]
    public void Glad_shows_a_different_face_from_the_idle_face()
    {
        RequireWindow();
        using var run = new AvatarRun();
        run.Stage.UseFaceView();
        var animator = Animate(run);
        var idle = Pose(run, animator, "Idle_1", 1f, "IdleNeutral", 1f, "face_idle");
        var glad = Pose(run, animator, "Idle_1", 1f, "Glad", AvatarStage.PeakTime(run.Stage.Clip("Face_Glad")), "face_glad");
        var mouth = run.ScreenBox("CC_Base_Body_Lips", 6);
        int changed = glad.CountDifferent(idle, mouth.X0, mouth.Y0, mouth.X1, mouth.Y1);
        output.WriteLine($"mouth box {mouth}: {changed} pixels differ");
        Assert.True(changed > (mouth.X1 - mouth.X0) * (mouth.Y1 - mouth.Y0) / 10, $"only {changed} mouth pixels differ");
    }

    /// <summary>The knees, a metre below the neck, are gone; the chest, 0.2 m below it, is as it was.</summary>
    private void AssertTrimmedBelowTheLimit(AvatarRun run, Vector3 neck, Frame whole, Frame cut)
    {
        var knee = run.OnScreen(neck + new Vector3(0, -1.0f, 0));
        var chest = run.OnScreen(neck + new Vector3(0, -0.2f, 0));
        int below = cut.CountDifferent(whole, (int)knee.X - 40, (int)knee.Y - 15, (int)knee.X + 40, (int)knee.Y + 15);
        int above = cut.CountDifferent(whole, (int)chest.X - 10, (int)chest.Y - 10, (int)chest.X + 10, (int)chest.Y + 10);
        output.WriteLine($"changed pixels: {below} below the limit, {above} within it");
        Assert.True(below > 800, $"only {below} pixels vanished below the limit");
        Assert.True(above < 20, $"{above} pixels changed within the limit");
    }

    /// <summary>Draws every visible slot of the part with the trimming variant, 0.55 m from the neck for body and arms.</summary>
    private static void DrawTrimmed(SkinnedMeshRenderer part)
    {
        var slots = part.SharedMaterials;
        for (int i = 0; i < slots.Length; i++)
        {
            if (slots[i] is not { } source || source.Shader.Name == Shader.InvisibleName) continue;
            var trimmed = new Material(Shader.Find(BodyTrimShader.Name)!) { MainTexture = source.MainTexture, Color = source.Color };
            trimmed.SetFloat(BodyTrimShader.MaxDistBody, 0.55f);
            trimmed.SetFloat(BodyTrimShader.MaxDistArms, 0.55f);
            trimmed.RenderQueue = source.RenderQueue;
            slots[i] = trimmed;
        }
        part.SharedMaterials = slots;
    }

    /// <summary>
    /// The content's way: each mesh prepared by the trim modifier (from its own coordinates and the
    /// neck bone), drawn with the trimming variant. What lies beyond the limit goes, the chest stays.
    /// </summary>
    [SkippableFact]
    public void The_trim_modifier_and_the_trimming_variant_together_hide_the_legs_of_the_avatar()
    {
        RequireWindow();
        using var run = new AvatarRun();
        run.Stage.UseFullBodyView();
        var neckBone = run.Stage.Avatar.Transform.FindDeep("CC_Base_NeckTwist01")!;
        var neck = neckBone.Position;
        var whole = run.Draw();

        foreach (var part in run.Stage.Meshes)
        {
            var modifier = part.GameObject.AddComponent<Corvelan.Common.BodyTrim.BodyTrimMeshModifier>();
            modifier.Configure(part, part.SharedMesh!, neckBone);
            Assert.NotNull(modifier.Modify());
            DrawTrimmed(part);
        }
        var cut = run.Draw();
        Directory.CreateDirectory(ShotFolder);
        Save(cut, Path.Combine(ShotFolder, "trim_modifier_on.png"));

        AssertTrimmedBelowTheLimit(run, neck, whole, cut);
    }

    [SkippableFact]
    public void The_trimming_variant_hides_the_body_beyond_the_distance_from_the_neck()
    {
        RequireWindow();
        using var run = new AvatarRun();
        run.Stage.UseFullBodyView();
        var neck = run.Stage.Avatar.Transform.FindDeep("CC_Base_NeckTwist01")!.Position;
        var whole = run.Draw();

        foreach (var part in run.Stage.Meshes)
        {
            // neck data as the variant reads it: distance, height above and sideways offset from the neck
            var mesh = new Mesh(part.SharedMesh!);
            var vertices = mesh.Vertices;
            var data = new Vector4[vertices.Length];
            for (int i = 0; i < vertices.Length; i++)
            {
                var d = part.Transform.TransformPoint(vertices[i]) - neck;
                data[i] = new Vector4(d.Length(), d.Y, d.X, 0);
            }
            mesh.SetUVs(BodyTrimShader.NeckUvChannel, data);
            part.SharedMesh = mesh;
            DrawTrimmed(part);
        }
        var cut = run.Draw();
        Directory.CreateDirectory(ShotFolder);
        Save(whole, Path.Combine(ShotFolder, "trim_off.png"));
        Save(cut, Path.Combine(ShotFolder, "trim_on.png"));
        output.WriteLine("pictures: " + Path.Combine(ShotFolder, "trim_off.png") + ", trim_on.png");

        AssertTrimmedBelowTheLimit(run, neck, whole, cut);
    }
}
