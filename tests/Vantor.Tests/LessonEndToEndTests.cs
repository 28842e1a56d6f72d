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
        Skip.IfNot(Desktop.Tests.DesktopProgram.HasDisplay, "no display: run the tests through ./test.sh, which provides one");
        using var program = new HostedProgram(false, null, "--size", "540x1170", "--host-log", Path.Combine(_dir, "host.txt"));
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

        program.Send(Lesson, "SendEmotion", "face_glad");
        program.ReadUntil(m => m == "TTS emotion received: face_glad");
        program.Send(Lesson, "SetFullbodyView", "1");
        // Mia's lesson runs through post-processing, whose texture follows the window: the window takes the new orientation.
        program.Send(Lesson, "SetOrientation", "LandscapeLeft");
        Assert.True(program.WaitForStandardError(l => l.Contains("ScreenSize: (1170, 540)"), TimeSpan.FromSeconds(30)), "the window did not turn to landscape");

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

    private static List<string> Messages(List<string> read) => read.Where(m => !m.StartsWith(HostedProgram.SceneLoadedPrefix, StringComparison.Ordinal)).ToList();
}
