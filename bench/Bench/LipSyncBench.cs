using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Audio;
using Engine.LipSync;

namespace Bench;

/// <summary>
/// Cost of the lip-sync package's per-block and per-frame work on an avatar rigged with the preset:
/// one analysis (reading a block of 512 values and the silence analyser's 512 values of look-ahead,
/// the level, the silence check and the viseme request), and one frame of the queue processor
/// (advancing the requests and writing the jaw and the shapes). The reader copies from a recording
/// of tone bursts and pauses, as the lesson's reader copies from the shared sample buffer.
/// </summary>
[MemoryDiagnoser]
public class LipSyncBench
{
    private EngineRuntime _rt = null!;
    private LipSyncAnalyser _analyser = null!;
    private QueueProcessor _queue = null!;
    private float[] _signal = null!;
    private int _at;

    [GlobalSetup]
    public void Setup()
    {
        _rt = EngineRuntime.Create(new EngineOptions { ConsoleLevel = LogType.Error });
        var avatar = new GameObject("Avatar");
        var source = avatar.AddComponent<AudioSource>();
        LipSyncBenchAvatar.Rig(avatar, source);
        _analyser = avatar.GetComponent<LipSyncAnalyser>()!;
        _queue = avatar.GetComponent<QueueProcessor>()!;
        _signal = ToneBursts.Make(24000, 20, seed: 3).Samples;
        _analyser.SampleReader = Read;
        _rt.Step();
        for (int i = 0; i < 2000; i++) Frame();
    }

    private bool Read(float[] data, int playhead)
    {
        int n = Math.Min(data.Length, _signal.Length - _at);
        _signal.AsSpan(_at, n).CopyTo(data);
        data.AsSpan(n).Clear();
        _at = (_at + 400) % (_signal.Length - 2048);
        return true;
    }

    [Benchmark(Description = "analysis of one block (512 + 512 look-ahead)")]
    public void AnalyseBlock() => _analyser.Analyse();

    [Benchmark(Description = "queue processor, one frame")]
    public void ProcessFrame() => _queue.Process(1f / 60f);

    private void Frame()
    {
        _analyser.Analyse();
        _queue.Process(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _rt.Dispose();
}
