namespace Engine;

/// <summary>Frame timing: count, scaled time (stops at time scale 0) and unscaled time.</summary>
public sealed class FrameTime
{
    private double _timeScale = 1.0;

    public int FrameCount { get; internal set; }
    /// <summary>Scaled seconds since start.</summary>
    public double Time { get; internal set; }
    public double UnscaledTime { get; internal set; }
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Multiplier of game time; 0 stands game time still while frames go on.</summary>
    public float TimeScale
    {
        get => (float)_timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0) { EngineLog.LogWarning($"Ignored time scale {value}"); return; }
            _timeScale = value;
        }
    }

    internal void Advance(float unscaledDelta)
    {
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        UnscaledTime += unscaledDelta;
        DeltaTime = (float)(unscaledDelta * _timeScale);
        Time += unscaledDelta * _timeScale;
    }
}

/// <summary>Static access to the current runtime's frame timing.</summary>
public static class Time
{
    private static FrameTime T => EngineRuntime.Require().Time;
    public static int FrameCount => T.FrameCount;
    public static double Now => T.Time;
    public static float DeltaTime => T.DeltaTime;
    public static float UnscaledDeltaTime => T.UnscaledDeltaTime;
    public static double UnscaledTime => T.UnscaledTime;
    public static float TimeScale { get => T.TimeScale; set => T.TimeScale = value; }
}
