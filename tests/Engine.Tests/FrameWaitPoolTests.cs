/*
 * Tests the waits handed out by Frames: their frame or time of completion, their cancellation,
 * their reuse and their use from other threads. Awaiting loops record the frame in which they
 * resume while the test advances the runtime with Step. Requests and cancellations made on the
 * main thread count from that moment, while those from another thread are taken up in the next
 * frame, and several tests count frames on that basis. Where a test inspects a wait instead of
 * awaiting it, it mostly turns it into a Task first.
 */
namespace Engine.Tests;

/// <summary>Frame waits and delays are pooled: waiting every frame allocates nothing, and a reused wait is never touched by its earlier use.</summary>
public class FrameWaitPoolTests
{
    [Theory]
    [InlineData(false)]   // frame waits
    [InlineData(true)]    // game-time delays, scaled and unscaled
    public void Waiting_every_frame_allocates_nothing_in_steady_state(bool onGameTime)
    {
        using var t = new TestRuntime();
        using var cts = new CancellationTokenSource();
        int resumed = 0;
        async Task Loop()
        {
            // The two awaits alternate between a wait with a token and one without, so both ways
            // are measured.
            while (!cts.IsCancellationRequested)
            {
                // 0.01 s is shorter than a frame of 1/60 s, so the delays, like the one-frame
                // waits, end in the next frame and the loop resumes once per step.
                await (onGameTime ? Frames.Delay(0.01, cts.Token) : Frames.NextFrame(cts.Token));
                resumed++;
                await (onGameTime ? Frames.DelayUnscaled(0.01) : Frames.WaitFrames(1));
                resumed++;
            }
        }
        var loop = Loop();
        t.Step(10); // warm-up: the loop's state machine and the pooled waits exist now
        // The count covers this thread alone, which suffices because the loop resumes inside Step
        // on the same thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        t.Step(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // 10 warm-up steps and 600 measured ones, with one resume each.
        Assert.Equal(610, resumed);
        // After an even number of resumes the loop is back at its first await, the one that
        // carries the token. The cancellation therefore ends that wait and the loop with it,
        // without another step.
        cts.Cancel();
        Assert.True(loop.IsCanceled);
    }

    [Fact]
    public void A_late_cancellation_of_an_earlier_wait_leaves_the_reused_wait_alone()
    {
        using var t = new TestRuntime();
        using var first = new CancellationTokenSource();
        var log = new List<string>();
        async Task Run()
        {
            await Frames.NextFrame(first.Token);
            log.Add("first " + Time.FrameCount);
            await Frames.WaitFrames(3);   // the pool hands out the same wait again
            log.Add("second " + Time.FrameCount);
        }
        var run = Run();
        t.Step();
        // The first wait ended in frame 1 and the second is already running. If the token were
        // still tied to the pooled object, this would cancel the second wait, which should last
        // until frame 1 + 3 = 4.
        first.Cancel();
        t.Step(3);
        Assert.Equal(new[] { "first 1", "second 4" }, log);
        Assert.True(run.IsCompletedSuccessfully);
    }

    [Fact]
    public void A_cancellation_from_another_thread_ends_the_wait_in_the_next_frame()
    {
        using var t = new TestRuntime();
        using var cts = new CancellationTokenSource();
        var wait = Frames.WaitFrames(100, cts.Token).AsTask();
        var worker = new Thread(() => cts.Cancel());
        worker.Start();
        worker.Join();
        // Cancelling from the worker only leaves a request; the wait ends in the next step, so
        // awaiting code continues on the main thread.
        Assert.False(wait.IsCompleted);
        t.Step();
        Assert.True(wait.IsCanceled);
    }

    [Fact]
    public void Waits_of_several_awaiters_in_one_frame_each_resume_once_in_their_own_frame()
    {
        using var t = new TestRuntime();
        var resumes = new List<(int Id, int Frame)>();
        async Task Waiter(int id, int frames)
        {
            for (int i = 0; i < 3; i++)
            {
                await Frames.WaitFrames(frames);
                resumes.Add((id, Time.FrameCount));
            }
        }
        var all = new[] { Waiter(1, 1), Waiter(2, 2), Waiter(3, 1) };
        t.Step(6);
        Assert.All(all, w => Assert.True(w.IsCompletedSuccessfully));
        // Within a frame the waits complete in the order they were asked for. In frame 2, waiter 2
        // comes first because its wait dates from frame 0, while waiters 1 and 3 asked again in
        // frame 1.
        Assert.Equal(new[] { (1, 1), (3, 1), (2, 2), (1, 2), (3, 2), (1, 3), (3, 3), (2, 4), (2, 6) }, resumes);
    }

    [Fact]
    public void A_wait_asked_for_on_another_thread_is_counted_and_completed_on_the_main_thread()
    {
        using var t = new TestRuntime();
        Task? wait = null;
        var worker = new Thread(() => wait = Frames.WaitFrames(2).AsTask());
        worker.Start();
        worker.Join();
        t.Step();   // picked up in this frame's intake: due two frames later
        Assert.False(wait!.IsCompleted);
        t.Step();
        Assert.False(wait.IsCompleted);
        t.Step();
        Assert.True(wait.IsCompletedSuccessfully);
    }

    /// <summary>
    /// The second number is the frame expected for completion, with -1 standing for a delay still
    /// pending after 20 steps.
    /// </summary>
    [Theory]
    [InlineData(0.0, 1)]      // due now: the next frame's timer phase
    [InlineData(0.05, 3)]     // 3 frames of 1/60 s reach 0.05 s
    [InlineData(0.1, 6)]
    [InlineData(-1.0, -1)]    // a negative time never comes
    [InlineData(double.PositiveInfinity, -1)]
    public void A_delay_completes_in_the_first_frame_that_reaches_its_time(double seconds, int frame)
    {
        using var t = new TestRuntime();
        int doneAt = -1;
        async Task Wait()
        {
            await Frames.Delay(seconds);
            doneAt = Time.FrameCount;
        }
        var wait = Wait();
        t.Step(20);
        Assert.Equal(frame, doneAt);
        Assert.Equal(frame > 0, wait.IsCompletedSuccessfully);
    }

    [Fact]
    public void A_cancelled_delay_ends_at_once_on_the_main_thread_and_in_the_next_frame_from_another()
    {
        using var t = new TestRuntime();
        using var here = new CancellationTokenSource();
        using var there = new CancellationTokenSource();
        var cancelledHere = Frames.Delay(10, here.Token).AsTask();
        var cancelledThere = Frames.Delay(10, there.Token).AsTask();
        here.Cancel();
        Assert.True(cancelledHere.IsCanceled);
        var worker = new Thread(() => there.Cancel());
        worker.Start();
        worker.Join();
        Assert.False(cancelledThere.IsCompleted);
        t.Step();
        Assert.True(cancelledThere.IsCanceled);
        // the reused wait serves a later delay untouched by the earlier cancellations
        var later = Frames.Delay(0.02).AsTask();
        // One frame of 1/60 s falls short of 0.02 s, and the second brings about 0.033 s.
        t.Step(2);
        Assert.True(later.IsCompletedSuccessfully);
    }

    [Fact]
    public void A_delay_asked_for_on_another_thread_is_timed_and_completed_on_the_main_thread()
    {
        using var t = new TestRuntime();
        Task? wait = null;
        var worker = new Thread(() => wait = Frames.Delay(0.03).AsTask());
        worker.Start();
        worker.Join();
        // Timing starts in frame 1, not at the call. Frame 2 brings about 0.017 s, and frame 3
        // about 0.033 s, which passes 0.03 s.
        t.Step();   // picked up in this frame's intake: due 0.03 s of game time later
        Assert.False(wait!.IsCompleted);
        t.Step();
        Assert.False(wait.IsCompleted);
        t.Step();
        Assert.True(wait.IsCompletedSuccessfully);
    }
}
