using BenchmarkDotNet.Attributes;

namespace Bench;

/// <summary>
/// Main-thread cost of one frame of the running lesson while the tutor speaks (a text piece every
/// twelve frames answered with 200 ms of audio, a bubble end every 60 frames, audio pulled in real
/// time), with the sample avatar's skinning and blend shapes; and LoadActivity to "Activity ready"
/// with the package already at hand.
/// </summary>
[MemoryDiagnoser]
public class LessonBench
{
    private const int FramesPerSecond = 60;
    private LessonRig _rig = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _rig = new LessonRig();
        _rig.LoadLesson();
        _rig.Rx.SendStreamText.Execute("Hello there. ");
        _rig.Rt.Step(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _rig.Dispose();

    /// <summary>One second of speaking frames; the result is per frame.</summary>
    [Benchmark(OperationsPerInvoke = FramesPerSecond)]
    public void SpeakingFrame()
    {
        for (int i = 0; i < FramesPerSecond; i++)
        {
            if (_frame % 12 == 0) _rig.Rx.SendStreamText.Execute("piece ");
            if (_frame % 60 == 59) _rig.Rx.NotifyStreamTextBubbleEnd.Execute("m");
            _rig.Frame(_frame++);
        }
    }
}

/// <summary>LoadActivity to "Activity ready" with a warm cache (the frames stepped in between included); each load is unloaded afterwards, outside the measure.</summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class LessonLoadBench
{
    private LessonRig _rig = null!;

    [GlobalSetup]
    public void Setup()
    {
        _rig = new LessonRig();
        _rig.LoadLesson();
        _rig.UnloadLesson();
    }

    [GlobalCleanup]
    public void Cleanup() => _rig.Dispose();

    [IterationCleanup]
    public void Unload() => _rig.UnloadLesson();

    [Benchmark]
    public int LoadActivityToReady() => _rig.LoadLesson();
}
