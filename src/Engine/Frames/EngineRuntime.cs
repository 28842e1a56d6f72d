using System.Diagnostics;
using Engine.Injection;
using R3;

namespace Engine;

/// <summary>Settings for a new runtime.</summary>
public sealed class EngineOptions
{
    public int ScreenWidth { get; set; } = 720;
    public int ScreenHeight { get; set; } = 1280;
    public bool IsEditor { get; set; }
    public string? Platform { get; set; }
    public string? PersistentDataPath { get; set; }
    /// <summary>Console log level; null leaves the console sink as it is.</summary>
    public LogType? ConsoleLevel { get; set; }
}

/// <summary>
/// The engine instance: time, application state, screen, scenes, the frame loop and the main
/// thread's synchronization context. One runtime exists at a time (<see cref="Current"/>); the thread
/// that creates it is the main thread. Tests step it by hand; the desktop program runs it in real time.
/// </summary>
public sealed class EngineRuntime : IDisposable
{
    private static EngineRuntime? _current;
    private readonly SynchronizationContext? _previousContext;
    private bool _disposed;

    public static EngineRuntime? Current => _current;
    public static EngineRuntime Require() => _current ?? throw new InvalidOperationException("No engine runtime is running");

    public FrameTime Time { get; } = new();
    public ApplicationState Application { get; } = new();
    public ScreenState Screen { get; } = new();
    public SceneManager Scenes { get; }
    public FrameLoop Loop { get; }
    public MainThreadContext MainContext { get; } = new();
    public ResourceRegistry Resources { get; } = new();
    public Bridge.HostBridge Bridge { get; }
    public ProjectContext? ProjectContext { get; internal set; }
    /// <summary>Pointer and keyboard input for the UI widgets.</summary>
    public UI.UiEvents Ui { get; } = new();

    private Settings.SettingsStore? _settings;
    /// <summary>Stored settings in the persistent data folder, opened on first use.</summary>
    public Settings.SettingsStore Settings
    {
        get => _settings ??= new Settings.SettingsStore(Path.Combine(Application.PersistentDataPath, "settings.json"));
        set => _settings = value;
    }

    private EngineRuntime(EngineOptions options)
    {
        Scenes = new SceneManager();
        Loop = new FrameLoop(this);
        Bridge = new Bridge.HostBridge(this);
        Screen.SetSize(options.ScreenWidth, options.ScreenHeight);
        Application.IsEditor = options.IsEditor;
        if (options.Platform != null) Application.Platform = options.Platform;
        if (options.PersistentDataPath != null) Application.PersistentDataPath = options.PersistentDataPath;
        if (options.ConsoleLevel is { } level) EngineLog.Console.MinimumLevel = level;
        _previousContext = SynchronizationContext.Current;
    }

    /// <summary>Starts a runtime on the calling thread, which becomes the main thread.</summary>
    public static EngineRuntime Create(EngineOptions? options = null)
    {
        if (_current != null) throw new InvalidOperationException("An engine runtime is already running; dispose it first");
        var rt = new EngineRuntime(options ?? new EngineOptions());
        _current = rt;
        MainThread.SetCurrent();
        SynchronizationContext.SetSynchronizationContext(rt.MainContext);
        EngineRandom.Reset();
        // R3's frame-based operators run as the first per-frame hook of every frame.
        var frames = new EngineFrameProvider(rt);
        rt.Loop.AddTicker(frames);
        ObservableSystem.DefaultFrameProvider = frames;
        ObservableSystem.DefaultTimeProvider = new EngineTimeProvider(rt, unscaled: false);
        // A failing subscriber is reported in the engine log, never on standard output (the host channel).
        ObservableSystem.RegisterUnhandledExceptionHandler(EngineLog.LogException);
        return rt;
    }

    /// <summary>Runs one frame with the given unscaled delta (1/60 s by default).</summary>
    public void Step(float deltaSeconds = 1f / 60f)
    {
        if (_disposed) throw new ObjectDisposedException(nameof(EngineRuntime));
        if (!MainThread.IsMainThread) throw new InvalidOperationException("Frames run on the main thread only");
        Loop.RunFrame(deltaSeconds);
    }

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames, float deltaSeconds = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Step(deltaSeconds);
    }

    /// <summary>Steps until <paramref name="condition"/> holds or <paramref name="maxFrames"/> ran; returns whether it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600, float deltaSeconds = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(deltaSeconds);
        }
        return condition();
    }

    /// <summary>
    /// Steps in real time until <paramref name="condition"/> holds or <paramref name="timeout"/> passes,
    /// sleeping between frames; for tests that wait on a real peer (sockets, processes).
    /// </summary>
    public bool RunUntil(Func<bool> condition, TimeSpan timeout, float frameSeconds = 1f / 60f)
    {
        var sw = Stopwatch.StartNew();
        var last = sw.Elapsed;
        while (sw.Elapsed < timeout)
        {
            if (condition()) return true;
            Thread.Sleep(TimeSpan.FromSeconds(frameSeconds));
            var now = sw.Elapsed;
            Step((float)(now - last).TotalSeconds);
            last = now;
        }
        return condition();
    }

    /// <summary>
    /// Runs frames in real time at the target frame rate until <paramref name="keepRunning"/> says stop.
    /// <paramref name="waitUntil"/> lets a window wait its own way (vsync); by default the loop sleeps
    /// until the frame is due, without spinning, so an idle program costs next to no CPU.
    /// </summary>
    public void RunRealtime(Func<bool> keepRunning, Func<double, bool>? waitUntil = null)
    {
        var sw = Stopwatch.StartNew();
        double last = 0;
        double target = 0;
        while (keepRunning())
        {
            int fps = Application.TargetFrameRate > 0 ? Application.TargetFrameRate : 60;
            double frame = 1.0 / fps;
            double now = sw.Elapsed.TotalSeconds;
            double delta = Math.Clamp(now - last, 0, 0.25);
            last = now;
            Step((float)delta);
            // Frames start on a fixed grid, so a late wake-up shortens the next wait instead of
            // pushing every later frame back; after a stall (a slow frame, a debugger) the grid
            // starts again from now rather than running frames back to back to catch up.
            target += frame;
            if (target < now || target > now + 2 * frame) target = now + frame;
            if (waitUntil == null || !waitUntil(target))
                PreciseSleep.For(target - sw.Elapsed.TotalSeconds);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try { Application.RaiseQuitting(); } catch (Exception e) { EngineLog.LogException(e); }
        try { Scenes.UnloadAll(); } catch (Exception e) { EngineLog.LogException(e); }
        try { ProjectContext?.TearDown(); } catch (Exception e) { EngineLog.LogException(e); }
        try { Loop.CancelAllWaits(); } catch (Exception e) { EngineLog.LogException(e); }
        try { MainContext.Drain(); } catch (Exception e) { EngineLog.LogException(e); }
        Bridge.Dispose();
        EngineLog.ResetForNewRuntime();
        if (_current == this) _current = null;
        MainThread.Clear();
        SynchronizationContext.SetSynchronizationContext(_previousContext);
    }
}

/// <summary>Named resources (templates, materials, records) that code loads by name.</summary>
public sealed class ResourceRegistry
{
    private readonly Dictionary<string, Func<object>> _entries = new(StringComparer.Ordinal);
    public void Register(string name, object value) => _entries[name] = () => value;
    public void Register(string name, Func<object> factory) => _entries[name] = factory;
    public T? Load<T>(string name) where T : class => _entries.TryGetValue(name, out var f) ? f() as T : null;
}

public static class Resources
{
    public static T? Load<T>(string name) where T : class => EngineRuntime.Require().Resources.Load<T>(name);
}
