using BenchmarkDotNet.Running;

if (args.Length > 0 && args[0] == "speech-latency")
{
    Bench.SpeechLatency.Run();
    return;
}

if (args.Length > 0 && args[0] == "audio-latency")
{
    Bench.AudioLatency.Run(args.Skip(1).ToArray());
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

BenchmarkSwitcher.FromAssembly(typeof(Bench.FrameLoopBench).Assembly).Run(args);
