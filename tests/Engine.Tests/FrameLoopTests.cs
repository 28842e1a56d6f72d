/*
 * Pins down when code that awaits frames, game time, tasks or reactive values continues, together
 * with the logging and screen orientation rules of the runtime. Each test creates a TestRuntime,
 * which serves as the current engine behind static calls such as Frames, Time and Screen, and
 * drives it by hand with Step. Nothing advances between steps, so a test can assert the exact
 * frame in which something happens, and anything seen without a step happened inside the call
 * before it.
 */
using R3;

namespace Engine.Tests;

public class FrameLoopTests
{
    [Fact]
    public void Wait_of_n_frames_from_frame_N_resumes_in_frame_N_plus_n()
    {
        using var t = new TestRuntime();
        // Starting at frame 3 rather than 0 shows that the wait counts from the frame it was asked
        // for: 3 + 2 = 5, with nothing yet in frame 4.
        t.Step(3);
        int resumedAt = -1;
        async Task Run() { await Frames.WaitFrames(2); resumedAt = Time.FrameCount; }
        int start = Time.FrameCount;
        var task = Run();
        t.Step();
        Assert.Equal(-1, resumedAt);
        t.Step();
        Assert.Equal(start + 2, resumedAt);
        Assert.True(task.IsCompletedSuccessfully);
    }

    [Fact]
    public void Frame_wait_cancellation_ends_the_wait()
    {
        using var t = new TestRuntime();
        using var cts = new CancellationTokenSource();
        var task = Frames.WaitFrames(10, cts.Token);
        cts.Cancel();
        t.Step();
        Assert.True(task.IsCanceled);
    }

    [Fact]
    public void Shutting_down_cancels_every_frame_wait_even_when_an_awaiter_waits_again()
    {
        // No using here, because Dispose is the act under test and the assertions must run after
        // it.
        var t = new TestRuntime();
        int cancelled = 0;
        // a loop that treats a cancelled wait as a reason to wait once more, as run loops do
        async Task Loop()
        {
            // Two rounds at most: the first wait is cancelled by the shutdown, and the catch leads
            // to a second one that is asked for while Dispose is still running.
            for (int i = 0; i < 2; i++)
            {
                try { await Frames.WaitFrames(100); }
                catch (OperationCanceledException) { cancelled++; }
            }
        }
        var loops = new[] { Loop(), Loop() };
        t.Step();
        t.Dispose();
        // One cancellation for each of the two loops. A count of 4 would mean that the waits asked
        // for during the shutdown were cancelled as well.
        Assert.Equal(2, cancelled);
        Assert.Null(EngineRuntime.Current);
    }

    [Fact]
    public void Scaled_delay_stands_still_at_time_scale_zero()
    {
        using var t = new TestRuntime();
        var task = Frames.Delay(0.5);
        t.Step(10, 0.02f); // 0.2 s
        Time.TimeScale = 0;
        t.Step(100, 0.02f); // 2 s of frames, no game time
        Assert.False(task.IsCompleted);
        Time.TimeScale = 1;
        // 0.2 s had passed before the pause, and 16 frames of 0.02 s add 0.32 s, which makes 0.52
        // s and passes the 0.5 s asked for. The frame count still includes the frames at scale
        // zero: 10 + 100 + 16 = 126.
        t.Step(16, 0.02f);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(126, Time.FrameCount);
    }

    [Fact]
    public void Awaiting_the_first_matching_value_continues_inside_the_setter()
    {
        using var t = new TestRuntime();
        var prop = new ReactiveProperty<int>(0);
        var log = new List<string>();
        async Task Run() { var v = await prop.FirstValueAsync(x => x > 1); log.Add("continued " + v); }
        // Run executes synchronously up to its await, so the wait is already subscribed when the
        // setters below are called.
        Run().Forget();
        prop.Value = 1;
        log.Add("before 2");
        // The first value above 1. The awaiting method continues before this assignment returns,
        // so its log entry lands between the two written here; code that sets a property must
        // expect awaiters to run in the middle of it.
        prop.Value = 2;
        log.Add("after 2");
        Assert.Equal(new[] { "before 2", "continued 2", "after 2" }, log);
    }

    [Fact]
    public void Completion_from_a_pool_thread_resumes_on_the_main_thread_at_the_next_frame()
    {
        using var t = new TestRuntime();
        var tcs = new TaskCompletionSource();
        int? thread = null;
        int frame = -1;
        async Task Run() { await tcs.Task; thread = Environment.CurrentManagedThreadId; frame = Time.FrameCount; }
        var run = Run();
        var worker = new Thread(() => tcs.SetResult());
        worker.Start();
        // Joining makes sure the result is set before the check. A TaskCompletionSource created
        // without options may run a continuation inline on the thread that sets the result, so a
        // null here shows that the continuation was queued for the main thread instead.
        worker.Join();
        Assert.Null(thread);
        t.Step();
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.Equal(1, frame);
        Assert.True(run.IsCompletedSuccessfully);
    }

    [Fact]
    public void Reactive_properties_keep_the_semantics_the_system_relies_on()
    {
        using var t = new TestRuntime();
        var prop = new ReactiveProperty<string?>("a");
        var seen = new List<string>();
        prop.Subscribe(v => seen.Add("1:" + v));
        prop.Subscribe(v => seen.Add("2:" + v));
        prop.Value = "a"; // equal: nobody notified
        prop.Value = "b";
        // Each subscriber receives the current value on subscribing, and later changes reach them
        // in the order they subscribed.
        Assert.Equal(new[] { "1:a", "2:a", "1:b", "2:b" }, seen);
    }

    [Fact]
    public void Forget_writes_failures_at_exception_level_and_ignores_cancellation()
    {
        using var t = new TestRuntime();
        Task.FromException(new InvalidOperationException("boom")).Forget();
        Task.FromCanceled(new CancellationToken(true)).Forget();
        Assert.Single(t.Log.Lines, l => l.Type == LogType.Exception && l.Condition.Contains("boom"));
        Assert.DoesNotContain(t.Log.Lines, l => l.Condition.Contains("Cancel"));
    }

    [Fact]
    public void Orientation_accepts_only_concrete_named_values()
    {
        using var t = new TestRuntime();
        var changes = new List<ScreenOrientation>();
        t.Rt.Screen.OrientationChanged += changes.Add;
        // Raises the one expected change, so this runtime does not start out in LandscapeLeft.
        Screen.Orientation = ScreenOrientation.LandscapeLeft;
        Screen.Orientation = ScreenOrientation.Unknown;
        // An enum cast accepts any number, so an undefined value has to be caught at run time.
        // Like Unknown it leaves the orientation alone, raises no event and logs one warning.
        Screen.Orientation = (ScreenOrientation)42;
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.Orientation);
        Assert.Equal(new[] { ScreenOrientation.LandscapeLeft }, changes);
        Assert.Equal(2, t.Log.Lines.Count(l => l.Type == LogType.Warning));
    }

    /// <summary>
    /// A width greater than the height means landscape; the 600 by 600 row shows that a square
    /// counts as portrait.
    /// </summary>
    [Theory]
    [InlineData(975, 450, ScreenOrientation.LandscapeLeft, ScreenOrientation.Portrait)]
    [InlineData(450, 975, ScreenOrientation.Portrait, ScreenOrientation.LandscapeLeft)]
    [InlineData(600, 600, ScreenOrientation.Portrait, ScreenOrientation.LandscapeLeft)]
    public void The_starting_orientation_follows_the_shape_so_the_other_one_turns_the_screen(int width, int height, ScreenOrientation shape, ScreenOrientation other)
    {
        using var t = new TestRuntime();
        var changes = new List<ScreenOrientation>();
        t.Rt.Screen.OrientationChanged += changes.Add;
        t.Rt.Screen.SetStartSize(width, height);
        Assert.Equal(shape, Screen.Orientation);
        Assert.Empty(changes);
        // Assigning the orientation already in force raises nothing, which is why three
        // assignments give only two changes.
        Screen.Orientation = shape;
        Screen.Orientation = other;
        Screen.Orientation = shape;
        Assert.Equal(new[] { other, shape }, changes);
    }

    [Fact]
    public void R3_timers_run_on_scaled_game_time()
    {
        using var t = new TestRuntime();
        int fired = 0;
        using var sub = Observable.Timer(TimeSpan.FromSeconds(0.1)).Subscribe(_ => fired++);
        Time.TimeScale = 0;
        t.Step(30);
        Assert.Equal(0, fired);
        Time.TimeScale = 1;
        // Seven frames of 1/60 s come to about 0.117 s, past the 0.1 s of the timer, whereas the
        // 30 frames at scale zero added nothing.
        t.Step(7);
        Assert.Equal(1, fired);
    }
}
