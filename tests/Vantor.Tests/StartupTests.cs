/*
 * Boots the program in a test runtime and checks, frame by frame, what reaches the host and what
 * configuration it starts from. Boot builds the contexts without advancing a frame, and Step then
 * runs frames one at a time, so a test can act before the fifth frame, where the core loaded
 * message is sent. Host messages are compared as exact text, with Forwarded building the JSON
 * shape of log lines. Tests that need a different start change the state between Boot and Step, or
 * pass Boot another configuration folder.
 */
using Corvelan.Common.Data;
using Corvelan.Common.Flutter;
using Corvelan.Common.Models;
using Corvelan.Core.Flutter;
using Corvelan.Lesson.Configs;
using Engine;

namespace Corvelan.Tests;

public class StartupTests
{
    /// <summary>
    /// Joins the texts without JSON escaping, so a condition holding a quote or backslash would not
    /// match what a real serializer writes.
    /// </summary>
    private static string Forwarded(string type, string condition) =>
        "Log: {\"Type\":\"" + type + "\",\"Condition\":\"" + condition + "\",\"StackTrace\":\"\"}";

    [Fact]
    public void Core_loaded_reaches_the_host_once_in_the_fifth_frame_between_its_forwarded_log_lines()
    {
        using var t = new VantorTestRuntime();
        var arrivals = new List<(int Frame, string Message)>();
        // Subscribed before Boot, so a message sent during the start itself would be recorded too
        // and fail the empty check after four frames.
        t.Rt.Bridge.MessageSent += m => arrivals.Add((t.Rt.Time.FrameCount, m));
        t.Boot();
        Assert.Equal(60, t.Rt.Application.TargetFrameRate);

        t.Step(4);
        Assert.Empty(arrivals);
        t.Step(1);
        var dev = t.Resolve<DevConfig>();
        var expected = new[]
        {
            Forwarded("Log", "VantorInitializationNotifier: Core loaded"),
            "Core loaded",
            Forwarded("Log", "(Vantor): VantorBuildVer: " + dev.VantorBuildVer + ", BundlesVer: " + dev.BundlesVer),
        };
        Assert.Equal(expected, arrivals.Select(a => a.Message));
        Assert.All(arrivals, a => Assert.Equal(5, a.Frame));

        // Twenty more frames must add nothing: the host's full list still equals the same three
        // messages, so the notice is not repeated.
        t.Step(20);
        Assert.Equal(expected, t.Host.Messages);
        // The messenger's own line is logged but never forwarded.
        Assert.Contains("(FlutterTo): Core loaded", t.Conditions);
    }

    [Fact]
    public void Tearing_the_bootstrap_context_down_before_the_fifth_frame_sends_and_logs_nothing()
    {
        using var t = new VantorTestRuntime();
        t.Boot();
        t.Step(3);
        // Three frames have run, so the notice is still pending when its context goes. The ten
        // frames that follow run past the fifth, where it would have been sent.
        Assert.True(t.Rt.Scenes.UnloadSceneAsync(VantorApp.BootstrapSceneName).IsCompletedSuccessfully);
        t.Step(10);
        Assert.Empty(t.Host.Messages);
        Assert.DoesNotContain(t.Conditions, c => c.Contains("Core loaded") || c.Contains("VantorBuildVer"));
    }

    [Fact]
    public void Receiver_and_bridge_object_exist_at_once_and_commands_are_handled_before_core_loaded()
    {
        using var t = new VantorTestRuntime();
        t.Boot();
        Assert.NotNull(GameObject.Find("CoreFlutterMessagesReceiver")?.GetComponent<FlutterReceiverBootstrap>());
        Assert.NotNull(GameObject.Find("VantorToFlutterMessenger")?.GetComponent<VantorMessageManager>());

        // No frame has been stepped yet, which shows that commands do not wait for the core loaded
        // message.
        t.Command("CoreFlutterMessagesReceiver", "SetEnv", "stg");
        Assert.Equal("stg", t.Resolve<GlobalModel>().FlutterEnv.Value);
        Assert.Equal(Forwarded("Log", "(FlutterFrom, Core): SetEnv: stg"), t.Host.Messages.First());
    }

    [Fact]
    public void A_missing_bridge_object_is_reported_and_core_loaded_is_still_sent()
    {
        using var t = new VantorTestRuntime();
        t.Boot();
        // Only the bridge object goes; the notifier still runs in the fifth frame and puts an
        // error line ahead of its usual ones.
        EngineObject.Destroy(GameObject.Find("VantorToFlutterMessenger"));
        t.Step(5);
        Assert.Equal(
            new[]
            {
                Forwarded("Error", "Sending Core loaded while VantorMessageManager not instantiated"),
                Forwarded("Log", "VantorInitializationNotifier: Core loaded"),
                "Core loaded",
            },
            t.Host.Messages.Take(3));
    }

    [Fact]
    public void Shipped_configuration_files_are_read_at_start()
    {
        using var t = new VantorTestRuntime();
        t.Boot();
        var dev = t.Resolve<DevConfig>();
        Assert.False(string.IsNullOrEmpty(dev.VantorBuildVer));
        Assert.True(dev.AddressablesMaxLoadAttempts >= 1);
        var lesson = t.Rt.Resources.Load<LessonConfigFiles>(LessonConfigFiles.RESOURCE_NAME)!;
        Assert.True(lesson.StreamTtsConfig.AudioSampleRate > 0);
        Assert.NotEmpty(lesson.AnimationsConfig.SpeakingAnims);
        Assert.True(lesson.CameraConfig.FoV > 0);
    }

    [Fact]
    public void A_bad_configuration_file_stops_the_start_before_any_context_exists()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vantor-config-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Copies the shipped files and removes just one, so the missing file is the only
            // possible cause of the failure.
            foreach (var f in Directory.GetFiles(VantorTestRuntime.ShippedConfigDirectory)) File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
            File.Delete(Path.Combine(dir, DevConfig.FILE_NAME));
            // Declared inside the try block, so the runtime is disposed before the finally block
            // deletes the folder it was given.
            using var t = new VantorTestRuntime();
            var e = Assert.Throws<ConfigFileException>(() => t.Boot(dir));
            Assert.Equal(DevConfig.FILE_NAME, e.FileName);
            Assert.Contains("Dev.json", e.Message);
            Assert.Null(t.Rt.ProjectContext);
        }
        finally { Directory.Delete(dir, true); }
    }
}
