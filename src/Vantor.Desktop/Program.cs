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
        return Run(cl);
    }

    /// <summary>
    /// The content folder's catalogs and bundles served over loopback, as the content host of this run,
    /// for the demo host and with --serve-content, when the folder holds a catalog; otherwise null (the
    /// configured content host stays in use).
    /// </summary>
    private static ContentServer? ServeLocalContent(CommandLine cl)
    {
        if (cl.Host != "demo" && !cl.ServeContent) return null;
        var folder = cl.Content ?? ContentFolder.Default();
        if (!File.Exists(Path.Combine(folder, Corvelan.Common.Addressable.AddressablesConsts.MainCatalogFile)))
        {
            EngineLog.LogWarning($"Content: no catalog in {folder} (generate the content with ./setup.sh); the configured content host is used");
            return null;
        }
        var server = ContentServer.Start(folder);
        EngineLog.Log($"Content: serving {folder} at {server.BaseUrl}");
        return server;
    }

    private static int Run(CommandLine cl)
    {
        var rt = EngineRuntime.Create(new EngineOptions
        {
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
            else rt.Bridge.Attach(new InProcessHostTransport());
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
            else if (cl.Width > 0) rt.Screen.SetSize(cl.Width, cl.Height);
            audio = DesktopAudio.Create(cl.Headless, cl.RecordAudio);

            DesktopScenes.Register(rt, cl, window, demoStatus);
            contentServer = ServeLocalContent(cl);
            VantorApp.Boot(rt, Corvelan.Common.Data.ConfigFile.DefaultDirectory, contentServer?.BaseUrl);
            if (cl.Host == "demo")
            {
                var key = Environment.GetEnvironmentVariable(SpeechKeyVariable);
                var content = cl.Content ?? ContentFolder.Default();
                demoHost = new DemoHost(rt, (InProcessHostTransport)rt.Bridge.Transport!, new DemoHostOptions
                {
                    SpeechServiceAddress = cl.SpeechService,
                    SpeechServiceKey = cl.SpeechService != null ? key : null,
                    AvatarKey = cl.Avatar ?? AvatarStage.AvatarKeys(content).FirstOrDefault() ?? "Avatar_Persona01",
                }, demoStatus);
                demoHost.Start();
            }
            if (cl.Scene != null)
            {
                if (!rt.Scenes.IsRegistered(cl.Scene))
                {
                    EngineLog.LogError($"Unknown scene '{cl.Scene}'. Known scenes: {string.Join(", ", rt.Scenes.RegisteredNames)}");
                    return 2;
                }
                rt.Scenes.LoadSceneAsync(cl.Scene);
            }

            int frames = 0;
            bool KeepRunning()
            {
                if (stop.IsSet) return false;
                if (inputClosed.IsSet)
                {
                    closedAtFrame ??= frames;
                    if (frames - closedAtFrame >= InputClosedGraceFrames) return false;
                }
                if (cl.Frames is { } max)
                {
                    if (frames == max - 1 && cl.Screenshot != null) window?.ScreenshotNextFrame(cl.Screenshot);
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
