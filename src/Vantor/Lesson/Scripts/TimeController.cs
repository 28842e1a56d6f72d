using Engine;

namespace Corvelan.Lesson;

/// <summary>
/// Stops game time while the application is out of focus or paused, and restarts it when it is
/// back. The time scale is global: unloading the lesson leaves the last value in force.
/// </summary>
public sealed class TimeController : Component
{
    protected override void OnApplicationFocus(bool hasFocus) => Time.TimeScale = hasFocus ? 1f : 0f;

    protected override void OnApplicationPause(bool paused) => Time.TimeScale = paused ? 0f : 1f;

    /// <summary>Stops (true) or restarts (false) game time.</summary>
    public void SetIsPaused(bool paused) => Time.TimeScale = paused ? 0f : 1f;
}
