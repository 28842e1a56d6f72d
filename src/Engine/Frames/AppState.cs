using Engine.Rendering;
namespace Engine;

/// <summary>Screen orientations by their platform values.</summary>
public enum ScreenOrientation
{
    Unknown = 0,
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
    AutoRotation = 5,
}

/// <summary>Application-level state: frame rate, platform, focus, pause, memory warnings.</summary>
public sealed class ApplicationState
{
    private int _targetFrameRate = -1;

    /// <summary>Frames per second the real-time loop aims at; -1 means the platform default (60).</summary>
    public int TargetFrameRate { get => _targetFrameRate; set => _targetFrameRate = value; }

    /// <summary>Name of the running platform, as content folders name it.</summary>
    public string Platform { get; set; } = OperatingSystem.IsWindows() ? "StandaloneWindows" : OperatingSystem.IsMacOS() ? "macOS" : "StandaloneLinux64";

    /// <summary>True when running as a developer build inside tools (the editor flag).</summary>
    public bool IsEditor { get; set; }

    public bool IsFocused { get; private set; } = true;
    public bool IsPaused { get; private set; }

    public event Action<bool>? FocusChanged;
    public event Action<bool>? PauseChanged;
    public event Action? LowMemory;
    public event Action? Quitting;

    /// <summary>Where run-time data (settings, caches) goes.</summary>
    public string PersistentDataPath { get; set; } = DefaultDataPath();

    private static string DefaultDataPath()
    {
        var baseDir = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(baseDir)) baseDir = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.GetTempPath();
        return Path.Combine(baseDir, "vantor");
    }

    /// <summary>Reports a focus change; only a real transition notifies.</summary>
    public void SetFocus(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        EngineRuntime.Current?.Loop.BroadcastFocus(focused);
        FocusChanged?.Invoke(focused);
    }

    /// <summary>Reports a pause change; only a real transition notifies.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        EngineRuntime.Current?.Loop.BroadcastPause(paused);
        PauseChanged?.Invoke(paused);
    }

    public void RaiseLowMemory() => LowMemory?.Invoke();
    internal void RaiseQuitting() => Quitting?.Invoke();
}

/// <summary>Window or screen size and orientation.</summary>
public sealed class ScreenState
{
    private ScreenOrientation _orientation = ScreenOrientation.Portrait;

    public int Width { get; private set; } = 720;
    public int Height { get; private set; } = 1280;
    public float Dpi { get; set; } = 96f;

    /// <summary>Raised when a new orientation is applied (the window resizes itself to it).</summary>
    public event Action<ScreenOrientation>? OrientationChanged;
    public event Action<int, int>? SizeChanged;

    public ScreenOrientation Orientation
    {
        get => _orientation;
        set
        {
            if (!Enum.IsDefined(value) || value == ScreenOrientation.Unknown)
            {
                EngineLog.LogWarning($"Ignored screen orientation {(int)value}: not a concrete orientation");
                return;
            }
            if (_orientation == value) return;
            _orientation = value;
            OrientationChanged?.Invoke(value);
        }
    }

    private RectangleF? _safeArea;

    /// <summary>
    /// The part of the screen, in pixels from the lower left, that no notch or system bar covers:
    /// the whole screen unless the platform has set one with <see cref="SetSafeArea"/>.
    /// </summary>
    public RectangleF SafeArea => _safeArea ?? new RectangleF(0, 0, Width, Height);

    /// <summary>Sets the safe area the platform reports; null: the whole screen.</summary>
    public void SetSafeArea(RectangleF? area) => _safeArea = area;

    /// <summary>
    /// Sets the size a window starts with and takes its shape as the current orientation (wider than
    /// tall: landscape; else portrait), without raising <see cref="OrientationChanged"/>: nothing
    /// needs turning, and a later request for the other orientation is a change that turns it.
    /// </summary>
    public void SetStartSize(int width, int height)
    {
        SetSize(width, height);
        _orientation = Width > Height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
    }

    /// <summary>Sets the size the window or test harness has; sizes below 0 are clamped.</summary>
    public void SetSize(int width, int height)
    {
        width = Math.Max(0, width);
        height = Math.Max(0, height);
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        SizeChanged?.Invoke(width, height);
    }
}

public static class Application
{
    public static ApplicationState State => EngineRuntime.Require().Application;
    public static int TargetFrameRate { get => State.TargetFrameRate; set => State.TargetFrameRate = value; }
    public static string Platform => State.Platform;
    public static bool IsEditor => State.IsEditor;
}

public static class Screen
{
    public static ScreenState State => EngineRuntime.Require().Screen;
    public static int Width => State.Width;
    public static int Height => State.Height;
    public static RectangleF SafeArea => State.SafeArea;
    public static ScreenOrientation Orientation { get => State.Orientation; set => State.Orientation = value; }
}
