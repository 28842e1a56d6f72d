using BenchmarkDotNet.Attributes;
using Corvelan.Lesson.TTS;

namespace Bench;

/// <summary>
/// Main-thread cost of the speech chain: one frame while a reply streams (a text piece every twelve
/// frames, 200 ms of audio back per piece, so audio arrives as fast as it plays, a bubble end every 60 frames, audio pulled in real-time
/// proportion), and the path of one chunk from its socket event to its first sample pulled.
/// </summary>
[MemoryDiagnoser]
public class SpeechChainBench
{
    private const int FramesPerSecond = 60;
    private SpeechChainRig _rig = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _rig = new SpeechChainRig();
        // A bubble waiting for audio, so that chunks have somewhere to go.
        _rig.Rx.SendStreamText.Execute("open");
        _rig.Rt.Step(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _rig.Dispose();

    /// <summary>One second of streaming frames; the result is per frame.</summary>
    [Benchmark(OperationsPerInvoke = FramesPerSecond)]
    public void StreamingFrame()
    {
        for (int i = 0; i < FramesPerSecond; i++)
        {
            if (_frame % 12 == 0) _rig.Rx.SendStreamText.Execute("piece ");
            if (_frame % 60 == 59) _rig.Rx.NotifyStreamTextBubbleEnd.Execute("m");
            _frame++;
            _rig.Rt.Step(1f / FramesPerSecond);
            // 400 frames of audio per 1/60 s, in whole blocks.
            _rig.Device.Pump(_frame % 2 == 0 ? 2 : 1);
        }
    }

    /// <summary>A chunk's socket event on idle playback (parse, decode, append, start) and the block that pulls its first sample.</summary>
    [Benchmark]
    public int ChunkToFirstSamplePulled()
    {
        _rig.Get<Corvelan.Lesson.TTS.StreamAudioAndLipsync.IStreamAudioAndLipsync>().Reset();
        _rig.Get<ITtsAudioConsumer>().Reset();
        _rig.Service.DeliverChunk(_rig.Service.StreamId!);
        _rig.Device.Pump(1);
        return _rig.Source.TimeSamples;
    }
}
