using Engine.Raylib.Rendering;
using Raylib_cs;
using Vantor.Desktop.Scenes;
using RL = Raylib_cs.Raylib;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Engine.Raylib.Tests;

/// <summary>One real window for all renderer tests (opened only when there is a display).</summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 360, Height = 640;
    public const string Title = "renderer tests";
    public bool Open { get; }

    public WindowFixture()
    {
        if (!HasDisplay) return;
        RL.SetConfigFlags(ConfigFlags.Msaa4xHint);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(Width, Height, Title);
        Open = RL.IsWindowReady();
    }

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
    public const string NoDisplay = "no display: run the tests through ./test.sh, which provides one";

    public void Dispose()
    {
        if (Open) RL.CloseWindow();
    }
}

[CollectionDefinition("window")]
public sealed class WindowCollection : ICollectionFixture<WindowFixture> { }

/// <summary>The pixels of one drawn frame, top row first.</summary>
public sealed class Frame
{
    private readonly Color[] _px;
    public int Width { get; }
    public int Height { get; }

    public Frame(Color[] px, int w, int h) { _px = px; Width = w; Height = h; }

    public Color this[int x, int y] => _px[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];

    /// <summary>The pixel at a point given in the engine's screen convention (y up from the bottom).</summary>
    public Color AtScreen(float x, float yFromBottom) => this[(int)MathF.Round(x), Height - 1 - (int)MathF.Round(yFromBottom)];

    /// <summary>Pixels in a box (x0..x1, rows y0..y1 from the top) that differ from another frame by more than a tolerance.</summary>
    public int CountDifferent(Frame other, int x0, int y0, int x1, int y1, int tolerance = 24)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
            {
                var a = this[x, y];
                var b = other[x, y];
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > tolerance) n++;
            }
        return n;
    }
}

/// <summary>Draws the scene into the test window and reads the pixels back.</summary>
public static class FrameGrab
{
    private static int _dumped;

    /// <summary>Steps one frame, draws it and reads it back (set RENDER_TEST_DUMP to a folder to keep the frames).</summary>
    public static unsafe Frame StepAndDraw(EngineRuntime rt, SceneRenderer renderer)
    {
        rt.Step();
        RL.BeginDrawing();
        RL.ClearBackground(Color.Black);
        renderer.Draw();
        Rlgl.DrawRenderBatchActive();
        var img = RL.LoadImageFromScreen();
        if (Environment.GetEnvironmentVariable("RENDER_TEST_DUMP") is { } dump) RL.ExportImage(img, Path.Combine(dump, $"frame{_dumped++}.png"));
        var colors = RL.LoadImageColors(img);
        var px = new Color[img.Width * img.Height];
        for (int i = 0; i < px.Length; i++) px[i] = colors[i];
        var frame = new Frame(px, img.Width, img.Height);
        RL.UnloadImageColors(colors);
        RL.UnloadImage(img);
        RL.EndDrawing();
        return frame;
    }
}

/// <summary>A headless runtime holding the renderer demo, drawn into the test window on demand.</summary>
public sealed class DemoRun : IDisposable
{
    public EngineRuntime Rt { get; }
    public RenderDemo Demo { get; }
    public SceneRenderer Renderer { get; } = new();

    public DemoRun(RenderDemoOptions options)
    {
        Rt = EngineRuntime.Create(new EngineOptions { ScreenWidth = WindowFixture.Width, ScreenHeight = WindowFixture.Height, PersistentDataPath = Path.Combine(Path.GetTempPath(), "render-tests") });
        EngineLog.Console.Enabled = false;
        Rt.Scenes.CreateScene("Demo");
        Demo = RenderDemoScene.Build(options);
        Rt.Step(2);   // starts, fits the background, lays out the canvases
    }

    /// <summary>Steps one frame, draws it and reads it back.</summary>
    public Frame Draw() => FrameGrab.StepAndDraw(Rt, Renderer);

    public void Dispose()
    {
        Rt.Dispose();
        Renderer.Dispose();
        EngineLog.Console.Enabled = true;
    }
}
