/*
 * Runs the desktop program as a separate process and judges it by its error output, host log,
 * recording and screenshots. Most tests start it through DesktopProgram with a condition to wait
 * for, such as a log line or three ended bubbles, and then check the exit code and the files. The
 * tests cover speech from the local or an external service, the lack of a service, the loading
 * screen and the tutor's picture. Each test has its own temporary folder, and tests whose tools or
 * display are missing are skipped.
 */
using System.Globalization;
using System.Diagnostics;
using System.Text.RegularExpressions;
using Engine.Audio;
using Microsoft.AspNetCore.Builder;
using StbImageSharp;

namespace Desktop.Tests;

/// <summary>The default run: the built-in host, the local speech service it starts and the lesson it loads.</summary>
public sealed class DefaultRunTests : IDisposable
{
    /// <summary>How long a run may take to get where a test waits for it: generous, for a busy machine.</summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(240);
    /// <summary>A frame limit for the window runs (a screenshot needs one) that a test's wait never reaches.</summary>
    private const string NoFrameLimit = "100000";
    /// <summary>
    /// The avatar's name follows this prefix in the log. Tests use it both as the signal to stop
    /// waiting and as proof that the lesson loaded.
    /// </summary>
    private const string Ready = "Demo host: the lesson is ready with ";
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no two tests share this folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vantor-demo-" + Guid.NewGuid().ToString("N"));

    public DefaultRunTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string File_(string name) => Path.Combine(_dir, name);

    /// <summary>The host log's lines so far, read beside the program that writes them.</summary>
    private static string[] HostLines(string path)
    {
        // A test may ask before the program has created the log; that counts as no lines yet, and
        // the wait goes on.
        if (!File.Exists(path)) return [];
        // The sharing flags let this reader open the file while the program still holds it open
        // for writing.
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>
    /// Used as the wait condition of the speech tests, so it reads the whole log again at each
    /// call.
    /// </summary>
    private static int BubbleEnds(string hostLog) => HostLines(hostLog).Count(l => l.StartsWith("TTS message ended: ", StringComparison.Ordinal));

    /// <summary>
    /// Only the line that carries the tag is returned; further lines of a stack trace are left out.
    /// </summary>
    private static IEnumerable<string> Problems(string log) =>
        log.Split('\n').Where(l => l.StartsWith("[error]", StringComparison.Ordinal) || l.StartsWith("[exception]", StringComparison.Ordinal));

    [SkippableFact]
    public void The_default_run_speaks_the_tutor_reply_and_the_host_hears_each_bubble_end()
    {
        Skip.If(Find("espeak-ng") == null, "espeak-ng is not installed (./setup.sh installs it)");
        string wavPath = File_("speech.wav"), hostLog = File_("host.txt");
        // The run ends once the host has logged three ended bubbles, so the recording covers the
        // whole reply.
        var (code, _, err) = DesktopProgram.RunUntil(Timeout, _ => BubbleEnds(hostLog) >= 3, "--headless", "--record-audio", wavPath, "--host-log", hostLog);

        Assert.True(code == 0, err);
        Assert.Empty(Problems(err));
        var ends = HostLines(hostLog).Where(l => l.StartsWith("TTS message ended: ", StringComparison.Ordinal)).ToList();
        // The three bubbles belong to one message and so carry the same Id. Comparing whole lists
        // also rejects a fourth end or a different Id.
        Assert.Equal(Enumerable.Repeat("TTS message ended: {\"Id\":\"demo-1\"}", 3), ends);

        // Speech is seconds of sound well above the silence the paced device records otherwise.
        var wav = WavFile.Read(wavPath);
        Assert.True(Loudness.LongestLoudStretch(wav, 0.02f) >= 1.5, "no stretch of speech in the recording");
        // The paced device records the quiet start-up too, not only the blocks that carry speech.
        double seconds = wav.Samples.Length / (double)(wav.SampleRate * wav.Channels);
        // Samples are interleaved, hence the division by the channel count: 96,000 samples at
        // 48000 Hz in stereo are one second. At least a second more than the loud part must
        // remain.
        Assert.True(seconds > Loudness.LoudTime(wav, 0.02f) + 1, $"the recording ({seconds:0.0} s) holds little besides the speech");

        // The speech service the program started has been stopped, and its key was never logged.
        var started = Regex.Match(err, @"local speech service started \(process (\d+)\)");
        Assert.True(started.Success, err);
        Assert.Contains($"local speech service (process {started.Groups[1].Value}) stopped", err);
        // GetProcessById throws ArgumentException when no process has that id, so the throw shows
        // that the service is really gone and not just logged as stopped.
        Assert.Throws<ArgumentException>(() => Process.GetProcessById(int.Parse(started.Groups[1].Value)));
        // A run of 48 hex digits is taken as the key. The host log is searched as well, since the
        // key could show up in either place.
        Assert.DoesNotMatch("[0-9a-f]{48}", err);
        Assert.DoesNotMatch("[0-9a-f]{48}", File.ReadAllText(hostLog));
    }

    [SkippableFact]
    public void A_polite_stop_ends_the_program_and_the_speech_service_it_started()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "signals as on Linux");
        using var p = Process.Start(DesktopProgram.StartInfo("--headless"))!;
        p.StandardInput.Close();
        // Standard output is drained in the background, because a full pipe would block the
        // program.
        var outTask = p.StandardOutput.ReadToEndAsync();
        int child = 0;
        var log = new System.Text.StringBuilder();
        var watch = Stopwatch.StartNew();
        try
        {
            // Reads line by line until the service's process id appears, the output ends or 30
            // seconds have gone by. The lines are kept for the failure message.
            while (child == 0 && watch.Elapsed < TimeSpan.FromSeconds(30) && p.StandardError.ReadLine() is { } line)
            {
                log.AppendLine(line);
                var m = Regex.Match(line, @"local speech service started \(process (\d+)\)");
                if (m.Success) child = int.Parse(m.Groups[1].Value);
            }
            Assert.True(child > 0, "the speech service did not start: " + log);
            Assert.True(DesktopProgram.Terminate(p));
            // Reading the rest starts before the wait for the exit, so the program can't hang on a
            // full pipe while it shuts down. It picks up where the loop stopped, which is where
            // the stop message is expected.
            var rest = p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(20)), "the program did not stop");
            Assert.Equal(0, p.ExitCode);
            Assert.Contains($"local speech service (process {child}) stopped", rest.Result);
            Assert.Throws<ArgumentException>(() => Process.GetProcessById(child));
        }
        finally
        {
            // After a failed check the whole process tree is killed, or the speech service would
            // live on after the test.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
    }

    [Fact]
    public void With_an_external_speech_service_the_demo_uses_it_with_the_key_from_the_environment()
    {
        const string key = "external-key-7d1e";
        // The service runs as a process of its own and records what it receives; the checks below
        // read that record.
        using var service = new Vantor.Speech.Tests.SpeechServiceProcess(key);
        string hostLog = File_("host.txt");
        var psi = DesktopProgram.StartInfo("--headless", "--speech-service", service.Address, "--host-log", hostLog);
        // The key is passed in the environment and not as an argument. The program must send it in
        // the handshake yet keep it out of its log.
        psi.Environment["VANTOR_TTS_KEY"] = key;
        var (code, _, err) = DesktopProgram.RunUntil(psi, Timeout, _ => BubbleEnds(hostLog) >= 3);

        Assert.True(code == 0, err);
        Assert.Empty(Problems(err));
        Assert.DoesNotContain("local speech service started", err);
        Assert.DoesNotContain(key, err);
        var record = service.Record();
        Assert.Equal("Bearer " + key, record.GetProperty("handshakes")[0].GetProperty("headers").GetProperty("authorization").GetString());
        var pieces = record.GetProperty("events").EnumerateArray()
            .Where(e => e.GetProperty("event").GetString() == "handleTtsChunk")
            .Select(e => e.GetProperty("args")[0].GetProperty("text").GetString()).ToList();
        // The text is compared joined together, so the check doesn't depend on where the reply is
        // cut into chunks.
        Assert.Equal(string.Concat(Vantor.Desktop.Demo.DemoReplies.All[0]), string.Concat(pieces));
        Assert.Equal(3, HostLines(hostLog).Count(l => l == "TTS message ended: {\"Id\":\"demo-1\"}"));
    }

    /// <summary>
    /// Says which part of the speech service a test run has to do without; the test prepares a
    /// different setting for each.
    /// </summary>
    public enum Missing { ServiceFolder, Node, EspeakNg }

    /// <summary>Where node lives on this machine's search path; the demo without it has no speech service.</summary>
    private static string? Find(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, program)).FirstOrDefault(File.Exists);

    [SkippableTheory]
    [InlineData(Missing.ServiceFolder, "the local speech service (tools/speech-service) was not found above")]
    [InlineData(Missing.Node, "Node.js ('node') could not be started")]
    [InlineData(Missing.EspeakNg, "the local speech service stopped at start (exit code 1): speech-service: cannot run espeak-ng")]
    public void Without_a_speech_service_the_demo_says_why_and_shows_the_tutor_silently(Missing missing, string reason)
    {
        ProcessStartInfo psi;
        string hostLog = File_("host.txt");
        string[] args = { "--headless", "--host-log", hostLog };
        if (missing == Missing.ServiceFolder)
        {
            // The program on its own, outside the source tree: nothing above it holds the service.
            var copy = Path.Combine(_dir, "program");
            // The copy goes to the test's temporary folder with its subfolders kept, so the
            // program finds its own files but no tools/speech-service in a folder above.
            foreach (var file in Directory.GetFiles(AppContext.BaseDirectory, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(copy, Path.GetRelativePath(AppContext.BaseDirectory, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
            psi = DesktopProgram.StartInfoFor(Path.Combine(copy, "Vantor.Desktop.dll"), "dotnet", args);
        }
        else
        {
            // A search path holding the dotnet host and, for the missing espeak-ng, node, but not
            // the missing program.
            var dotnet = Find("dotnet");
            Skip.If(dotnet == null, "dotnet is not on the search path");
            // The dotnet on the search path may be a link in a folder shared with other programs,
            // node among them. Following it to the end gives the real folder; for a plain file
            // ResolveLinkTarget returns null and the path is used as it is.
            var real = new FileInfo(dotnet!).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? dotnet!;
            var dotnetDir = Path.GetDirectoryName(real)!;
            // With either program in dotnet's own folder, the search path built below would still
            // offer it and the case couldn't be tested.
            Skip.If(File.Exists(Path.Combine(dotnetDir, "node")) || File.Exists(Path.Combine(dotnetDir, "espeak-ng")), "node or espeak-ng sits beside dotnet");
            string path = dotnetDir;
            if (missing == Missing.EspeakNg)
            {
                var node = Find("node");
                Skip.If(node == null, "node is not installed");
                var bin = Directory.CreateDirectory(Path.Combine(_dir, "bin")).FullName;
                // Only node is linked into the new folder. Adding node's own folder to the path
                // could bring espeak-ng along with it.
                File.CreateSymbolicLink(Path.Combine(bin, "node"), node!);
                path = bin + ":" + dotnetDir;
            }
            // The host is started by its full path, as the child's search path is replaced on the
            // next line.
            psi = DesktopProgram.StartInfoFor(DesktopProgram.AssemblyPath, real, args);
            psi.Environment["PATH"] = path;
        }

        // No bubble will ever end without speech, so the run waits for the lesson to be ready
        // instead.
        var (code, _, err) = DesktopProgram.RunUntil(psi, Timeout, log => log.Contains(Ready, StringComparison.Ordinal));

        Assert.True(code == 0, err);
        var problems = Problems(err).ToList();
        Assert.Contains(problems, l => l.Contains("Demo host: no speech, " + reason, StringComparison.Ordinal));
        // The missing service must be reported as an error with its reason, not surface as an
        // unhandled exception.
        Assert.DoesNotContain(problems, l => l.StartsWith("[exception]", StringComparison.Ordinal));
        // The tutor is there all the same, and the host still got the core's start message.
        Assert.Contains(Ready + "Avatar_Persona01", err);
        Assert.Contains("Core loaded", HostLines(hostLog));
        Assert.DoesNotContain(HostLines(hostLog), l => l.StartsWith("TTS message ended: ", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void While_the_package_downloads_the_window_shows_the_calm_loading_screen_and_no_white_square()
    {
        Skip.IfNot(DesktopProgram.HasDisplay, "no display: run the tests through ./test.sh, which provides one");
        // the content host answers everything but the bundles, which it holds until the program goes
        using var host = Vantor.Desktop.Demo.ContentServer.Start(ContentBuilder.SampleContent.Folder, app => app.Use(async (Microsoft.AspNetCore.Http.HttpContext ctx, Func<Task> next) =>
        {
            // Everything except bundles goes on to the content server, so start-up proceeds
            // normally up to the package download.
            if (ctx.Request.Path.Value?.EndsWith(".bundle", StringComparison.Ordinal) != true) { await next(); return; }
            // The delay ends early when the program drops the connection. That cancellation is
            // expected here, so it is swallowed.
            try { await Task.Delay(Timeout, ctx.RequestAborted); } catch (OperationCanceledException) { }
        }));
        string png = File_("loading.png");
        // The picture is taken once the bundle request is out. As the host holds the answer back,
        // the loading screen must still be showing.
        var (code, _, err) = DesktopProgram.RunUntilLogged(Timeout, "Asset bundle download request sent",
            "--frames", NoFrameLimit, "--screenshot", png, "--size", "360x640", "--content-url", host.BaseUrl);
        Assert.True(code == 0, err);

        var img = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlue);
        var backdrop = Corvelan.Lesson.SceneSetup.LessonLoadingScreen.Backdrop;
        int white = 0, calm = 0, all = img.Width * img.Height;
        // Data holds three bytes a pixel, red, green and blue, so the index moves in steps of
        // three.
        for (int i = 0; i < img.Data.Length; i += 3)
        {
            int r = img.Data[i], g = img.Data[i + 1], b = img.Data[i + 2];
            if (r > 235 && g > 235 && b > 235) white++;
            // Backdrop channels run from 0 to 1 and are scaled to 255. A pixel counts as calm when
            // each channel is less than 12 steps away.
            if (Math.Abs(r - backdrop.R * 255) < 12 && Math.Abs(g - backdrop.G * 255) < 12 && Math.Abs(b - backdrop.B * 255) < 12) calm++;
        }
        // no placeholder square (100 × 100 would be 10,000 pixels); the calm backdrop fills nearly all of the window
        Assert.True(white < 500, $"{white} white pixels");
        // For a picture of 360 × 640, that is 230,400 pixels, more than 184,320 have to match.
        Assert.True(calm > all * 8 / 10, $"only {calm} of {all} pixels are the loading screen's backdrop");
        // the bar's track sits in the middle
        int mid = (img.Height / 2 * img.Width + img.Width / 2) * 3;
        // The centre pixel must differ from the backdrop in red or green. At 360 × 640 it is pixel
        // 320 × 360 + 180 = 115,380, and its bytes start at three times that.
        Assert.False(Math.Abs(img.Data[mid] - backdrop.R * 255) < 12 && Math.Abs(img.Data[mid + 1] - backdrop.G * 255) < 12, "no progress bar in the middle");
    }

    [SkippableFact]
    public void The_window_shows_the_tutor()
    {
        Skip.IfNot(DesktopProgram.HasDisplay, "no display: run the tests through ./test.sh, which provides one");
        string png = File_("tutor.png");
        // The avatar package is fetched and read while the first frames run: the picture is taken once the lesson is ready.
        var (code, _, err) = DesktopProgram.RunUntilLogged(Timeout, Ready, "--frames", NoFrameLimit, "--screenshot", png, "--size", "360x640");
        Assert.True(code == 0, err);
        Assert.DoesNotContain(Problems(err), l => l.StartsWith("[exception]", StringComparison.Ordinal));

        // The face fills the upper middle of the portrait view: warm skin and hair where the
        // environment's backdrop alone is a pale grey-green.
        var img = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlue);
        // The region runs from 10 to 40 percent of the height and 30 to 70 percent of the width.
        // At 360 × 640 that is 144 × 192 = 27,648 pixels, of which more than 6,912 must be warm.
        int warm = 0, all = 0;
        for (int y = img.Height / 10; y < img.Height * 4 / 10; y++)
            for (int x = img.Width * 3 / 10; x < img.Width * 7 / 10; x++, all++)
            {
                int i = (y * img.Width + x) * 3;
                int r = img.Data[i], g = img.Data[i + 1], b = img.Data[i + 2];
                // Warm means red over green over blue with a clear spread: (200, 150, 120) counts,
                // while a grey-green such as (200, 210, 200) fails at the first comparison.
                if (r > g && g > b && r - b > 40) warm++;
            }
        Assert.True(warm > all / 4, $"only {warm} of {all} pixels look like the tutor's face or hair");
    }

    [SkippableFact]
    public void While_the_tutor_speaks_the_mouth_forms_several_shapes_closes_in_pauses_and_the_eyes_hold_the_camera()
    {
        Skip.IfNot(DesktopProgram.HasDisplay, "no display: run the tests through ./test.sh, which provides one");
        Skip.If(Find("espeak-ng") == null, "espeak-ng is not installed (./setup.sh installs it)");
        string png = File_("tutor.png");
        // The strip is saved only after the tutor has spoken, so the wait is for its log line and
        // not for the lesson to be ready.
        var (code, _, err) = DesktopProgram.RunUntilLogged(Timeout, "Speech strip saved to ", "--frames", NoFrameLimit, "--screenshot", png, "--size", "360x640");
        Assert.True(code == 0, err);
        Assert.DoesNotContain(Problems(err), l => l.StartsWith("[exception]", StringComparison.Ordinal));
        // The strip and its table are named after the screenshot: tutor.png gives tutor_speech.png
        // and tutor_speech.csv.
        Assert.True(File.Exists(File_("tutor_speech.png")), "no speech strip: " + err);

        // One row per picture: time, viseme ("-" closed), jaw turn (degrees), level, gaze off the camera (degrees).
        var rows = File.ReadAllLines(File_("tutor_speech.csv")).Skip(1).Select(l => l.Split(',')).Select(f => (
            Viseme: f[0 + 1], Jaw: double.Parse(f[2], CultureInfo.InvariantCulture), Level: double.Parse(f[3], CultureInfo.InvariantCulture),
            Gaze: double.Parse(f[4], CultureInfo.InvariantCulture))).ToList();
        // The table's first line was skipped above, so this counts the pictures alone.
        Assert.Equal(64, rows.Count);
        // Rows with a closed mouth are left out first, so "-" doesn't count as one of the four
        // shapes.
        Assert.True(rows.Where(r => r.Viseme != "-").Select(r => r.Viseme).Distinct().Count() >= 4, "fewer than four visemes");
        Assert.Contains(rows, r => r.Viseme == "oo" && r.Jaw > 5);              // wide open on loud vowels
        Assert.Contains(rows, r => r.Level < 0.015 && r.Jaw < 0.01);            // shut in the pauses
        // Openings are rounded to whole degrees, so 2.9 and 3.2 count as one. A jaw that only
        // snaps between open and shut gives two values and fails.
        Assert.True(rows.Select(r => Math.Round(r.Jaw)).Distinct().Count() >= 5, "the jaw takes few openings");
        Assert.All(rows, r => Assert.True(r.Gaze < 3, $"the eyes are {r.Gaze} degrees off the camera"));
    }
}
