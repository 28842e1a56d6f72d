using System.Diagnostics;
using System.Numerics;
using Corvelan.Lesson.TTS;
using Corvelan.Lesson.TTS.StreamAudioAndLipsync;
using Engine;
using Engine.Audio;

namespace Bench;

/// <summary>
/// Offset between sound and mouth through the lesson's playback chain (the playback front, the shared
/// sample buffer, the looping streamed source and the lip-sync feed into the preset-rigged analyser),
/// with the paced virtual audio device on its own thread and frames in real time at 60 Hz. The signal
/// is a script of tone bursts and silences added as one clip. For each burst:
/// - open: from its first sample reaching the listener (the device's output) to the first frame whose
///   jaw has left the rest pose;
/// - close: from its last sample reaching the listener to the first frame whose jaw is back at rest;
/// - half open: from its first sample reaching the listener to the first frame whose jaw has reached
///   half of the burst's peak opening (what a viewer sees as the mouth opening);
/// - half closed: from its last sample reaching the listener to the first frame, after the last one at
///   half of the peak or more, whose jaw is below half of the peak.
/// Negative values mean the mouth moved before the sound was heard (the analyser reads ahead of the
/// playhead). The same script runs twice in one process: first as reference with the analyser's reader
/// handed the playhead itself, then as the lesson runs, with the reading that leads the playhead.
/// Run: dotnet run -c Release --project bench/Bench -- lipsync-latency [bursts]
/// </summary>
public static class LipSyncLatency
{
    private const int Rate = SpeechChainRig.SampleRate, Block = SpeechChainRig.BlockFrames;
    private const float RestDegrees = 0.05f;

    // Written by the audio thread only; read after it has stopped.
    private static long[] _blockTicks = Array.Empty<long>();
    private static long _blocks;
    private static long _firstSoundFrame = -1;

    public static void Run(string[] args)
    {
        int count = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 40;
        var script = ToneBursts.Make(Rate, count, seed: 7);
        Console.WriteLine($"Sound-to-mouth offset, {script.Bursts.Length} tone bursts at {Rate} Hz, blocks of {Block} frames, paced device, 60 Hz frames:");
        Measure(script, leadsPlayhead: false);
        Measure(script, leadsPlayhead: true);
    }

    private static void Measure(ToneBursts script, bool leadsPlayhead)
    {
        double seconds = script.Samples.Length / (double)Rate + 3;
        _blockTicks = new long[(int)(seconds * Rate / Block) + 1000];
        _blocks = 0;
        _firstSoundFrame = -1;

        Transform jaw = null!;
        using var rig = new SpeechChainRig(new PacedAudioDevice(OnOutput), (avatar, source) => jaw = LipSyncBenchAvatar.Rig(avatar, source));
        var rest = jaw.LocalRotation;
        if (!leadsPlayhead)
        {
            var analyser = rig.Avatar.GetComponent<Engine.LipSync.LipSyncAnalyser>()!;
            var source = analyser.AudioSource!;
            var leading = analyser.SampleReader;
            analyser.SampleReader = (data, _) => leading(data, source.TimeSamples);
        }
        var frames = new List<(long Ticks, float Jaw)>((int)(seconds * 70));
        rig.Get<IStreamAudioAndLipsync>().AddClip(MyAudioClip.Create(script.Samples, Rate, 1), out _, out _);
        var clock = Stopwatch.StartNew();
        rig.Rt.RunRealtime(() =>
        {
            frames.Add((Stopwatch.GetTimestamp(), Angle(rest, jaw.LocalRotation)));
            return clock.Elapsed.TotalSeconds < seconds;
        });
        AudioSystem.Shutdown();

        if (_firstSoundFrame < 0) { Console.WriteLine("no sound reached the device"); return; }
        long clipStart = _firstSoundFrame - script.Bursts[0].Start;
        double Heard(int clipSample)
        {
            long f = clipStart + clipSample;
            long b = Math.Min(f / Block, Volatile.Read(ref _blocks) - 1);
            return _blockTicks[b] / (double)Stopwatch.Frequency - (Block - f % Block) / (double)Rate;
        }
        double T(long ticks) => ticks / (double)Stopwatch.Frequency;

        var open = new List<double>();
        var close = new List<double>();
        var halfOpen = new List<double>();
        var halfClose = new List<double>();
        for (int i = 0; i < script.Bursts.Length; i++)
        {
            double on = Heard(script.Bursts[i].Start), off = Heard(script.Bursts[i].End);
            double prevOff = i > 0 ? Heard(script.Bursts[i - 1].End) : on - 0.3;
            double nextOn = i + 1 < script.Bursts.Length ? Heard(script.Bursts[i + 1].Start) : off + 1;
            // Opening: the first open frame after the previous burst's closing window began.
            var opened = frames.FirstOrDefault(f => T(f.Ticks) > (prevOff + on) / 2 && f.Jaw > RestDegrees);
            if (opened.Ticks == 0 || T(opened.Ticks) > off) continue;
            open.Add((T(opened.Ticks) - on) * 1000);
            // Closing: the first shut frame after the last open frame before the next burst.
            var lastOpen = frames.LastOrDefault(f => T(f.Ticks) < (off + nextOn) / 2 && f.Jaw > RestDegrees);
            var shut = frames.FirstOrDefault(f => f.Ticks > lastOpen.Ticks && f.Jaw <= RestDegrees);
            if (shut.Ticks != 0) close.Add((T(shut.Ticks) - off) * 1000);

            // Half of the peak: the peak of this burst's window, between the midpoints to its neighbours.
            double from = (prevOff + on) / 2, to = (off + nextOn) / 2;
            var window = frames.Where(f => T(f.Ticks) > from && T(f.Ticks) < to).ToList();
            float peak = window.Count > 0 ? window.Max(f => f.Jaw) : 0f;
            if (peak <= RestDegrees) continue;
            int firstHalf = window.FindIndex(f => f.Jaw >= peak / 2);
            int lastHalf = window.FindLastIndex(f => f.Jaw >= peak / 2);
            halfOpen.Add((T(window[firstHalf].Ticks) - on) * 1000);
            if (lastHalf + 1 < window.Count) halfClose.Add((T(window[lastHalf + 1].Ticks) - off) * 1000);
        }
        Console.WriteLine(leadsPlayhead ? "reading ahead of the playhead (as in the lesson):" : "reference, reading at the playhead:");
        Report("burst start to mouth opening", open, 45);
        Report("burst end to mouth shut", close, 100);
        Report("burst start to half open", halfOpen, 45, -125);
        Report("burst end to below half", halfClose, 100, -100);
    }

    private static void OnOutput(ReadOnlySpan<float> data, int channels)
    {
        long b = _blocks;
        if (b < _blockTicks.Length) _blockTicks[b] = Stopwatch.GetTimestamp();
        if (_firstSoundFrame < 0)
            for (int i = 0; i < data.Length; i++)
                if (MathF.Abs(data[i]) > 1e-4f) { _firstSoundFrame = b * Block + i / channels; break; }
        Volatile.Write(ref _blocks, b + 1);
    }

    /// <summary>One row; "within" counts the values from <paramref name="earliest"/> to <paramref name="goal"/> ms.</summary>
    private static void Report(string what, List<double> ms, double goal, double earliest = double.NegativeInfinity)
    {
        if (ms.Count == 0) { Console.WriteLine($"  {what}: no events"); return; }
        ms.Sort();
        double P(double q) => ms[Math.Min(ms.Count - 1, (int)(q * ms.Count))];
        int within = ms.Count(v => v <= goal && v >= earliest);
        string range = double.IsNegativeInfinity(earliest) ? $"{goal} ms" : $"{earliest} to {goal} ms";
        Console.WriteLine($"  {what,-30} n {ms.Count,3}  min {ms[0],7:F1}  p50 {P(0.5),7:F1}  p90 {P(0.9),7:F1}  max {ms[^1],7:F1} ms; within {range}: {within}/{ms.Count}");
    }

    private static float Angle(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0f, 1f)) * 180f / MathF.PI;
}
