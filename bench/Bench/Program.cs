using BenchmarkDotNet.Running;

if (args.Length > 0 && args[0] == "speech-latency")
{
    Bench.SpeechLatency.Run();
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Bench.FrameLoopBench).Assembly).Run(args);
