/*
 * Verifies the order of work inside a frame and the frame in which a delayed value arrives. A
 * component, a ticker and an R3 subscription append to one shared list, so the list shows their
 * order within each frame as well as the frame numbers. Frames advance only through Step.
 */
using R3;

namespace Engine.Tests;

/// <summary>R3's frame-based operators run at one stated point of the frame: the first per-frame hook, before component updates.</summary>
public class FrameProviderTests
{
    private sealed class Logger : Component
    {
        public List<string> Log = null!;
        protected override void Update() => Log.Add("update " + Time.FrameCount);
    }

    private sealed class Hook(List<string> log) : IFrameTicker
    {
        public void Tick() => log.Add("hook " + Time.FrameCount);
    }

    [Fact]
    public void Frame_operators_run_before_the_other_hooks_and_the_updates_of_their_frame()
    {
        using var t = new TestRuntime();
        var log = new List<string>();
        t.Rt.Loop.AddTicker(new Hook(log));
        new GameObject("logger").AddComponent<Logger>().Log = log;
        t.Step();   // the logger starts
        log.Clear();
        // Subscribed after the hook was added and the logger had started, yet expected first: the
        // place in the frame does not depend on the order of registration.
        using var every = Observable.EveryUpdate().Subscribe(_ => log.Add("r3 " + Time.FrameCount));
        t.Step(2);
        Assert.Equal(new[] { "r3 2", "hook 2", "update 2", "r3 3", "hook 3", "update 3" }, log);
    }

    [Fact]
    public void A_finished_operator_stops_and_a_delayed_value_arrives_in_its_frame()
    {
        using var t = new TestRuntime();
        var seen = new List<int>();
        // Subscribed in frame 0, so a delay of 3 frames delivers in frame 3; the frames after it
        // must add nothing.
        using var sub = Observable.Return(7).DelayFrame(3).Subscribe(v => seen.Add(Time.FrameCount));
        t.Step(2);
        Assert.Empty(seen);
        t.Step(5);
        Assert.Equal(new[] { 3 }, seen);
    }
}
