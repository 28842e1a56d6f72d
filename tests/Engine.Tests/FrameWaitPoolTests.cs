namespace Engine.Tests;

/// <summary>Frame waits are pooled: waiting every frame allocates nothing, and a reused wait is never touched by its earlier use.</summary>
public class FrameWaitPoolTests
{
    [Fact]
    public void Waiting_every_frame_allocates_nothing_in_steady_state()
    {
        using var t = new TestRuntime();
        using var cts = new CancellationTokenSource();
        int resumed = 0;
        async Task Loop()
        {
            while (!cts.IsCancellationRequested)
            {
                await Frames.NextFrame(cts.Token);
                resumed++;
                await Frames.WaitFrames(1);
                resumed++;
            }
        }
        var loop = Loop();
        t.Step(10); // warm-up: the loop's state machine and the pooled waits exist now
        long before = GC.GetAllocatedBytesForCurrentThread();
        t.Step(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal(610, resumed);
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
}
