/*
 * Picks what to run from the first argument, matched case-sensitively. A named measure runs alone
 * and returns, so the benchmark switcher never sees its name. Any other arguments, or none, reach
 * the switcher unchanged.
 */
using BenchmarkDotNet.Running;

// Measures that run in real time or over a long stretch, by name; anything else goes to BenchmarkDotNet.
var measures = new Dictionary<string, Action<string[]>>(StringComparer.Ordinal)
{
    ["speech-latency"] = _ => Bench.SpeechLatency.Run(),
    ["lipsync-latency"] = rest => Bench.LipSyncLatency.Run(rest),
    ["speech-held"] = _ => Bench.SpeechHeldAudio.Run(),
    ["host-input"] = _ => Bench.HostInputMemory.Run(),
    ["lesson-frame"] = _ => Bench.LessonFrameMeasure.Run(),
    ["audio-latency"] = rest => Bench.AudioLatency.Run(rest),
    ["startup"] = rest => Bench.StartupMeasure.Run(rest),
    ["lesson-load"] = _ => Bench.LessonLoadMeasure.Run(),
    ["deformation"] = rest => Bench.DeformationMeasure.Run(rest),
    ["window-cpu"] = rest => Bench.WindowCpu.Run(rest),
};

if (args.Length > 0 && measures.TryGetValue(args[0], out var measure))
{
    // The measure's own name is cut off, so its first option arrives as args[0].
    measure(args.Skip(1).ToArray());
    return;
}

if (args.Length > 0 && args[0] == "content-load")
{
    Bench.ContentLoad.Run();
    return;
}

if (args.Length > 0 && args[0] == "idle-cost")
{
    Bench.IdleCost.Run(args.Skip(1).ToArray());
    return;
}

if (args.Length > 0 && args[0] == "soak")
{
    Bench.Soak.Run(args.Skip(1).ToArray());
    return;
}

// The type only locates the assembly; the switcher picks among the benchmark classes in it.
BenchmarkSwitcher.FromAssembly(typeof(Bench.FrameLoopBench).Assembly).Run(args);
