using System.Diagnostics;
using System.Globalization;
using Engine;

namespace Bench;

/// <summary>
/// The desktop program with nothing to do (no host): the CPU share it uses once started (goal
/// headless: under 2 % of one core), how far its frame intervals stray from the target (goal: within
/// 1 ms) and the bytes its main thread allocates per frame, rendering included (goal: 0). The
/// program runs in this process, so its frames are timed and weighed from inside.
/// Options after the seconds go to the program; --window runs it in its window instead of headless
/// (under a virtual display: xvfb-run), so --window --scene lesson-sample weighs rendered frames of
/// the lesson view.
/// Run: dotnet run -c Release --project bench/Bench -- idle-cost [seconds] [--window] [program options]
/// </summary>
public static class IdleCost
{
    private const double SettleSeconds = 5;

    private sealed class FrameClock : IFrameTicker
    {
        public readonly long[] Starts = new long[200_000];
        public readonly long[] Allocated = new long[200_000];
        public int Count;
        public void Tick()
        {
            if (Count >= Starts.Length) return;
            Starts[Count] = Stopwatch.GetTimestamp();
            Allocated[Count++] = GC.GetAllocatedBytesForCurrentThread();
        }
    }

    public static void Run(string[] args)
    {
        double seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 30;
        var self = Process.GetCurrentProcess();
        var frames = new FrameClock();
        TimeSpan cpuStart = default, cpuEnd = default;
        long wallStart = 0, wallEnd = 0;
        int firstFrame = 0, lastFrame = 0;
        var measurer = new Thread(() =>
        {
            EngineRuntime? rt;
            while ((rt = EngineRuntime.Current) == null) Thread.Sleep(10);
            rt.PostToMainThread(() => rt.Loop.AddTicker(frames));
            Thread.Sleep(TimeSpan.FromSeconds(SettleSeconds));
            self.Refresh();
            cpuStart = self.TotalProcessorTime; wallStart = Stopwatch.GetTimestamp(); firstFrame = Volatile.Read(ref frames.Count);
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            self.Refresh();
            cpuEnd = self.TotalProcessorTime; wallEnd = Stopwatch.GetTimestamp(); lastFrame = Volatile.Read(ref frames.Count);
        }) { IsBackground = true, Name = "Idle measurer" };
        measurer.Start();
        // The program stops itself a few seconds after the measurement ends.
        int total = (int)((seconds + SettleSeconds + 5) * 60);
        bool window = args.Skip(1).Contains("--window");
        string[] options = [.. window ? Array.Empty<string>() : ["--headless"], "--host", "none", "--log-level", "warning",
            "--frames", total.ToString(CultureInfo.InvariantCulture), .. args.Skip(1).Where(a => a != "--window")];
        var run = new Thread(() => Vantor.Desktop.Program.Main(options)) { Name = "Program" };
        run.Start();
        measurer.Join();
        run.Join();

        double wall = Stopwatch.GetElapsedTime(wallStart, wallEnd).TotalSeconds;
        double cpu = (cpuEnd - cpuStart).TotalSeconds;
        Console.WriteLine($"Idle {(window ? "windowed" : "headless")} run ({string.Join(' ', options)}), measured over {wall:F1} s after {SettleSeconds} s of start-up:");
        Console.WriteLine($"  CPU share      {cpu / wall * 100,7:F2} % of one core   (goal headless: under 2 %)");
        var errors = new List<double>();
        double target = 1000.0 / 60;
        for (int i = firstFrame + 1; i < lastFrame; i++)
            errors.Add(Stopwatch.GetElapsedTime(frames.Starts[i - 1], frames.Starts[i]).TotalMilliseconds - target);
        if (errors.Count == 0) { Console.WriteLine("  no frames timed"); return; }
        var abs = errors.Select(Math.Abs).OrderBy(e => e).ToArray();
        double P(double q) => abs[Math.Min(abs.Length - 1, (int)(q * abs.Length))];
        Console.WriteLine($"  frames         {errors.Count,7}   mean interval {errors.Average() + target:F3} ms (target {target:F3} ms)");
        var bytes = new List<long>();
        for (int i = firstFrame + 1; i < lastFrame; i++) bytes.Add(frames.Allocated[i] - frames.Allocated[i - 1]);
        Console.WriteLine($"  main-thread bytes per frame: mean {bytes.Average():F1}, max {bytes.Max()}, frames with none {bytes.Count(b => b == 0) * 100.0 / bytes.Count:F1} %   (goal: 0)");
        Console.WriteLine("  worst intervals (ms): " + string.Join(' ', errors.OrderByDescending(Math.Abs).Take(12).Select(e => (e + target).ToString("F2", CultureInfo.InvariantCulture))));
        Console.WriteLine($"  |interval - target|  p50 {P(0.5):F3} ms  p99 {P(0.99):F3} ms  max {abs[^1]:F3} ms; within 1 ms: {abs.Count(e => e <= 1.0) * 100.0 / abs.Length:F2} %   (goal: within 1 ms)");
    }
}
