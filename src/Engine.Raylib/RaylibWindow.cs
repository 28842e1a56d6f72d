using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>Options of the desktop window.</summary>
public sealed class WindowOptions
{
    public string Title { get; set; } = "Vantor";
    /// <summary>Requested size; 0 picks a portrait size that fits the display.</summary>
    public int Width { get; set; }
    public int Height { get; set; }
    public bool Resizable { get; set; } = true;
    public bool Msaa { get; set; } = true;
    public Color ClearColor { get; set; } = new(232, 238, 246, 255);
}

/// <summary>
/// The native window: runs the engine's frame loop in real time, maps focus, minimise and resize to
/// the engine's notifications, hands mouse and keyboard input to the UI widgets, clears and draws
/// each frame through the renderer and overlay hooks, and can save a screenshot.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    private readonly EngineRuntime _rt;
    private readonly WindowOptions _options;
    private readonly List<Action> _overlays = new();
    private readonly UiInput _uiInput = new();
    private string? _pendingScreenshot;
    private Action<Image>? _pendingCapture;
    private bool _open;
    private bool _closeRequested;
    private bool _hadFocus;

    public RaylibWindow(EngineRuntime rt, WindowOptions options)
    {
        _rt = rt;
        _options = options;
        var flags = ConfigFlags.VSyncHint;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        RL.SetConfigFlags(flags);
        NativeLog.Install();
        var (w, h) = ChooseSize(options.Width, options.Height);
        RL.InitWindow(w, h, options.Title);
        if (!RL.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is there a display?)");
        _open = true;
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetTargetFPS(0);
        rt.Screen.SetStartSize(RL.GetScreenWidth(), RL.GetScreenHeight());
        rt.Screen.OrientationChanged += OnOrientationChanged;
        rt.Loop.Intake += PollWindow;
        rt.Loop.Render += DrawFrame;
        ClearColor = options.ClearColor;
    }

    public Color ClearColor { get; set; }

    /// <summary>Draws the 3D scene and canvases; set by the renderer. Runs between clear and overlays.</summary>
    public Action? SceneRenderer { get; set; }

    /// <summary>Adds a 2D overlay drawn on top of everything (status text, developer tools).</summary>
    public void AddOverlay(Action draw) => _overlays.Add(draw);

    /// <summary>Raised after each presented frame.</summary>
    public event Action? FramePresented;

    public bool CloseRequested => _closeRequested;
    public void RequestClose() => _closeRequested = true;

    /// <summary>Saves the next drawn frame as PNG.</summary>
    public void ScreenshotNextFrame(string path) => _pendingScreenshot = path;

    /// <summary>
    /// Hands the next frame's picture, as the scene renderer drew it (before the overlays), to
    /// <paramref name="onImage"/>; the image is freed when the callback returns.
    /// </summary>
    public void CaptureNextFrame(Action<Image> onImage) => _pendingCapture = onImage;

    /// <summary>Runs the loop until the window closes or <paramref name="keepRunning"/> says stop.</summary>
    public void Run(Func<bool> keepRunning) => _rt.RunRealtime(() => !_closeRequested && keepRunning());

    private static (int, int) ChooseSize(int w, int h)
    {
        if (w > 0 && h > 0) return (w, h);
        // portrait, sized to fit the display with room for panels and title bar
        int mw = 0, mh = 0;
        try
        {
            int monitor = RL.GetCurrentMonitor();
            mw = RL.GetMonitorWidth(monitor);
            mh = RL.GetMonitorHeight(monitor);
        }
        catch { }
        if (mw <= 0 || mh <= 0) return (540, 960);
        int height = Math.Clamp((int)(mh * 0.85), 480, 1280);
        int width = Math.Min(height * 9 / 16, (int)(mw * 0.9));
        return (width, height);
    }

    private void OnOrientationChanged(ScreenOrientation o)
    {
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        bool landscape = o is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight;
        bool portrait = o is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown;
        if ((landscape && h > w) || (portrait && w > h)) RL.SetWindowSize(h, w);
    }

    private void PollWindow()
    {
        if (RL.WindowShouldClose()) _closeRequested = true;
        // Without a window manager (Xvfb) a window may never get focus: report focus changes only
        // once the window has had focus, so a headless display does not look like a paused app.
        bool focused = RL.IsWindowFocused();
        if (focused) _hadFocus = true;
        if (_hadFocus) _rt.Application.SetFocus(focused);
        _rt.Application.SetPaused(RL.IsWindowMinimized());
        _rt.Screen.SetSize(RL.GetScreenWidth(), RL.GetScreenHeight());
        _uiInput.Poll(_rt.Ui);
    }

    private void DrawFrame()
    {
        if (!_open) return;
        RL.BeginDrawing();
        // a minimised window has no drawable area: skip drawing but keep the frame
        if (RL.GetScreenWidth() > 0 && RL.GetScreenHeight() > 0)
        {
            RL.ClearBackground(ClearColor);
            try { SceneRenderer?.Invoke(); } catch (Exception e) { EngineLog.LogException(e); }
            if (_pendingCapture != null) Capture();
            foreach (var o in _overlays)
            {
                try { o(); } catch (Exception e) { EngineLog.LogException(e); }
            }
            if (_pendingScreenshot != null)
            {
                var path = _pendingScreenshot;
                _pendingScreenshot = null;
                SaveScreen(path);
            }
        }
        RL.EndDrawing();
        FramePresented?.Invoke();
    }

    private void Capture()
    {
        var onImage = _pendingCapture!;
        _pendingCapture = null;
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try { onImage(image); }
        catch (Exception e) { EngineLog.LogException(e); }
        finally { RL.UnloadImage(image); }
    }

    private static void SaveScreen(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        Rlgl.DrawRenderBatchActive(); // flush pending draws before reading the framebuffer
        var image = RL.LoadImageFromScreen();
        try
        {
            if (!RL.ExportImage(image, full)) EngineLog.LogError("Screenshot could not be written to " + full);
            else EngineLog.Log("Screenshot saved to " + full);
        }
        finally { RL.UnloadImage(image); }
    }

    /// <summary>Draws text with the built-in font.</summary>
    public static void DrawText(string text, int x, int y, int size, Color color) => RL.DrawText(text, x, y, size, color);

    /// <summary>
    /// Draws UTF-8 text that ends with a zero byte, without allocating (text that changes every
    /// frame, formatted into a stack buffer); text without the zero byte is not drawn.
    /// </summary>
    public static unsafe void DrawText(ReadOnlySpan<byte> utf8ZeroTerminated, int x, int y, int size, Color color)
    {
        if (utf8ZeroTerminated.IndexOf((byte)0) < 0) return;
        fixed (byte* text = utf8ZeroTerminated) RL.DrawText((sbyte*)text, x, y, size, color);
    }

    public static int MeasureText(string text, int size) => RL.MeasureText(text, size);

    public void Dispose()
    {
        if (!_open) return;
        _rt.Loop.Intake -= PollWindow;
        _rt.Loop.Render -= DrawFrame;
        _rt.Screen.OrientationChanged -= OnOrientationChanged;
        RL.CloseWindow();
        _open = false;
    }
}
