using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Bench;

/// <summary>
/// Runs the desktop program headless for a number of minutes and records, at every sample, the
/// managed heap after a full compacting collection beside the process's memory as the kernel sees it
/// (resident set split into anonymous and file-backed pages, private dirty pages, threads, open
/// files), so that growth of either shows. At the end it prints the resident set's slope after
/// minute 10 with its spread (the slopes of the successive ten-minute stretches), and the CPU share
/// of the run.
/// With no program options the program runs with nothing to do (no host, no speech); `--host demo`
/// is the default run (the built-in host script speaking through the local speech service).
/// Soak options: --window (in its window rather than headless), --csv FILE (every sample as a CSV
/// line), --smaps FILE (every few minutes, the resident size of each mapping, to see which grows).
/// Run: dotnet run -c Release --project bench/Bench -- soak [minutes] [sample-seconds] [options]
/// </summary>
public static class Soak
{
    /// <summary>Samples before this minute are the program settling, and stay out of the slope.</summary>
    const double SettledMinute = 10;

    public static void Run(string[] args)
    {
        double minutes = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 20;
        double every = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 60;
        var rest = args.Skip(2).ToList();
        bool window = Take(rest, "--window");
        string? csvPath = TakeValue(rest, "--csv");
        string? smapsPath = TakeValue(rest, "--smaps");
        int frames = (int)(minutes * 60 * 60);
        var self = Process.GetCurrentProcess();
        var clock = Stopwatch.StartNew();
        using var stop = new ManualResetEventSlim();
        using var csv = csvPath == null ? null : new StreamWriter(csvPath) { AutoFlush = true };
        using var smaps = smapsPath == null ? null : new StreamWriter(smapsPath) { AutoFlush = true };
        csv?.WriteLine("minute,managed_heap_mb,gc_committed_mb,rss_mb,rss_anon_mb,rss_file_mb,private_dirty_mb,threads,open_files,cpu_share");
        var samples = new List<(double Minute, double Rss)>();
        // The resident set less the GC's committed memory: native allocations, code, mapped files.
        var outsideGc = new List<(double Minute, double Rss)>();
        Console.WriteLine($"Soak: {minutes} min, a sample every {every} s");
        // Read by glibc at process start only: run.sh sets it, so the default run is measured with it set.
        Console.WriteLine("MALLOC_ARENA_MAX: " + (Environment.GetEnvironmentVariable("MALLOC_ARENA_MAX") ?? "not set (glibc's default; run.sh sets 2)"));
        Console.WriteLine("   min   managed heap (MB)   RSS (MB)   anon (MB)   CPU share since last");
        var sampler = new Thread(() =>
        {
            var lastCpu = self.TotalProcessorTime;
            var lastWall = clock.Elapsed;
            double nextSmaps = 0;
            for (int n = 0; !stop.Wait(n == 0 ? TimeSpan.FromSeconds(5) : TimeSpan.FromSeconds(every)); n++)
            {
                GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
                GC.WaitForPendingFinalizers();
                long heap = GC.GetTotalMemory(forceFullCollection: true);
                long committed = GC.GetGCMemoryInfo(GCKind.Any).TotalCommittedBytes;
                self.Refresh();
                var cpu = self.TotalProcessorTime;
                var wall = clock.Elapsed;
                double share = (cpu - lastCpu).TotalSeconds / Math.Max(1e-9, (wall - lastWall).TotalSeconds);
                lastCpu = cpu; lastWall = wall;
                var status = ReadKb("/proc/self/status");
                var rollup = ReadKb("/proc/self/smaps_rollup");
                double Mb(Dictionary<string, long> d, string key) => d.TryGetValue(key, out var kb) ? kb / 1024.0 : double.NaN;
                double rss = Mb(status, "VmRSS");
                int openFiles = Directory.Exists("/proc/self/fd") ? Directory.GetFiles("/proc/self/fd").Length : -1;
                samples.Add((wall.TotalMinutes, rss));
                outsideGc.Add((wall.TotalMinutes, rss - committed / 1048576.0));
                Console.WriteLine($"{wall.TotalMinutes,6:F1}   {heap / 1048576.0,17:F2}   {rss,8:F1}   {Mb(status, "RssAnon"),9:F1}   {share * 100,6:F2} %");
                csv?.WriteLine(string.Join(',',
                    F(wall.TotalMinutes), F(heap / 1048576.0), F(committed / 1048576.0), F(rss), F(Mb(status, "RssAnon")),
                    F(Mb(status, "RssFile")), F(Mb(rollup, "Private_Dirty")), F(self.Threads.Count), F(openFiles), F(share)));
                if (smaps != null && wall.TotalMinutes >= nextSmaps)
                {
                    WriteMappings(smaps, wall.TotalMinutes);
                    nextSmaps = wall.TotalMinutes + 5;
                }
            }
        }) { IsBackground = true, Name = "Soak sampler" };
        sampler.Start();
        string[] options = [.. window ? Array.Empty<string>() : ["--headless"], "--host", "none", "--log-level", "warning",
            "--frames", frames.ToString(CultureInfo.InvariantCulture), .. rest];
        Console.WriteLine("Program options: " + string.Join(' ', options));
        int code = Vantor.Desktop.Program.Main(options);
        stop.Set();
        sampler.Join();
        self.Refresh();
        Console.WriteLine($"Program exit code {code}; CPU share over the whole run {self.TotalProcessorTime.TotalSeconds / clock.Elapsed.TotalSeconds * 100:F2} % of one core");
        PrintSlope("RSS", samples);
        PrintSlope("RSS outside the GC's committed memory", outsideGc);
    }

    /// <summary>
    /// The resident set's least-squares slope over the samples after <see cref="SettledMinute"/>, with
    /// its standard error and the lowest and highest slope of the ten-minute stretches within it.
    /// </summary>
    static void PrintSlope(string what, List<(double Minute, double Rss)> samples)
    {
        var settled = samples.Where(s => s.Minute >= SettledMinute).ToList();
        if (settled.Count < 3)
        {
            Console.WriteLine($"Too short for a slope after minute {SettledMinute}");
            return;
        }
        var (slope, error) = Fit(settled);
        var stretches = new List<double>();
        for (double from = SettledMinute; ; from += 10)
        {
            var stretch = settled.Where(s => s.Minute >= from && s.Minute < from + 10).ToList();
            if (stretch.Count < 3 || stretch[^1].Minute - stretch[0].Minute < 9) break;
            stretches.Add(Fit(stretch).Slope);
        }
        Console.WriteLine($"{what} after minute {SettledMinute}: {settled[0].Rss:F1} -> {settled[^1].Rss:F1} MB, slope {slope:F4} MB/min (standard error {error:F4})"
            + (stretches.Count > 0 ? $", ten-minute stretches {stretches.Min():F4} .. {stretches.Max():F4} MB/min" : ""));
    }

    static (double Slope, double Error) Fit(List<(double Minute, double Rss)> points)
    {
        double mx = points.Average(p => p.Minute), my = points.Average(p => p.Rss);
        double sxx = points.Sum(p => (p.Minute - mx) * (p.Minute - mx));
        double sxy = points.Sum(p => (p.Minute - mx) * (p.Rss - my));
        double slope = sxy / sxx;
        double residual = points.Sum(p => Math.Pow(p.Rss - my - slope * (p.Minute - mx), 2));
        double error = points.Count > 2 ? Math.Sqrt(residual / (points.Count - 2) / sxx) : double.NaN;
        return (slope, error);
    }

    /// <summary>One block per call: the resident kB of every mapping with at least 256 kB resident.</summary>
    static void WriteMappings(StreamWriter to, double minute)
    {
        var text = new StringBuilder();
        text.Append("# minute ").AppendLine(F(minute));
        string? mapping = null;
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            if (IsMappingHeader(line)) mapping = line;
            else if (mapping != null && line.StartsWith("Rss:", StringComparison.Ordinal))
            {
                long kb = long.Parse(line.AsSpan(4).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
                if (kb >= 256) text.Append(kb).Append('\t').AppendLine(mapping);
            }
        }
        to.Write(text);
    }

    /// <summary>A mapping's first line starts with its address range ("7f00-7f80 rw-p ..."); its fields do not.</summary>
    static bool IsMappingHeader(string line)
    {
        int space = line.IndexOf(' ');
        if (space <= 0) return false;
        var range = line.AsSpan(0, space);
        int dash = range.IndexOf('-');
        return dash > 0 && !range.ContainsAnyExcept("0123456789abcdef-");
    }

    static Dictionary<string, long> ReadKb(string path)
    {
        var values = new Dictionary<string, long>(StringComparer.Ordinal);
        if (!File.Exists(path)) return values;
        foreach (var line in File.ReadLines(path))
        {
            int colon = line.IndexOf(':');
            if (colon <= 0 || !line.EndsWith(" kB", StringComparison.Ordinal)) continue;
            if (long.TryParse(line.AsSpan(colon + 1, line.Length - colon - 4).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var kb))
                values[line[..colon]] = kb;
        }
        return values;
    }

    static bool Take(List<string> args, string flag) => args.Remove(flag);

    static string? TakeValue(List<string> args, string option)
    {
        int i = args.IndexOf(option);
        if (i < 0 || i + 1 >= args.Count) return null;
        string value = args[i + 1];
        args.RemoveRange(i, 2);
        return value;
    }

    static string F(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
