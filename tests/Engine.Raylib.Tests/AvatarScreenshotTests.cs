using System.Numerics;
using ContentBuilder;
using Engine.Raylib.Rendering;
using Engine.Rendering;
using Vantor.Desktop.Scenes;
using Xunit.Abstractions;

namespace Engine.Raylib.Tests;

/// <summary>The sample avatar on its lesson stage, drawn into the test window.</summary>
public sealed class AvatarRun : IDisposable
{
    public EngineRuntime Rt { get; }
    public AvatarStage Stage { get; }
    public SceneRenderer Renderer { get; } = new();

    public AvatarRun(string? key = null)
    {
        Rt = EngineRuntime.Create(new EngineOptions { ScreenWidth = WindowFixture.Width, ScreenHeight = WindowFixture.Height, PersistentDataPath = Path.Combine(Path.GetTempPath(), "render-tests") });
        EngineLog.Console.Enabled = false;
        Rt.Scenes.CreateScene("Avatar");
        Stage = AvatarStage.Load(SampleContent.Folder, key, portrait: true);
        Rt.Step(2);   // fits the background, lays out the canvas
    }

    public Frame Draw() => FrameGrab.StepAndDraw(Rt, Renderer);

    /// <summary>Screen box (x0, y0 from the top, x1, y1) around a mesh's vertices as they are now, grown by a margin in pixels.</summary>
    public (int X0, int Y0, int X1, int Y1) ScreenBox(string mesh, int margin)
    {
        var r = Stage.Meshes.First(m => m.GameObject.Name == mesh);
        r.UpdateDeformation();
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var v in r.DeformedVertices)
        {
            var s = Stage.Camera.WorldToScreenPoint(r.Transform.TransformPoint(v));
            float y = WindowFixture.Height - 1 - s.Y;
            x0 = Math.Min(x0, s.X); x1 = Math.Max(x1, s.X);
            y0 = Math.Min(y0, y); y1 = Math.Max(y1, y);
        }
        return ((int)x0 - margin, (int)y0 - margin, (int)x1 + margin, (int)y1 + margin);
    }

    /// <summary>Screen point (x, y from the top) of a world point.</summary>
    public Vector2 OnScreen(Vector3 world)
    {
        var s = Stage.Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, WindowFixture.Height - 1 - s.Y);
    }

    public void Dispose()
    {
        Rt.Dispose();
        Renderer.Dispose();
        EngineLog.Console.Enabled = true;
    }
}

[Collection("window")]
public class AvatarScreenshotTests(WindowFixture window, ITestOutputHelper output)
{
    private void RequireWindow() => Skip.IfNot(window.Open, WindowFixture.NoDisplay);

    public static IEnumerable<object[]> Avatars => AvatarStyle.All.Select(s => new object[] { s.Key });

    [SkippableTheory]
    [MemberData(nameof(Avatars))]
    public void Jaw_open_at_100_changes_the_mouth_region_and_leaves_the_eyes_alone(string key)
    {
        RequireWindow();
        using var run = new AvatarRun(key);
        var neutral = run.Draw();
        var mouth = run.ScreenBox("CC_Base_Body_Lips", 4);
        var eyes = run.ScreenBox("CC_Base_Eye", 2);
        Assert.True(run.Stage.SetShape("Jaw_Open", 100f));
        var open = run.Draw();
        var openMouth = run.ScreenBox("CC_Base_Body_Lips", 4);
        var box = (mouth.X0, mouth.Y0, mouth.X1, Math.Max(mouth.Y1, openMouth.Y1));
        int inMouth = open.CountDifferent(neutral, box.X0, box.Y0, box.X1, box.Item4);
        int area = (box.X1 - box.X0) * (box.Item4 - box.Y0);
        int inEyes = open.CountDifferent(neutral, eyes.X0, eyes.Y0, eyes.X1, eyes.Y1);
        output.WriteLine($"mouth box {box}: {inMouth} of {area} differ; eyes box {eyes}: {inEyes}");
        Assert.True(inMouth > area / 5, $"only {inMouth} of {area} mouth pixels changed");
        Assert.True(inEyes < 5, $"{inEyes} eye pixels changed");
    }

    [SkippableTheory]
    [MemberData(nameof(Avatars))]
    public void A_blink_closes_each_eye_to_the_line_of_its_lashes(string key)
    {
        RequireWindow();
        using var run = new AvatarRun(key);
        // around the middle of each eyeball; an open eye shows its dark iris over many rows, a closed
        // one only the thin dark line where the lashes meet
        var eyes = run.ScreenBox("CC_Base_Eye", 0);
        int r = Math.Max(3, (eyes.Y1 - eyes.Y0) / 4);
        var centres = new[] { run.Stage.LeftEye.Position, run.Stage.RightEye.Position }.Select(run.OnScreen).ToArray();
        int[] DarkRows(Frame f) => centres.Select(c0 =>
        {
            int rows = 0;
            for (int y = (int)c0.Y - r; y <= (int)c0.Y + r; y++)
            {
                int dark = 0;
                for (int x = (int)c0.X - r / 2; x <= (int)c0.X + r / 2; x++)
                {
                    var c = f[x, y];
                    if (c.R + c.G + c.B < 3 * 90) dark++;
                }
                if (dark >= 2) rows++;
            }
            return rows;
        }).ToArray();
        var open = DarkRows(run.Draw());
        run.Stage.SetShape("Eye_Blink_L", 100f);
        run.Stage.SetShape("Eye_Blink_R", 100f);
        var closed = DarkRows(run.Draw());
        output.WriteLine($"eyes at {centres[0]}, {centres[1]}, r {r}: dark rows open {string.Join(",", open)}, closed {string.Join(",", closed)}");
        for (int i = 0; i < 2; i++)
        {
            Assert.True(open[i] >= 6, $"eye {i} open shows dark in only {open[i]} rows");
            Assert.True(closed[i] <= Math.Min(5, open[i] / 2), $"eye {i} closed still shows dark in {closed[i]} of {open[i]} rows");
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Avatars))]
    public void The_lesson_camera_shows_head_and_shoulders_centred_and_filling_the_frame(string key)
    {
        RequireWindow();
        using var run = new AvatarRun(key);
        var withAvatar = run.Draw();
        run.Stage.Avatar.SetActive(false);
        var without = run.Draw();
        int w = withAvatar.Width, h = withAvatar.Height;
        int count = 0, top = h, bottom = 0;
        double sumX = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (withAvatar.CountDifferent(without, x, y, x + 1, y + 1, 30) == 1)
                {
                    count++;
                    sumX += x;
                    top = Math.Min(top, y);
                    bottom = Math.Max(bottom, y);
                }
        float cover = count / (float)(w * h), centreX = (float)(sumX / Math.Max(1, count)) / w;
        var face = run.OnScreen(run.Stage.FaceCentre);
        output.WriteLine($"cover {cover:P0}, centre x {centreX:F2}, top {top}, bottom {bottom}, face at {face}");
        Assert.InRange(cover, 0.30f, 0.80f);
        Assert.InRange(centreX, 0.45f, 0.55f);
        // the head starts near the top with a little room above it, the figure runs out at the bottom
        Assert.InRange(top, h * 0.01f, h * 0.15f);
        Assert.Equal(h - 1, bottom);
        // the face sits in the upper third, in the middle
        Assert.InRange(face.X, w * 0.45f, w * 0.55f);
        Assert.InRange(face.Y, h * 0.1f, h * 0.33f);
    }
}
