using System.Diagnostics;
using System.Globalization;

namespace Bench;

/// <summary>
/// Runs the desktop program headless with nothing to do (no host, no speech) for a number of
/// minutes and prints, at every sample, the managed heap after a full compacting collection beside
/// the process's resident set, so that growth of either shows. Also prints the CPU share of the run.
/// Arguments after the first two go to the program (--window: in its window rather than headless) (for instance --scene lesson-sample, which loads the
/// tutor with its avatar and lesson but, with no host, says nothing).
/// Run: dotnet run -c Release --project bench/Bench -- soak [minutes] [sample-seconds] [program options]
/// </summary>
public static class Soak
{
    public static void Run(string[] args)
    {
        double minutes = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 20;
        double every = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 60;
        int frames = (int)(minutes * 60 * 60);
        var self = Process.GetCurrentProcess();
        var clock = Stopwatch.StartNew();
        using var stop = new ManualResetEventSlim();
        Console.WriteLine($"Soak: {minutes} min, a sample every {every} s");
        Console.WriteLine("   min   managed heap (MB)   RSS (MB)   CPU share since last");
        var sampler = new Thread(() =>
        {
            var lastCpu = self.TotalProcessorTime;
            var lastWall = clock.Elapsed;
            for (int n = 0; !stop.Wait(n == 0 ? TimeSpan.FromSeconds(5) : TimeSpan.FromSeconds(every)); n++)
            {
                GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
                GC.WaitForPendingFinalizers();
                long heap = GC.GetTotalMemory(forceFullCollection: true);
                self.Refresh();
                var cpu = self.TotalProcessorTime;
                var wall = clock.Elapsed;
                double share = (cpu - lastCpu).TotalSeconds / Math.Max(1e-9, (wall - lastWall).TotalSeconds);
                lastCpu = cpu; lastWall = wall;
                Console.WriteLine($"{wall.TotalMinutes,6:F1}   {heap / 1048576.0,17:F2}   {self.WorkingSet64 / 1048576.0,8:F1}   {share * 100,6:F2} %");
            }
        }) { IsBackground = true, Name = "Soak sampler" };
        sampler.Start();
        // --window runs the program in its window (under a virtual display on a machine without one).
        bool window = args.Skip(2).Contains("--window");
        string[] options = [.. window ? Array.Empty<string>() : ["--headless"], "--host", "none", "--log-level", "warning",
            "--frames", frames.ToString(CultureInfo.InvariantCulture), .. args.Skip(2).Where(a => a != "--window")];
        Console.WriteLine("Program options: " + string.Join(' ', options));
        int code = Vantor.Desktop.Program.Main(options);
        stop.Set();
        sampler.Join();
        self.Refresh();
        Console.WriteLine($"Program exit code {code}; CPU share over the whole run {self.TotalProcessorTime.TotalSeconds / clock.Elapsed.TotalSeconds * 100:F2} % of one core");
    }
}
