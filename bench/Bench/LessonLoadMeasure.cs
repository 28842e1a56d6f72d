using System.Diagnostics;
using Corvelan;
using Corvelan.Core.Flutter;
using Corvelan.Lesson;
using Corvelan.Lesson.Installers;
using Engine;
using Engine.Audio;
using Vantor.Desktop.Demo;

namespace Bench;

/// <summary>
/// "lesson-load": the whole app booted against the program's loopback content server, and the host's
/// LoadActivity "LessonScene" taken to "Activity ready" with the avatar package coming from the warm
/// content cache (the first load downloads it and is not counted), then UnloadActivity; the frames
/// are stepped as fast as they come (a millisecond's pause between them) and each is timed. Reports the
/// longest main-thread frame of a load and the load's time, the median of several.
/// Run with: dotnet run -c Release --project bench/Bench -- lesson-load
/// </summary>
public static class LessonLoadMeasure
{
    private const int Rounds = 9;
    private const string Core = FlutterConstants.CORE_MESSAGES_RECEIVER_NAME;

    public static void Run()
    {
        var data = Path.Combine(Path.GetTempPath(), "vantor-bench-lesson-load-" + Environment.ProcessId);
        using var server = ContentServer.Start(ContentBuilder.SampleContent.Folder);
        var rt = EngineRuntime.Create(new EngineOptions { ScreenWidth = 1080, ScreenHeight = 2340, PersistentDataPath = data });
        var host = new Engine.Bridge.InProcessHostTransport();
        try
        {
            EngineLog.Console.Enabled = false;
            rt.Bridge.Attach(host);
            AudioSystem.Start(new ManualAudioDevice(), new AudioConfiguration(24000, 1, 256));
            var socket = new Vantor.Chain.Tests.FakeSocketIo();
            _ = new Vantor.Chain.Tests.FakeSpeechService(socket);
            LessonScene.Register(rt, () => new LessonSceneOptions { SpeechChain = new SpeechChainInstaller { SocketIo = socket } });
            VantorApp.Boot(rt, Path.Combine(AppContext.BaseDirectory, "Config"), server.BaseUrl);
            rt.Step(6);
            host.Send(Core, "SetEnv", "stg");
            host.Send(Core, "SetAvatarData", "{\"addressableKey\":\"Avatar_Persona01\",\"voice\":\"v\",\"defaultLang\":\"en\"}");
            rt.Step(2);
            Cycle(rt, host);   // downloads the package into the cache
            var longest = new List<double>();
            var total = new List<double>();
            for (int i = 0; i < Rounds; i++)
            {
                var (frame, load) = Cycle(rt, host);
                longest.Add(frame);
                total.Add(load);
            }
            Console.WriteLine($"LoadActivity to \"Activity ready\", warm cache: {Median(total):F0} ms; longest main-thread frame {Median(longest):F1} ms " +
                $"(median of {Rounds}; worst {longest.Max():F1} ms; goal < 50)");
        }
        finally
        {
            rt.Dispose();
            AudioSystem.Shutdown();
            EngineLog.Console.Enabled = true;
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>One LoadActivity to "Activity ready", then the unload: the longest frame and the load's time.</summary>
    private static (double Longest, double Load) Cycle(EngineRuntime rt, Engine.Bridge.InProcessHostTransport host)
    {
        host.Clear();
        var load = Stopwatch.StartNew();
        double longest = 0;
        var frame = new Stopwatch();
        // The command is taken in the next frame's intake, so its work is timed with that frame.
        host.Send(Core, "LoadActivity", LessonScene.Name);
        while (!host.Messages.Contains(FlutterConstants.ACTIVITY_READY_CALLBACK))
        {
            if (load.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("the lesson did not become ready: " + string.Join(" | ", host.Messages));
            frame.Restart();
            rt.Step(1, 1f / 60f);
            longest = Math.Max(longest, frame.Elapsed.TotalMilliseconds);
            Thread.Sleep(1);
        }
        double ms = load.Elapsed.TotalMilliseconds;
        host.Send(Core, "UnloadActivity", "");
        var until = Stopwatch.StartNew();
        while (!host.Messages.Contains(FlutterConstants.ACTIVITY_UNLOADED_CALLBACK) && until.Elapsed < TimeSpan.FromSeconds(30))
        {
            rt.Step(1, 1f / 60f);
            Thread.Sleep(1);
        }
        return (longest, ms);
    }

    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);
}
