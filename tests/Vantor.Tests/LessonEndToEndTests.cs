using Desktop.Tests;
using StbImageSharp;

namespace Corvelan.Tests;

/// <summary>
/// The lesson as a host app drives it over --host stdio, with a window (under the test display),
/// the content served on loopback and the local speech service: configuration, LoadActivity, a
/// streamed reply, an emotion, the full-body view, an orientation change, unload and a second load,
/// then the same lesson in lip-sync-only mode.
/// </summary>
public sealed class LessonEndToEndTests : IDisposable
{
    private const string Key = "lesson-e2e-key";
    private const string Core = "CoreFlutterMessagesReceiver";
    private const string Lesson = "ActivityFlutterMessagesReceiver";
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vantor-lesson-e2e-" + Guid.NewGuid().ToString("N"));
    private readonly Vantor.Speech.Tests.SpeechServiceProcess _service = new(Key);

    public LessonEndToEndTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        _service.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [SkippableFact]
    public void A_host_loads_the_lesson_hears_a_reply_changes_the_view_and_loads_it_again_and_in_lip_sync_only_mode()
    {
        Skip.IfNot(DesktopProgram.HasDisplay, "no display: run the tests through ./test.sh, which provides one");
        Skip.IfNot(XWindow.ToolsPresent(), "xdotool or ffmpeg is missing: ./setup.sh installs them");
        using var program = new HostedProgram(false, null, "--size", "450x975", "--host-log", Path.Combine(_dir, "host.txt"));
        program.ReadUntil(m => m == "Core loaded");
        var loading = Messages(program.ConfigureAndLoadLesson(_service.Address, Key));
        Assert.Contains("Asset bundle download completed", loading);
        Assert.True(loading.IndexOf("Activity loaded") < loading.IndexOf("Activity ready"));
        Assert.DoesNotContain(loading, m => m.StartsWith("Asset bundle download failed: ", StringComparison.Ordinal));

        // A reply of two bubbles: one end per bubble, each after its audio.
        foreach (var bubble in new[] { "Hello there, nice to meet you. ", "Let's start with a few words. " })
        {
            foreach (var piece in bubble.Split(' ', StringSplitOptions.RemoveEmptyEntries)) program.Send(Lesson, "SendStreamText", piece + " ");
            program.Send(Lesson, "NotifyStreamTextBubbleEnd", "e2e-1");
        }
        program.Send(Lesson, "NotifyStreamTextEnd", "e2e-1");
        int ends = 0;
        program.ReadUntil(m => m == "TTS message ended: {\"Id\":\"e2e-1\"}" && ++ends == 2);

        // What the window shows, seen from outside: the face, the framing and the turn.
        var window = Desktop.Tests.XWindow.Find(program.ProcessId, TimeSpan.FromSeconds(30)) ?? throw new Xunit.Sdk.XunitException("the program's window was not found");
        window.MoveTo(0, 0);
        Assert.True(Eventually(() => window.Geometry() is { X: 0, Y: 0 }), "the window did not move into the screen");
        int Lips(ImageResult shot) => TutorPixels.Span(shot, TutorPixels.Lip, shot.Width / 5, shot.Height / 5, shot.Width * 4 / 5, shot.Height * 2 / 5);
        // Still lips first (the reply has ended), so that the smile below is the emotion's.
        int calm = 0;
        Assert.True(Eventually(() =>
        {
            int before = calm;
            calm = Lips(window.Capture(Shot("1-calm.png")));
            return calm > 30 && Math.Abs(calm - before) <= 2;
        }), $"the lips are not found still: {calm} px wide");
        var portrait = window.Capture(Shot("1-calm.png"));

        // An emotion changes the face: the smile widens the lips well beyond what the idle motion does.
        program.Send(Lesson, "SendEmotion", "face_glad");
        program.ReadUntil(m => m == "TTS emotion received: face_glad");
        int widest = 0;
        Eventually(() => (widest = Math.Max(widest, Lips(window.Capture(Shot("2-glad.png"))))) >= calm + 5);
        Assert.True(widest >= calm + 5, $"the face did not smile: the lips are {widest} px wide at most, {calm} px before");

        // The full-body view widens the framing: the face shrinks and the legs come into the picture.
        int faceBefore = TutorPixels.Count(portrait, TutorPixels.Skin);
        program.Send(Lesson, "SetFullbodyView", "1");
        ImageResult full = portrait;
        int LegBand(ImageResult shot) => TutorPixels.Count(shot, TutorPixels.Trousers, 0, shot.Height * 55 / 100, shot.Width, shot.Height * 80 / 100);
        Assert.True(Eventually(() => LegBand(full = window.Capture(Shot("3-fullbody.png"))) > 5000 && TutorPixels.Count(full, TutorPixels.Skin) < faceBefore / 2),
            $"the framing did not widen: {LegBand(full)} trouser pixels in the lower middle (none before), {TutorPixels.Count(full, TutorPixels.Skin)} skin pixels ({faceBefore} before)");
        Assert.Equal(0, LegBand(portrait));

        // Mia's lesson runs through post-processing, whose texture follows the window: the window takes the new orientation.
        program.Send(Lesson, "SetOrientation", "LandscapeLeft");
        Assert.True(program.WaitForStandardError(l => l.Contains("ScreenSize: (975, 450)"), TimeSpan.FromSeconds(30)), "the window did not turn to landscape");
        // The scene is drawn across the whole turned window, the tutor standing in its middle third.
        ImageResult turned = full;
        int Middle(ImageResult shot) => TutorPixels.Count(shot, TutorPixels.Trousers, shot.Width / 3, 0, shot.Width * 2 / 3, shot.Height);
        Assert.True(Eventually(() => (turned = window.Capture(Shot("4-landscape.png"))) is { Width: 975, Height: 450 } && Middle(turned) > 3000 && Brightness(turned, turned.Width * 3 / 4) > 100),
            $"the turned window shows {turned.Width}x{turned.Height}, {Middle(turned)} trouser pixels in its middle third, right quarter brightness {Brightness(turned, turned.Width * 3 / 4):0}");

        program.Send(Core, "UnloadActivity", "");
        program.ReadUntil(m => m == "Activity unloaded");
        program.Send(Core, "LoadActivity", "LessonScene");
        program.ReadUntil(m => m == "Activity ready");

        // Lip-sync-only mode for the next lesson: the host's samples play (silenced), and playback resets after them.
        program.Send(Core, "UnloadActivity", "");
        program.ReadUntil(m => m == "Activity unloaded");
        program.Send(Core, "SetLipsyncOnlyMode", "True");
        program.Send(Core, "LoadActivity", "LessonScene");
        program.ReadUntil(m => m == "Activity ready");
        int resetsBefore = program.StandardError().Count(l => l.EndsWith("Reset()", StringComparison.Ordinal));
        var samples = string.Join(",", Enumerable.Range(0, 12000).Select(i => (0.3 * Math.Sin(i * 0.05)).ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)));
        program.Send(Lesson, "SendLipsyncData", "{\"audioData\":[" + samples + "],\"channels\":1,\"sampleRate\":24000}");
        Assert.True(SpinWait.SpinUntil(() => program.StandardError().Count(l => l.EndsWith("Reset()", StringComparison.Ordinal)) > resetsBefore, TimeSpan.FromSeconds(30)),
            "the host's samples did not play to their end");

        var (exitCode, _, err) = program.Finish();
        Assert.Equal(0, exitCode);
        Assert.DoesNotContain(err.Split('\n'), l => l.StartsWith("[exception]", StringComparison.Ordinal) || l.StartsWith("[error]", StringComparison.Ordinal));
    }

    private string Shot(string name) => Path.Combine(_dir, name);

    /// <summary>Waits, bounded, for what the running program draws or does; the last try's result.</summary>
    private static bool Eventually(Func<bool> condition)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed < PictureTimeout)
        {
            if (condition()) return true;
            Thread.Sleep(250);
        }
        return condition();
    }

    private static readonly TimeSpan PictureTimeout = TimeSpan.FromSeconds(30);

    /// <summary>The mean brightness (0 to 255) of the columns from <paramref name="x0"/> to the right edge.</summary>
    private static double Brightness(ImageResult img, int x0)
    {
        long sum = 0;
        for (int y = 0; y < img.Height; y++)
            for (int x = x0; x < img.Width; x++)
            {
                int i = (y * img.Width + x) * 3;
                sum += img.Data[i] + img.Data[i + 1] + img.Data[i + 2];
            }
        return sum / (3.0 * img.Height * (img.Width - x0));
    }

    private static List<string> Messages(List<string> read) => read.Where(m => !m.StartsWith(HostedProgram.SceneLoadedPrefix, StringComparison.Ordinal)).ToList();
}
