using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Bench.FrameLoopBench).Assembly).Run(args);
