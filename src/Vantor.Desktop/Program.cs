using System.Runtime.InteropServices;
using Corvelan;
using Corvelan.Core.Flutter;
using Engine;
using Engine.Bridge;
using Engine.Raylib;
using Engine.Raylib.Audio;
using Vantor.Desktop.Demo;
using Vantor.Desktop.Scenes;

namespace Vantor.Desktop;

public static class Program
{
    private const int InputClosedGraceFrames = 60;
    private const int KeptHostMessages = 256;
    /// <summary>The environment variable holding the key of the service given with --speech-service.</summary>
    public const string SpeechKeyVariable = "VANTOR_TTS_KEY";

    public static int Main(string[] args)
    {
        CommandLine cl;
        try { cl = CommandLine.Parse(args); }
        catch (FormatException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            Console.Error.WriteLine("Run with --help to see the options.");
            return 2;
        }
        if (cl.Help) { Console.WriteLine(CommandLine.Usage); return 0; }
        if (cl.AnalyzeMesh is { } analysis) return MeshAnalysis.Run(analysis.File, analysis.Mesh, cl.LogLevel);
        return Run(cl);
    }

    private static int Run(CommandLine cl)
    {
        bool testPanel = cl.Scene == Corvelan.Testing.TestPanelScene.Name;
        var rt = EngineRuntime.Create(new EngineOptions
        {
            // The test scene plays the host's part and counts as the editor: the developer
            // configuration's content environment applies, since no host sends SetEnv.
            IsEditor = testPanel,
            ConsoleLevel = cl.LogLevel switch { "warning" => LogType.Warning, "error" => LogType.Error, _ => LogType.Log },
        });
        var stop = new ManualResetEventSlim();
        // When the host closes its end, the commands it sent last are still carried out and
        // answered: the program stops a second (60 frames) after the input ended.
        var inputClosed = new ManualResetEventSlim();
        int? closedAtFrame = null;
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Set(); };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Set();
        // A polite stop (SIGTERM, the terminal closing) ends the frame loop like Ctrl+C does, so that
        // the clean-up below runs: the recording is completed and the speech service is stopped.
        using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Set(); });
        using var onHangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, c => { c.Cancel = true; stop.Set(); });
        RaylibWindow? window = null;
        Engine.Raylib.Rendering.SceneRenderer? renderer = null;
        DesktopAudio? audio = null;
        DemoHost? demoHost = null;
        TestPanelHost? testPanelHost = null;
        ContentServer? contentServer = null;
        HostLog? hostLog = null;
        var demoStatus = new DemoStatus();
        int exitCode = 0;
        try
        {
            if (cl.Host == "stdio")
            {
                // Copies of log lines may be dropped when the host falls behind; its messages may not.
                var stdio = new StdioHostTransport(FlutterConstants.LOG_CALLBACK_START_KEY);
                stdio.InputClosed += () => inputClosed.Set();
                rt.Bridge.Attach(stdio);
            }
            // Without a real host nobody reads the messages back: keep only the latest few.
            else rt.Bridge.Attach(new InProcessHostTransport(keep: KeptHostMessages));
            if (cl.HostLog != null) hostLog = HostLog.Open(rt.Bridge, cl.HostLog);

            if (!cl.Headless)
            {
                try
                {
                    window = new RaylibWindow(rt, new WindowOptions { Width = cl.Width, Height = cl.Height });
                    renderer = Engine.Raylib.Rendering.SceneRenderer.AttachTo(window);
                    window.AddOverlay(() => StatusOverlay.Draw(rt));
                    if (cl.Host == "demo") window.AddOverlay(() => DemoOverlay.Draw(rt, demoStatus));
                }
                catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
                {
                    EngineLog.LogError("No window: " + e.Message + ". Use --headless to run without one.");
                    return 1;
                }
            }
            else if (cl.Width > 0) rt.Screen.SetStartSize(cl.Width, cl.Height);
            audio = DesktopAudio.Create(cl.Headless, cl.RecordAudio);

            DesktopScenes.Register(rt, cl, window, demoStatus);
            if (testPanel)
            {
                testPanelHost = TestPanelHost.Prepare(Corvelan.Common.Data.ConfigFile.DefaultDirectory, cl.Content ?? ContentFolder.Default());
                testPanelHost.Register(rt);
            }
            string? contentHost = cl.ContentUrl;
            if (contentHost == null)
            {
                // The program's own content folder, served as a content host is, so that every host
                // mode gets the sample avatars with no set-up.
                var folder = cl.Content ?? ContentFolder.Default();
                try
                {
                    contentServer = ContentServer.Start(folder);
                    contentHost = contentServer.BaseUrl;
                    EngineLog.Log($"Content: serving {contentServer.Root} at {contentHost}");
                }
                catch (Exception e) when (e is DirectoryNotFoundException or IOException)
                {
                    EngineLog.LogError($"Content: {e.Message}; avatar packages come from the configured content host");
                }
            }
            else EngineLog.Log($"Content: from {contentHost}");
            VantorApp.Boot(rt, Corvelan.Common.Data.ConfigFile.DefaultDirectory, contentHost);
            // The test panel plays the host's part itself, so the built-in host stays out of its way.
            if (cl.Host == "demo" && !testPanel)
            {
                var key = Environment.GetEnvironmentVariable(SpeechKeyVariable);
                demoHost = new DemoHost(rt, (InProcessHostTransport)rt.Bridge.Transport!, new DemoHostOptions
                {
                    SpeechServiceAddress = cl.SpeechService,
                    SpeechServiceKey = cl.SpeechService != null ? key : null,
                    AvatarKey = cl.Avatar ?? DemoHostOptions.DefaultAvatarKey,
                }, demoStatus);
                demoHost.Start();
            }
            if (cl.Scene != null)
            {
                if (!rt.Scenes.IsRegistered(cl.Scene))
                {
                    // The test panel is registered only when asked for, since it readies a speech service.
                    var known = rt.Scenes.RegisteredNames.Append(Corvelan.Testing.TestPanelScene.Name).Distinct().Order(StringComparer.Ordinal);
                    EngineLog.LogError($"Unknown scene '{cl.Scene}'. Known scenes: {string.Join(", ", known)}");
                    return 2;
                }
                rt.Scenes.LoadSceneAsync(cl.Scene);
            }

            int frames = 0;
            bool shotAsked = false;
            // Asks for the screenshot of the next frame, once; false when there is none to ask for.
            bool AskScreenshot()
            {
                if (shotAsked || cl.Screenshot == null || window == null) return false;
                shotAsked = true;
                window.ScreenshotNextFrame(cl.Screenshot);
                return true;
            }
            bool KeepRunning()
            {
                // Stopped before the last frame: one more frame runs when it is the screenshot's.
                if (stop.IsSet) return AskScreenshot();
                if (inputClosed.IsSet)
                {
                    closedAtFrame ??= frames;
                    if (frames - closedAtFrame >= InputClosedGraceFrames) return false;
                }
                if (cl.Frames is { } max)
                {
                    if (frames == max - 1) AskScreenshot();
                    if (frames >= max) return false;
                }
                frames++;
                return true;
            }
            if (window != null) window.Run(KeepRunning);
            else rt.RunRealtime(KeepRunning);
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
            exitCode = 1;
        }
        finally
        {
            demoHost?.Dispose();
            testPanelHost?.Dispose();
            audio?.Dispose();
            rt.Dispose();
            contentServer?.Dispose();
            hostLog?.Dispose();   // after the runtime, so messages sent while it shuts down are kept too
            renderer?.Dispose();
            window?.Dispose();
        }
        return exitCode;
    }
}
