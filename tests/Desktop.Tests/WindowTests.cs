using StbImageSharp;

namespace Desktop.Tests;

public class WindowTests
{
    [SkippableFact]
    public void Screenshot_after_120_frames_shows_the_clear_colour_and_the_title_text()
    {
        Skip.IfNot(DesktopProgram.HasDisplay, "no display: run the tests through ./test.sh, which provides one");
        var png = Path.Combine(Path.GetTempPath(), "vantor-shot-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            var (code, _, err) = DesktopProgram.Run(TimeSpan.FromSeconds(60), "--host", "none", "--frames", "120", "--screenshot", png, "--size", "540x960");
            Assert.True(code == 0, err);
            var img = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlue);
            Assert.Equal(540, img.Width);
            Assert.Equal(960, img.Height);
            // the clear colour fills the lower half
            var (r, g, b) = Pixel(img, 270, 800);
            Assert.True(Math.Abs(r - 232) <= 2 && Math.Abs(g - 238) <= 2 && Math.Abs(b - 246) <= 2, $"clear colour was {r},{g},{b}");
            // dark text pixels in the title area, none far below it
            Assert.True(CountDark(img, 0, 0, 200, 45) > 50, "no title text drawn");
            Assert.Equal(0, CountDark(img, 0, 300, 540, 900));
        }
        finally { if (File.Exists(png)) File.Delete(png); }
    }

    [SkippableFact]
    public void With_a_window_open_standard_output_carries_only_host_messages()
    {
        // Opening a window (and, without a sound card, failing to open the audio device) makes the
        // native libraries talk; none of it may reach the host's channel.
        Skip.IfNot(DesktopProgram.HasDisplay, "no display: run the tests through ./test.sh, which provides one");
        var (code, output, err) = DesktopProgram.Run(TimeSpan.FromSeconds(60), "--host", "stdio", "--frames", "120", "--size", "360x640");
        Assert.True(code == 0, err);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Contains("{\"message\":\"Core loaded\"}", lines);
        Assert.All(lines, line =>
        {
            using var doc = System.Text.Json.JsonDocument.Parse(line);
            Assert.Equal("message", Assert.Single(doc.RootElement.EnumerateObject()).Name);
        });
    }

    [SkippableFact]
    public void A_window_started_in_landscape_turns_to_portrait_and_back()
    {
        Skip.IfNot(DesktopProgram.HasDisplay, "no display: run the tests through ./test.sh, which provides one");
        Skip.IfNot(XWindow.ToolsPresent(), "xdotool or ffmpeg is missing: ./setup.sh installs them");
        var dir = Path.Combine(Path.GetTempPath(), "vantor-turn-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var timeout = TimeSpan.FromSeconds(60);
        var err = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var p = System.Diagnostics.Process.Start(DesktopProgram.StartInfo("--scene", "lesson-sample", "--host", "stdio", "--size", "975x450"))!;
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) err.Enqueue(e.Data); };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        bool Until(Func<bool> condition)
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (!condition() && watch.Elapsed < timeout) Thread.Sleep(100);
            return condition();
        }
        void Turn(string orientation) => p.StandardInput.WriteLine(
            $"{{\"object\":\"ActivityFlutterMessagesReceiver\",\"method\":\"SetOrientation\",\"arg\":\"{orientation}\"}}");
        try
        {
            var window = XWindow.Find(p.Id, timeout) ?? throw new Xunit.Sdk.XunitException("the program's window was not found");
            Assert.True(Until(() => err.Any(l => l.Contains("Lesson sample: ", StringComparison.Ordinal))), "the lesson did not start:\n" + string.Join('\n', err));
            // Where both shapes fit on the display, right of the test panel's window.
            window.MoveTo(900, 0);
            Assert.True(Until(() => window.Geometry() is { X: 900, Y: 0 }), "the window did not move");
            var start = window.Capture(Path.Combine(dir, "start.png"));
            Assert.Equal((975, 450), (start.Width, start.Height));

            Turn("Portrait");
            Assert.True(Until(() => window.Geometry() is var g && g.Height > g.Width), "the window did not turn to portrait:\n" + string.Join('\n', err));
            var portrait = window.Capture(Path.Combine(dir, "portrait.png"));
            Assert.Equal((450, 975), (portrait.Width, portrait.Height));

            Turn("LandscapeLeft");
            Assert.True(Until(() => window.Geometry() is var g && g.Width > g.Height), "the window did not turn back to landscape:\n" + string.Join('\n', err));
            var back = window.Capture(Path.Combine(dir, "back.png"));
            Assert.Equal((975, 450), (back.Width, back.Height));

            p.StandardInput.Close();
            Assert.True(p.WaitForExit(timeout), "the program did not end after its input closed");
            p.WaitForExit();
            Assert.Equal(0, p.ExitCode);
            Assert.DoesNotContain(err, l => l.StartsWith("[exception]", StringComparison.Ordinal));
        }
        finally
        {
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit();
            }
            Directory.Delete(dir, recursive: true);
        }
    }

    private static (int, int, int) Pixel(ImageResult img, int x, int y)
    {
        int i = (y * img.Width + x) * 3;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
    }

    private static int CountDark(ImageResult img, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var (r, g, b) = Pixel(img, x, y);
                if (r + g + b < 300) n++;
            }
        return n;
    }
}

public class CommandLineTests
{
    [Fact]
    public void Analyze_mesh_describes_a_mesh_of_a_gltf_file_and_names_the_meshes_when_one_is_missing()
    {
        var glb = Path.Combine(Path.GetTempPath(), "vantor-mesh-" + Guid.NewGuid().ToString("N") + ".glb");
        try
        {
            var avatar = ContentBuilder.ContentGenerator.BuildAvatar(ContentBuilder.AvatarStyle.Mia);
            File.WriteAllBytes(glb, ContentBuilder.GlbWriter.Write(avatar));
            var (code, output, err) = DesktopProgram.Run(TimeSpan.FromSeconds(30), "--analyze-mesh", glb, "CC_Base_Body");
            Assert.True(code == 0, err);
            Assert.Equal("", output);
            Assert.Contains("[info] Analyzing Mesh: CC_Base_Body", err);
            Assert.Contains("[info] Has BoneWeights", err);
            Assert.Contains("[info]  - BlendShape 0: ", err);
            Assert.DoesNotContain("Core loaded", err);

            (code, _, err) = DesktopProgram.Run(TimeSpan.FromSeconds(30), "--analyze-mesh", glb, "NoSuchMesh");
            Assert.Equal(1, code);
            Assert.Contains("has no mesh named 'NoSuchMesh'", err);
            Assert.Contains("CC_Base_Teeth", err);

            (code, _, err) = DesktopProgram.Run(TimeSpan.FromSeconds(30), "--analyze-mesh", glb + ".missing", "CC_Base_Body");
            Assert.Equal(1, code);
            Assert.Contains("--analyze-mesh:", err);
        }
        finally { if (File.Exists(glb)) File.Delete(glb); }
    }

    [Fact]
    public void Help_lists_every_option()
    {
        var (code, output, _) = DesktopProgram.Run(TimeSpan.FromSeconds(30), "--help");
        Assert.Equal(0, code);
        foreach (var opt in new[] { "--headless", "--host", "--frames", "--screenshot", "--scene", "--record-audio", "--size", "--log-level", "--speech-service", "--host-log", "--analyze-mesh" })
            Assert.Contains(opt, output);
    }

    [Fact]
    public void Help_and_the_unknown_scene_error_name_every_developer_scene()
    {
        var scenes = new[] { "lesson-sample", "render-demo", "widgets", "avatar-sheet", "test-panel" };
        var (code, output, _) = DesktopProgram.Run(TimeSpan.FromSeconds(30), "--help");
        Assert.Equal(0, code);
        Assert.All(scenes, scene => Assert.Contains(scene, output));
        Assert.Contains("Up and Down arrow keys", output);

        (code, _, var err) = DesktopProgram.Run(TimeSpan.FromSeconds(60), "--headless", "--host", "none", "--scene", "no-such-scene", "--frames", "5");
        Assert.Equal(2, code);
        var line = Assert.Single(err.Split('\n'), l => l.Contains("Unknown scene 'no-such-scene'", StringComparison.Ordinal));
        Assert.All(scenes, scene => Assert.Contains(scene, line));
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "zero")]
    [InlineData("--frames", "0")]
    [InlineData("--host", "tcp")]
    [InlineData("--screenshot", "x.png")]
    [InlineData("--size", "10x10")]
    [InlineData("--speech-service", "localhost:5055")]
    [InlineData("--speech-service", "ftp://127.0.0.1:5055")]
    [InlineData("--host", "none", "--speech-service", "http://127.0.0.1:5055")]
    [InlineData("--analyze-mesh", "a.glb")]
    public void Bad_arguments_are_a_clear_error_and_exit_code_2(params string[] args)
    {
        var (code, _, err) = DesktopProgram.Run(TimeSpan.FromSeconds(30), args);
        Assert.Equal(2, code);
        Assert.StartsWith("error: ", err);
    }

    [Fact]
    public void Headless_run_stops_after_the_given_frames()
    {
        var (code, _, err) = DesktopProgram.Run(TimeSpan.FromSeconds(30), "--headless", "--host", "none", "--frames", "30");
        Assert.True(code == 0, err);
    }
}
