/*
 * Drives a lesson through focus, pause and orientation changes and checks what reaches the
 * engine's static Time and Screen. xUnit builds a new instance for each test case, so each gets
 * its own rig and disposes it afterwards. A test loads the lesson first, then raises events
 * through the rig's runtime, the resolved controller or the lesson model, and reads the static
 * state last.
 */
using Corvelan.Lesson;
using Engine;

namespace Vantor.Lesson.Tests;

/// <summary>Game time standing still out of focus, and the host's orientation.</summary>
public sealed class TimeAndOrientationTests : IDisposable
{
    private readonly LessonRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The first four values go through the engine's application object, the last two call the
    /// controller directly, so both routes to the time scale are covered.
    /// </summary>
    public enum Event { LoseFocus, GainFocus, Pause, Resume, SetPausedTrue, SetPausedFalse }

    /// <summary>
    /// The last row shows that pauses are not counted or remembered: the controller sets 0, losing
    /// focus keeps 0, and gaining focus writes 1 although nobody called SetIsPaused(false).
    /// </summary>
    [Theory]
    [InlineData(new[] { Event.LoseFocus }, 0f)]
    [InlineData(new[] { Event.LoseFocus, Event.GainFocus }, 1f)]
    [InlineData(new[] { Event.Pause }, 0f)]
    [InlineData(new[] { Event.Pause, Event.Resume }, 1f)]
    [InlineData(new[] { Event.SetPausedTrue }, 0f)]
    [InlineData(new[] { Event.SetPausedTrue, Event.SetPausedFalse }, 1f)]
    [InlineData(new[] { Event.SetPausedTrue, Event.LoseFocus, Event.GainFocus }, 1f)]
    public void Focus_and_pause_set_the_time_scale(Event[] events, float expected)
    {
        _rig.LoadLesson();
        var timeController = _rig.Container.Resolve<TimeController>();
        foreach (var e in events)
        {
            switch (e)
            {
                case Event.LoseFocus: _rig.Rt.Application.SetFocus(false); break;
                case Event.GainFocus: _rig.Rt.Application.SetFocus(true); break;
                case Event.Pause: _rig.Rt.Application.SetPaused(true); break;
                case Event.Resume: _rig.Rt.Application.SetPaused(false); break;
                case Event.SetPausedTrue: timeController.SetIsPaused(true); break;
                case Event.SetPausedFalse: timeController.SetIsPaused(false); break;
            }
            _rig.Step();
        }
        Assert.Equal(expected, Time.TimeScale);
    }

    [Fact]
    public void A_focus_gain_restarts_time_that_something_else_stopped()
    {
        _rig.LoadLesson();
        _rig.Rt.Application.SetFocus(false);
        Time.TimeScale = 0f;   // the test panel's freeze
        _rig.Rt.Application.SetFocus(true);
        // No frame is stepped after the focus gain, so the scale must be written while SetFocus
        // runs.
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Unloading_out_of_focus_leaves_time_stopped_while_frames_go_on()
    {
        _rig.LoadLesson();
        _rig.Rt.Application.SetFocus(false);
        _rig.UnloadLesson();
        // Both values are read after the unload, so only the five steps below can move them.
        double before = Time.Now;
        int frame = Time.FrameCount;
        _rig.Step(5);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(before, Time.Now);
        Assert.Equal(frame + 5, Time.FrameCount);
    }

    [Fact]
    public void The_orientation_is_applied_at_start_and_on_each_change_only()
    {
        var changes = new List<ScreenOrientation>();
        // Subscribed before loading, so a change raised during the load would be in the list too.
        // The final list holds just the two later changes: the starting Portrait raises none, and
        // neither does the repeated LandscapeLeft.
        _rig.Rt.Screen.OrientationChanged += changes.Add;
        _rig.LoadLesson();
        var model = _rig.LessonModel;
        Assert.Equal(ScreenOrientation.Portrait, Screen.Orientation);

        model.ScreenOrientation.Value = ScreenOrientation.LandscapeLeft;
        model.ScreenOrientation.Value = ScreenOrientation.LandscapeLeft;
        model.ScreenOrientation.Value = ScreenOrientation.Portrait;

        Assert.Equal(new[] { ScreenOrientation.LandscapeLeft, ScreenOrientation.Portrait }, changes);
    }
}
