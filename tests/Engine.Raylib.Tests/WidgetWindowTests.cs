using System.Diagnostics;
using System.Globalization;
using Engine.Raylib.Rendering;
using Engine.UI;
using R3;
using Raylib_cs;
using Vantor.Desktop.Scenes;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib.Tests;

/// <summary>The widget demo in the real test window, driven by real X input events from xdotool.</summary>
[Collection("window")]
public class WidgetWindowTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);
    private readonly WindowFixture _window;
    public WidgetWindowTests(WindowFixture window) { _window = window; }

    private static bool HasXdotool() =>
        Environment.GetEnvironmentVariable("PATH")?.Split(':').Any(d => File.Exists(Path.Combine(d, "xdotool"))) == true;

    /// <summary>Starts xdotool with a chain of commands.</summary>
    private static Process Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    /// <summary>Waits (bounded) for xdotool to end and checks that it succeeded.</summary>
    private static void Run(Process x)
    {
        using (x)
        {
            Assert.True(x.WaitForExit(10_000), "xdotool did not end");
            Assert.True(x.ExitCode == 0, x.StandardError.ReadToEnd());
        }
    }

    private static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);

    [SkippableFact]
    public void A_real_click_presses_the_button_a_real_keyboard_types_and_the_font_renders()
    {
        Skip.IfNot(_window.Open, WindowFixture.NoDisplay);
        Skip.IfNot(HasXdotool(), "xdotool is missing: ./setup.sh installs it");
        using var rt = EngineRuntime.Create(new EngineOptions { ScreenWidth = WindowFixture.Width, ScreenHeight = WindowFixture.Height, PersistentDataPath = Path.Combine(Path.GetTempPath(), "widget-tests") });
        EngineLog.Console.Enabled = false;
        using var renderer = new SceneRenderer();
        var input = new UiInput();
        try
        {
            var scene = rt.Scenes.CreateScene("Widgets");
            var demo = WidgetDemoScene.Build(scene);
            int clicks = 0;
            using var sub = demo.Button.OnClickAsObservable().Subscribe(_ => clicks++);
            Frame Draw() => DrawFrame(rt, renderer, input);
            // Other test programs open their windows in the middle of the same display: the test
            // window moves to the right edge and goes on top, so the pointer finds it and no other.
            int monitor = RL.GetCurrentMonitor();
            RL.SetWindowPosition(Math.Max(0, RL.GetMonitorWidth(monitor) - WindowFixture.Width - 20), Math.Max(0, RL.GetMonitorHeight(monitor) - WindowFixture.Height - 20));
            Draw();
            Run(Xdotool("search", "--name", "^" + WindowFixture.Title + "$", "windowraise"));
            Draw();
            var before = Draw();

            // where the button and the text box are on the X screen
            var window = RL.GetWindowPosition();
            (int X, int Y) OnScreen(Selectable s)
            {
                var c = s.Center();
                return ((int)(window.X + c.X), (int)(window.Y + WindowFixture.Height - c.Y));
            }
            var button = OnScreen(demo.Button);
            var box = OnScreen(demo.TextBox);
            var sw = Stopwatch.StartNew();
            bool RunUntil(Func<bool> done)
            {
                while (sw.Elapsed < Wait) { if (done()) return true; Draw(); }
                return done();
            }
            // Each step waits until the window has seen the one before, so a slow frame cannot take a
            // press and its release together. Window tests of other test processes share the display:
            // none moves the pointer meanwhile.
            using var pointer = Desktop.Tests.XPointerLock.Take(TimeSpan.FromSeconds(120));
            Run(Xdotool("mousemove", Text(button.X), Text(button.Y), "mousedown", "1"));
            Assert.True(RunUntil(() => demo.Button.IsPressed), "the press did not reach the button");
            Run(Xdotool("mouseup", "1"));
            Assert.True(RunUntil(() => clicks == 1), "the release did not click the button");
            Run(Xdotool("mousemove", Text(box.X), Text(box.Y), "mousedown", "1"));
            Assert.True(RunUntil(() => demo.TextBox.IsFocused), "the press did not focus the text box");
            Run(Xdotool("mouseup", "1"));
            // The keyboard goes to the focused window; a window another test opened meanwhile may have taken the focus.
            Run(Xdotool("search", "--name", "^" + WindowFixture.Title + "$", "windowfocus", "--sync", "type", "--delay", "60", "Hi there"));
            Assert.True(RunUntil(() => demo.TextBox.Text == "Hi there"), "typed: '" + demo.TextBox.Text + "'");

            Assert.Equal(1, clicks);
            Assert.Equal("Clicked 1 time", demo.ClickLabel.Text);
            Assert.True(demo.TextBox.IsFocused);
            Assert.Equal("Hi there", demo.TextBox.Text);
            Assert.Equal("Hi there", demo.EchoLabel.Text);

            var after = Draw();
            if (Environment.GetEnvironmentVariable("WIDGET_TEST_SHOT") is { } shot) SaveShot(rt, renderer, shot);
            Assert.NotNull(renderer.Widgets.Font.Path);
            // The label's new text and the typed text show as dark glyph pixels where they are drawn.
            var label = demo.ClickLabel.GameObject.GetComponent<RectTransform>()!.Rect;
            int top = WindowFixture.Height - (int)label.YMax, bottom = WindowFixture.Height - (int)label.Y;
            Assert.True(after.CountDifferent(before, (int)label.X, top, (int)label.XMax, bottom) > 20, "the label did not change on screen");
            Assert.True(CountDark(after, (int)label.X, top, (int)label.XMax, bottom) > 150, "too few text pixels in the label");
            var echo = demo.EchoLabel.GameObject.GetComponent<RectTransform>()!.Rect;
            Assert.True(CountDark(after, (int)echo.X, WindowFixture.Height - (int)echo.YMax, (int)echo.XMax, WindowFixture.Height - (int)echo.Y) > 150, "the typed text is not drawn");
        }
        finally { EngineLog.Console.Enabled = true; }
    }

    [SkippableFact]
    public void Drawing_the_widgets_allocates_nothing_in_steady_state()
    {
        Skip.IfNot(_window.Open, WindowFixture.NoDisplay);
        using var rt = EngineRuntime.Create(new EngineOptions { ScreenWidth = WindowFixture.Width, ScreenHeight = WindowFixture.Height, PersistentDataPath = Path.Combine(Path.GetTempPath(), "widget-tests") });
        EngineLog.Console.Enabled = false;
        using var renderer = new SceneRenderer();
        try
        {
            var demo = WidgetDemoScene.Build(rt.Scenes.CreateScene("Widgets"));
            demo.TextBox.Focus();
            demo.TextBox.Text = "A reply of a few words";
            demo.Dropdown.Show();
            rt.Ui.PointerMove(demo.Dropdown.GetOptionRect(2).Center);
            var input = new UiInput();

            void Frames(int n)
            {
                for (int i = 0; i < n; i++)
                {
                    input.Poll(rt.Ui);
                    rt.Step();
                    RL.BeginDrawing();
                    renderer.Draw();
                    RL.EndDrawing();
                }
            }

            Frames(10);
            long before = GC.GetAllocatedBytesForCurrentThread();
            Frames(30);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(0, allocated);
        }
        finally { EngineLog.Console.Enabled = true; }
    }

    /// <summary>Polls the window's input, steps a frame, draws it and reads it back.</summary>
    private static Frame DrawFrame(EngineRuntime rt, SceneRenderer renderer, UiInput input)
    {
        input.Poll(rt.Ui);
        return FrameGrab.StepAndDraw(rt, renderer);
    }

    private static void SaveShot(EngineRuntime rt, SceneRenderer renderer, string path)
    {
        rt.Step();
        RL.BeginDrawing();
        RL.ClearBackground(Color.Black);
        renderer.Draw();
        Rlgl.DrawRenderBatchActive();
        var img = RL.LoadImageFromScreen();
        RL.ExportImage(img, path);
        RL.UnloadImage(img);
        RL.EndDrawing();
    }

    private static int CountDark(Frame f, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(f.Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(f.Width, x1); x++)
                if (f[x, y].R + f[x, y].G + f[x, y].B < 250) n++;
        return n;
    }
}
