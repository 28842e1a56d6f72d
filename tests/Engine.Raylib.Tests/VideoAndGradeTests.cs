/*
 * Checks two ways pixels reach the screen: video frames passing through a render texture to a raw
 * image, and a textured quad drawn with the colour-grade shader. Both tests get a fresh scene from
 * Runtime, draw it with the shared FrameGrab helper and judge the pixel at the centre of the
 * window. The video test swaps the static source factory for one that yields flat colours, so the
 * colour on screen tells which frame is shown; Dispose puts the factory back after each test.
 */
using System.Numerics;
using Engine.Raylib.Rendering;
using Engine.Rendering;
using Engine.Tests;
using Engine.UI;
using Engine.Video;

namespace Engine.Raylib.Tests;

/// <summary>Video frames reaching the screen through their render texture, and the colour-grade shader.</summary>
[Collection("window")]
public sealed class VideoAndGradeTests : IDisposable
{
    private readonly WindowFixture _window;
    /// <summary>
    /// Read when the test object is built, before a test can replace the static factory.
    /// </summary>
    private readonly Func<VideoClip, IVideoFrameSource> _realFactory = VideoPlayer.SourceFactory;
    /// <summary>
    /// Stays null when the test is skipped, which is why Dispose checks for it.
    /// </summary>
    private EngineRuntime? _rt;
    private readonly SceneRenderer _renderer = new();

    public VideoAndGradeTests(WindowFixture window) { _window = window; }

    public void Dispose()
    {
        VideoPlayer.SourceFactory = _realFactory;
        _rt?.Dispose();
        _renderer.Dispose();
        EngineLog.Console.Enabled = true;
    }

    private EngineRuntime Runtime()
    {
        // Skips before a runtime is created or console logging is turned off.
        Skip.IfNot(_window.Open, WindowFixture.NoDisplay);
        _rt = EngineRuntime.Create(new EngineOptions { ScreenWidth = WindowFixture.Width, ScreenHeight = WindowFixture.Height, PersistentDataPath = Path.Combine(Path.GetTempPath(), "render-tests") });
        EngineLog.Console.Enabled = false;
        _rt.Scenes.CreateScene("Video");
        return _rt;
    }

    /// <summary>A source whose frames are one flat colour each: red, then green, then blue, looping.</summary>
    private sealed class ColourSource : IVideoFrameSource
    {
        private static readonly byte[][] Colours = { new byte[] { 220, 20, 20 }, new byte[] { 20, 220, 20 }, new byte[] { 20, 20, 220 } };
        private int _next;
        public int Width => 16;
        public int Height => 9;
        public double FrameRate => 30;
        public bool ReadFrame(Span<byte> rgba)
        {
            // Reports the end after three frames; reading goes on only after Rewind.
            if (_next >= Colours.Length) return false;
            var c = Colours[_next++];
            // Four bytes per pixel with full alpha, so the buffer must hold at least 16 x 9 x 4 =
            // 576 bytes.
            for (int i = 0; i < Width * Height; i++) { rgba[i * 4] = c[0]; rgba[i * 4 + 1] = c[1]; rgba[i * 4 + 2] = c[2]; rgba[i * 4 + 3] = 255; }
            return true;
        }
        public void Rewind() => _next = 0;
        public void Dispose() { }
    }

    [SkippableFact]
    public void A_video_frame_shows_on_a_raw_image_through_the_players_render_texture()
    {
        var rt = Runtime();
        // Must be set before the player starts, so that it opens this source and not a real file.
        VideoPlayer.SourceFactory = _ => new ColourSource();
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        canvas.GameObject.AddComponent<RectTransform>();
        var imageGo = new GameObject("Image");
        imageGo.Transform.SetParent(canvas.Transform, false);
        var rect = imageGo.AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        var image = imageGo.AddComponent<RawImage>();
        // The image and the player share this one texture, which is the only link between the
        // video and the screen.
        var target = new RenderTexture(16, 9, 0);
        image.Texture = target;
        var player = new GameObject("Video").AddComponent<VideoPlayer>();
        player.Clip = new VideoClip("colours", "/colours.mp4");
        player.TargetTexture = target;
        player.PlaybackSpeed = 0f;   // hold the first frame: red
        player.Play();
        // Steps until the player has a frame, since its index is negative before that.
        Assert.True(ScriptedFrameSource.StepUntil(rt, () => player.FrameIndex >= 0));

        var frame = FrameGrab.StepAndDraw(rt, _renderer);
        var c = frame[WindowFixture.Width / 2, WindowFixture.Height / 2];
        Assert.True(c.R > 180 && c.G < 60 && c.B < 60, $"centre is {c.R},{c.G},{c.B}, not the red first frame");

        player.PlaybackSpeed = 1f;
        // Colours repeat every three frames, so index 1 or 4 is green alike and a player that runs
        // past the first green frame can still match.
        Assert.True(ScriptedFrameSource.StepUntil(rt, () => player.FrameIndex % 3 == 1));
        // Holds the green frame, because StepAndDraw steps the runtime once more before drawing.
        player.PlaybackSpeed = 0f;
        frame = FrameGrab.StepAndDraw(rt, _renderer);
        c = frame[WindowFixture.Width / 2, WindowFixture.Height / 2];
        Assert.True(c.G > 180 && c.R < 60, $"centre is {c.R},{c.G},{c.B}, not the green second frame");
    }

    /// <summary>
    /// Saturation 1 must leave the texture's red as it is, and 0 must turn it grey.
    /// </summary>
    [SkippableTheory]
    [InlineData(1f, false)]
    [InlineData(0f, true)]
    public void The_colour_grade_shader_takes_the_saturation_out(float saturation, bool grey)
    {
        var rt = Runtime();
        var camGo = new GameObject("Camera");
        var cam = camGo.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 0.5f;
        cam.BackgroundColor = Color.Black;
        var quad = new GameObject("Quad");
        quad.Transform.Position = new Vector3(0, 0, 1);
        quad.Transform.LocalScale = new Vector3(2, 2, 1);
        quad.AddComponent<MeshFilter>().SharedMesh = Primitives.Quad();
        var tex = new Texture2D(2, 2);
        tex.Fill(new Color32(200, 40, 40, 255));
        var material = new Material(Shader.ColorGradeName) { MainTexture = tex };
        material.SetFloat(Shader.SaturationProperty, saturation);
        quad.AddComponent<MeshRenderer>().SharedMaterial = material;
        rt.Step();

        var frame = FrameGrab.StepAndDraw(rt, _renderer);
        var c = frame[WindowFixture.Width / 2, WindowFixture.Height / 2];
        // The gap between the strongest and weakest channel: 160 for the texture's 200, 40, 40 and
        // 0 for a pure grey.
        int spread = Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B));
        // The lower limit on red rules out the black background, which has no spread either.
        if (grey) Assert.True(spread < 12 && c.R > 40, $"centre is {c.R},{c.G},{c.B}, not grey");
        else Assert.True(c.R > 170 && c.G < 70, $"centre is {c.R},{c.G},{c.B}, not the texture's red");
    }
}
