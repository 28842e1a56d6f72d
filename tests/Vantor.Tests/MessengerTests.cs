/*
 * Checks the messenger that carries text from the program to the host. An immediate Send delivers
 * through the bridge, logs on the FlutterTo channel and then echoes on GlobalModel, in that order.
 * A delayed Send waits a number of frames first, and frames pass only when a test calls Step.
 * Started gives the booted runtime's own messenger, while tests of the unstarted state instantiate
 * a separate one. Disposing the messenger ends delayed sends but leaves immediate ones working.
 */
using Corvelan.Common.Flutter;
using Corvelan.Common.Models;
using Engine;
using R3;

namespace Corvelan.Tests;

public class MessengerTests
{
    /// <summary>
    /// The caller takes over the runtime and must dispose it, hence the "using var _ = t" that
    /// follows the call in the tests.
    /// </summary>
    private static (VantorTestRuntime T, IVantorToFlutterMessenger Messenger) Started()
    {
        var t = new VantorTestRuntime().Boot();
        return (t, t.Resolve<IVantorToFlutterMessenger>());
    }

    /// <summary>
    /// Only a message that begins with "Log: " skips the FlutterTo line, since it already stands
    /// for a log line; the same text further inside, as in the third row, does not count.
    /// </summary>
    [Theory]
    [InlineData("Core loaded", true)]
    [InlineData("Activity ready", true)]
    [InlineData("Note: Log: inside", true)]
    [InlineData("Log: {\"Type\":\"Log\"}", false)]
    public void Send_delivers_then_logs_on_FlutterTo_unless_forwarded_log_then_echoes(string message, bool logged)
    {
        var (t, messenger) = Started();
        using var _ = t;
        var events = new List<string>();
        // Looks at the log while the echo is being handled, so the " after log" suffix is proof
        // that the line was written before the echo.
        t.Resolve<GlobalModel>().OnMessageToFlutter.Subscribe(m =>
            events.Add("echo:" + m + (t.Conditions.Contains("(FlutterTo): " + message) ? " after log" : "")));
        t.Host.Clear();
        t.Log.Clear();

        messenger.Send(message);

        Assert.Equal(new[] { message }, t.Host.Messages);
        Assert.Equal(logged ? 1 : 0, t.Conditions.Count(c => c == "(FlutterTo): " + message));
        Assert.Equal(new[] { "echo:" + message + (logged ? " after log" : "") }, events);
    }

    [Fact]
    public void Send_before_start_fails_without_any_effect()
    {
        using var t = new VantorTestRuntime().Boot();
        // Instantiate builds a fresh messenger that has not gone through the start step, unlike
        // the one resolved from the container.
        var notStarted = t.Rt.ProjectContext!.Container.Instantiate<VantorToFlutterMessenger>();
        int echoes = 0;
        t.Resolve<GlobalModel>().OnMessageToFlutter.Subscribe(_ => echoes++);
        t.Host.Clear();
        t.Log.Clear();
        // The immediate form throws from the call itself. The check comes before delivery, logging
        // and echo, so none of the three may show a trace.
        Assert.Throws<InvalidOperationException>(() => notStarted.Send("Core loaded"));
        Assert.Empty(t.Host.Messages);
        Assert.Empty(t.Log.Lines);
        Assert.Equal(0, echoes);
    }

    [Fact]
    public void Delayed_send_arrives_two_frames_later_even_after_the_lesson_that_asked_is_torn_down()
    {
        var (t, messenger) = Started();
        using var _ = t;
        t.Step(10);
        TestLesson.Start(t);
        var arrivals = new List<int>();
        // Notes the frame of arrival and filters by text, because starting and unloading a lesson
        // may send messages of their own.
        t.Rt.Bridge.MessageSent += m => { if (m == "Activity loaded") arrivals.Add(t.Rt.Time.FrameCount); };
        t.Step();
        int asked = t.Rt.Time.FrameCount;
        var task = messenger.Send("Activity loaded", 2);
        // The wait must belong to the messenger and not to the lesson. Asked in frame N, the
        // message is still missing after the step to N + 1 and arrives in N + 2, with the lesson
        // long gone.
        TestLesson.Unload(t);
        t.Step();
        Assert.Empty(arrivals);
        t.Step();
        Assert.Equal(new[] { asked + 2 }, arrivals);
        Assert.True(task.IsCompletedSuccessfully);
    }

    [Fact]
    public void Pending_delayed_sends_are_dropped_when_the_messenger_stops_and_later_ones_never_start()
    {
        var (t, messenger) = Started();
        using var _ = t;
        t.Step(10);
        t.Host.Clear();
        var pending = messenger.Send("Activity ready", 3);
        ((IDisposable)messenger).Dispose();
        var late = messenger.Send("Activity loaded", 1);
        // the call itself raises nothing; its task has failed already
        Assert.True(late.IsFaulted);
        Assert.IsType<ObjectDisposedException>(late.Exception!.InnerException);
        // Five frames are more than either delay, 3 or 1, so a send that was still alive would
        // have arrived by now.
        t.Step(5);
        Assert.DoesNotContain("Activity ready", t.Host.Messages);
        Assert.DoesNotContain("Activity loaded", t.Host.Messages);
        // Stopping cancels the waiting send instead of failing it, and neither this nor the late
        // call writes an exception line.
        Assert.True(pending.IsCanceled);
        Assert.DoesNotContain(t.Log.Lines, l => l.Type == LogType.Exception);
        // The immediate send still works after the stop hook.
        messenger.Send("Activity unloaded");
        Assert.Contains("Activity unloaded", t.Host.Messages);
    }

    [Fact]
    public void A_delayed_send_that_fails_is_written_to_the_engine_log_at_exception_level()
    {
        using var t = new VantorTestRuntime().Boot();
        var notStarted = t.Rt.ProjectContext!.Container.Instantiate<VantorToFlutterMessenger>();
        // The delayed form does not throw at the call; the failure lands in the task after the
        // frame. Nothing awaits that task here, so the log line is what makes the failure visible.
        var task = notStarted.Send("Activity loaded", 1);
        t.Step();
        Assert.True(task.IsFaulted);
        Assert.Contains(t.Log.Lines, l => l.Type == LogType.Exception && l.Condition.Contains("VantorToFlutterMessenger has not started"));
    }

    [Fact]
    public void A_bridge_delivery_failure_stays_in_the_bridge_and_the_message_is_still_logged_and_echoed()
    {
        var (t, messenger) = Started();
        using var _ = t;
        t.Step(10);
        int echoes = 0;
        t.Resolve<GlobalModel>().OnMessageToFlutter.Subscribe(m => { if (m == "Activity ready") echoes++; });
        t.Host.FailDeliveries = true;
        messenger.Send("Activity ready");
        // The bridge catches the failure and reports it at ordinary log level, so Send carries on
        // with its own line and the echo.
        Assert.Contains(t.Log.Lines, l => l.Type == LogType.Log && l.Condition.StartsWith("Host message delivery failed: ", StringComparison.Ordinal));
        Assert.Contains("(FlutterTo): Activity ready", t.Conditions);
        Assert.Equal(1, echoes);
    }
}
