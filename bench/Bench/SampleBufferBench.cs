using BenchmarkDotNet.Attributes;
using Corvelan.Lesson.TTS;
using Corvelan.Lesson.TTS.StreamAudioAndLipsync;
using Engine.Injection;

namespace Bench;

/// <summary>
/// One frame's work on the shared buffer at 24 kHz and 60 fps (an audio read of 400 values, a
/// lip-sync read and the front drop of 400 values) against the number of values held, for the
/// segmented buffer and the plain list.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 10, invocationCount: 1)]
public class SampleBufferDropBench
{
    private const int Drop = 400;
    private const int FramesPerInvoke = 1000;
    private StreamAudioBuffer _segmented = null!;
    private ListSampleBuffer _list = null!;
    private readonly float[] _block = new float[Drop];
    private readonly float[] _lip = new float[16];
    private int _pos;

    [Params(10_000, 100_000, 1_000_000, 5_000_000)]
    public int Held;

    [IterationSetup]
    public void Setup()
    {
        var clip = MyAudioClip.Create(new float[Held + Drop * FramesPerInvoke], 24000, 1);
        _segmented = new StreamAudioBuffer();
        _segmented.AddClip(clip);
        _list = new ListSampleBuffer();
        _list.AddClip(clip);
        _pos = 0;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = FramesPerInvoke)]
    public void ListFrame() => Frames(_list, _list);

    [Benchmark(OperationsPerInvoke = FramesPerInvoke)]
    public void SegmentedFrame() => Frames(_segmented, _segmented);

    private void Frames(IStreamAudioBuffer b, ITickable tick)
    {
        for (int i = 0; i < FramesPerInvoke; i++)
        {
            b.AudioSourceRead(_block);
            _pos += Drop;
            b.LipsyncRead(_lip, _pos, _pos);
            tick.Tick();
        }
    }
}
