using System.Diagnostics;
using Corvelan.Testing;
using Engine.Audio;
using StbImageSharp;

namespace Desktop.Tests;

/// <summary>
/// The test panel in the real program's window, clicked through with real X pointer events: the lesson
/// loads at the start, "Send reply" makes the tutor speak, "Glad" changes the face, the toggle hides the
/// hair, "Landscape" turns the window. The window is captured before and after each step; set
/// PANEL_TEST_SHOTS to a folder to keep the pictures.
/// </summary>
public sealed class TestPanelWindowTests : IDisposable
{
    private const int Width = 540, Height = 960;
    private static readonly TimeSpan LoadTimeout = TimeSpan.FromSeconds(120);
    private static readonly TimeSpan StepTimeout = TimeSpan.FromSeconds(30);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vantor-panel-" + Guid.NewGuid().ToString("N"));
    private readonly string _shots;

    public TestPanelWindowTests()
    {
        Directory.CreateDirectory(_dir);
        _shots = Environment.GetEnvironmentVariable("PANEL_TEST_SHOTS") is { Length: > 0 } keep ? keep : _dir;
        Directory.CreateDirectory(_shots);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>The program's standard error, line by line as it comes.</summary>
    private sealed class LogLines
    {
        private readonly List<string> _lines = new();
        public void Add(string? line) { if (line != null) lock (_lines) _lines.Add(line); }
        public bool Any(Func<string, bool> match) { lock (_lines) return _lines.Any(match); }
        public override string ToString() { lock (_lines) return string.Join('\n', _lines); }
    }

    /// <summary>Waits, bounded, for a condition that the running program makes true.</summary>
    private static bool WaitFor(Func<bool> condition, TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < timeout)
        {
            if (condition()) return true;
            Thread.Sleep(100);
        }
        return condition();
    }

    /// <summary>How wide the lips are, in pixels, over the lower face.</summary>
    private static int LipWidth(ImageResult img) => TutorPixels.Span(img, TutorPixels.Lip, 150, 200, 400, 360);

    /// <summary>Pixels of the tutor's skin colour anywhere in the window.</summary>
    private static int Skin(ImageResult img) => TutorPixels.Count(img, TutorPixels.Skin);

    private static int Dark(ImageResult img, int x0, int y0, int x1, int y1) => TutorPixels.Count(img, TutorPixels.Dark, x0, y0, x1, y1);

    private static System.Drawing.RectangleF At(string widget) => TestPanelScene.GetScreenRect(widget, Width, Height);

    [SkippableFact]
    public void Real_clicks_load_speak_play_a_face_hide_the_hair_and_turn_the_window()
    {
        Skip.IfNot(DesktopProgram.HasDisplay, "no X display (test.sh runs the window tests under xvfb-run)");
        Skip.IfNot(XWindow.ToolsPresent(), "xdotool or ffmpeg is missing: ./setup.sh installs them");
        string wavPath = Path.Combine(_dir, "speech.wav"), hostLog = Path.Combine(_dir, "host.txt");
        var log = new LogLines();
        using var p = Process.Start(DesktopProgram.StartInfo("--scene", "test-panel", "--host", "none", "--size", $"{Width}x{Height}",
            "--record-audio", wavPath, "--host-log", hostLog))!;
        p.StandardInput.Close();
        p.ErrorDataReceived += (_, e) => log.Add(e.Data);
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        bool HostHeard(string start) => File.Exists(hostLog) && ReadShared(hostLog).Split('\n').Any(l => l.StartsWith(start, StringComparison.Ordinal));
        try
        {
            // The panel loads the configured persona at its first frame.
            var window = XWindow.Find(p.Id, LoadTimeout) ?? throw new Xunit.Sdk.XunitException("the program's window was not found");
            Assert.True(WaitFor(() => HostHeard("Activity ready"), LoadTimeout), "the lesson did not get ready:\n" + log);
            // The top-left corner, away from the bottom-right corner the widget window test uses.
            window.MoveTo(0, 0);
            Assert.True(WaitFor(() => window.Geometry() is { X: 0, Y: 0 }, StepTimeout), "the window did not move");
            Assert.Equal((Width, Height), (window.Geometry().Width, window.Geometry().Height));
            Thread.Sleep(1500);   // the first frames of the lesson, drawn by the software renderer
            var ready = window.Capture(Path.Combine(_shots, "1-ready.png"));
            Assert.True(Dark(ready, 140, 60, 400, 200) > 3000, "no hair on the tutor's head at the start");

            // Send reply: the tutor speaks the reply text to its end.
            window.Click(At("Send reply"));
            Assert.True(WaitFor(() => log.Any(l => l.Contains("SendStreamText", StringComparison.Ordinal)), StepTimeout), "the click on Send reply did nothing:\n" + log);
            Thread.Sleep(1500);
            window.Capture(Path.Combine(_shots, "2-speaking.png"));
            Assert.True(WaitFor(() => HostHeard("TTS message ended"), TimeSpan.FromSeconds(90)), "the reply was not spoken to its end:\n" + log);

            // Glad: the smile widens the lips well beyond what the idle motion does to them.
            Thread.Sleep(1000);
            int calm1 = LipWidth(window.Capture(Path.Combine(_dir, "calm1.png")));
            Thread.Sleep(700);
            int calm2 = LipWidth(window.Capture(Path.Combine(_shots, "3-before-glad.png")));
            Assert.True(Math.Abs(calm1 - calm2) <= 2 && calm2 > 30, $"the lips are not found still: {calm1} px, then {calm2} px wide");
            window.Click(At("Glad"));
            Assert.True(WaitFor(() => log.Any(l => l.Contains("SendEmotion: face_glad", StringComparison.Ordinal)), StepTimeout), "the click on Glad did nothing:\n" + log);
            int widest = 0;
            WaitFor(() =>
            {
                var shot = window.Capture(Path.Combine(_dir, "glad.png"));
                int width = LipWidth(shot);
                if (width > widest) { widest = width; File.Copy(Path.Combine(_dir, "glad.png"), Path.Combine(_shots, "4-glad.png"), overwrite: true); }
                return widest >= calm2 + 5;
            }, TimeSpan.FromSeconds(6));
            Assert.True(widest >= calm2 + 5, $"the face did not smile with Glad: the lips are {widest} px wide at most, {calm2} px before");

            // Toggle with the toggles dropdown at its first entry, Hair: the hair disappears.
            Assert.True(WaitFor(() => HostHeard("TTS message ended") && !log.Any(l => l.Contains("[exception]", StringComparison.Ordinal)), StepTimeout));
            var withHair = window.Capture(Path.Combine(_dir, "with-hair.png"));
            int hairBefore = Dark(withHair, 140, 60, 400, 200), hairAfter = hairBefore;
            window.Click(At("Toggle"));
            WaitFor(() =>
            {
                hairAfter = Dark(window.Capture(Path.Combine(_shots, "5-no-hair.png")), 140, 60, 400, 200);
                return hairAfter < hairBefore / 5;
            }, StepTimeout);
            Assert.True(hairAfter < hairBefore / 5, $"the hair did not disappear: {hairAfter} dark pixels on the head, {hairBefore} before");

            // Landscape: the window turns wider than tall.
            window.Click(At("Landscape"));
            Assert.True(WaitFor(() => window.Geometry() is var g && g.Width > g.Height, StepTimeout), "the window did not turn to landscape");
            Thread.Sleep(1500);
            var landscape = window.Capture(Path.Combine(_shots, "6-landscape.png"));
            Assert.Equal((Height, Width), (landscape.Width, landscape.Height));

            // The panel lies over the lower part of the turned window; its fold button, in the corner, uncovers the lesson there.
            int skinCovered = Skin(landscape);
            window.Click(TestPanelScene.GetScreenRect(TestPanelScene.FoldButton, Height, Width));
            int skinShown = skinCovered;
            WaitFor(() =>
            {
                skinShown = Skin(window.Capture(Path.Combine(_shots, "7-landscape-folded.png")));
                return skinShown > skinCovered + 3000;
            }, StepTimeout);
            Assert.True(skinShown > skinCovered + 3000, $"folding the panel did not uncover the tutor: {skinShown} skin pixels, {skinCovered} under the panel");

            Assert.True(DesktopProgram.Terminate(p));
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(30)), "the program did not stop");
            p.WaitForExit();
            Assert.Equal(0, p.ExitCode);
        }
        finally
        {
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit();
            }
        }

        Assert.False(log.Any(l => l.StartsWith("[exception]", StringComparison.Ordinal)), log.ToString());
        var wav = WavFile.Read(wavPath);
        double loud = Loudness.LoudTime(wav, 0.02f);
        Assert.True(loud >= 1.5, $"the recording holds no speech: {loud:0.0} s of {wav.Samples.Length / (double)(wav.SampleRate * wav.Channels):0.0} s are loud");
        Assert.DoesNotMatch("[0-9a-f]{48}", log.ToString());
    }

    private static string ReadShared(string path)
    {
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }
}
