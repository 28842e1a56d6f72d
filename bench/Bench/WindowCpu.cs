using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Bench;

/// <summary>
/// "window-cpu": the CPU time per presented frame of the program's window showing the sample avatar
/// (the lesson-sample scene: the lesson's camera, idle animation and face, the skinning and upload
/// every frame) against a minimal Raylib-cs program (bench/RaylibReference) that loads the same glb
/// with LoadModel and draws it with DrawModel, at the same window size and multisampling. Each side
/// runs as its own process, short and long, alternately; the CPU of a frame is the difference of the
/// two runs' CPU over the difference of their frames, so start-up and loading fall out; the frame rate
/// likewise from wall time. Frames are not paced (no display refresh under a virtual display), so
/// the rate is as fast as each side goes. Without a display, one Xvfb is started for the whole run.
/// Run: dotnet run -c Release --project bench/Bench -- window-cpu [rounds]
/// </summary>
public static class WindowCpu
{
    private const int Width = 540, Height = 960, ShortRun = 120, LongRun = 600;

    public static void Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 3;
        string dir = AppContext.BaseDirectory;
        string glb = Path.Combine(ContentBuilder.SampleContent.Folder, "avatars", "Avatar_Persona01", "avatar.glb");
        if (!File.Exists(glb)) throw new FileNotFoundException("The sample content is missing; run ./setup.sh first", glb);
        using var display = VirtualDisplay.StartIfNeeded();
        string[] subject = { Path.Combine(dir, "Vantor.Desktop.dll"), "--scene", "lesson-sample", "--host", "none", "--size", $"{Width}x{Height}", "--log-level", "error", "--frames" };
        string[] reference = { Path.Combine(dir, "RaylibReference.dll"), glb, $"{Width}", $"{Height}" };
        Console.WriteLine($"Window {Width}x{Height}, MSAA 4x, the sample avatar; {rounds} rounds, each side run for {ShortRun} and {LongRun} frames in turn{(display.Started ? ", on a virtual display" : "")}:");

        var subjectCpu = new List<double>();
        var subjectOwn = new List<double>();
        var subjectFps = new List<double>();
        var referenceCpu = new List<double>();
        var referenceOwn = new List<double>();
        var referenceFps = new List<double>();
        for (int round = 0; round < rounds; round++)
        {
            var (sc, sr, sf) = PerFrame(n => subject.Append(n.ToString()).ToArray(), display.Variable);
            var (rc, rr, rf) = PerFrame(n => reference.Append(n.ToString()).Append("1").ToArray(), display.Variable);
            subjectCpu.Add(sc); subjectOwn.Add(sc - sr); subjectFps.Add(sf);
            referenceCpu.Add(rc); referenceOwn.Add(rc - rr); referenceFps.Add(rf);
            Console.WriteLine($"  round {round + 1}: program {sc:F2} ms CPU a frame ({sc - sr:F2} ms outside the rasteriser's threads) at {sf:F0} fps   " +
                $"reference {rc:F2} ms ({rc - rr:F2} ms) at {rf:F0} fps");
        }
        double c = Median(subjectCpu) / Median(referenceCpu), o = Median(subjectOwn) / Median(referenceOwn), f = Median(subjectFps) / Median(referenceFps);
        Console.WriteLine($"window/reference: {c:F2}× the CPU per presented frame ({o:F2}× outside the software rasteriser's threads), {f:F2}× the frame rate (medians)");
    }

    /// <summary>CPU milliseconds per frame (all, and of the rasteriser's threads) and frames per second, from a short and a long run.</summary>
    private static (double CpuMs, double RasteriserMs, double Fps) PerFrame(Func<int, string[]> arguments, (string, string)? environment)
    {
        var (cpuShort, rasterShort, wallShort) = RunOnce(arguments(ShortRun), environment);
        var (cpuLong, rasterLong, wallLong) = RunOnce(arguments(LongRun), environment);
        int frames = LongRun - ShortRun;
        return ((cpuLong - cpuShort) * 1000 / frames, (rasterLong - rasterShort) * 1000 / frames, frames / (wallLong - wallShort));
    }

    private static (double CpuSeconds, double RasteriserSeconds, double WallSeconds) RunOnce(string[] arguments, (string Name, string Value)? environment)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        if (environment is { } e) info.Environment[e.Name] = e.Value;
        double before = ChildrenCpu();
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        // the software rasteriser's threads, read until the process ends (the last reading is at most
        // a sampling period old, which the difference of two runs mostly cancels)
        double rasteriser = 0;
        while (!p.WaitForExit(TimeSpan.FromMilliseconds(20)))
        {
            if (clock.Elapsed > TimeSpan.FromMinutes(5))
            {
                p.Kill(entireProcessTree: true);
                throw new TimeoutException(string.Join(' ', arguments) + " did not finish in 5 minutes");
            }
            rasteriser = Math.Max(rasteriser, RasteriserCpu(p.Id));
        }
        double wall = clock.Elapsed.TotalSeconds;
        if (p.ExitCode != 0) throw new InvalidOperationException($"{string.Join(' ', arguments)} failed ({p.ExitCode}): {errors.Result}{output.Result}");
        return (ChildrenCpu() - before, rasteriser, wall);
    }

    /// <summary>CPU seconds so far of a process's threads named after the software rasteriser (llvmpipe-N).</summary>
    private static double RasteriserCpu(int pid)
    {
        double ticks = 0;
        try
        {
            foreach (var task in Directory.EnumerateDirectories($"/proc/{pid}/task"))
            {
                string stat;
                try { stat = File.ReadAllText(Path.Combine(task, "stat")); } catch (IOException) { continue; }
                int open = stat.IndexOf('('), close = stat.LastIndexOf(')');
                if (open < 0 || close < open || !stat.AsSpan(open + 1, close - open - 1).StartsWith("llvmpipe")) continue;
                var fields = stat[(close + 2)..].Split(' ');
                // after the name: state is field 3, utime 14 and stime 15 (1-based over the whole line)
                ticks += long.Parse(fields[11]) + long.Parse(fields[12]);
            }
        }
        catch (DirectoryNotFoundException) { }
        return ticks / 100.0;   // USER_HZ
    }

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted[sorted.Length / 2];
    }

    // ---- CPU of the finished child processes ----

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeVal { public long Seconds, Microseconds; }

    [StructLayout(LayoutKind.Sequential)]
    private unsafe struct ResourceUsage
    {
        public TimeVal User, System;
        public fixed long Rest[14];
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int getrusage(int who, out ResourceUsage usage);

    /// <summary>User and system seconds of every child process this one has waited for.</summary>
    private static double ChildrenCpu()
    {
        const int Children = -1;
        if (getrusage(Children, out var u) != 0) throw new InvalidOperationException("getrusage failed: " + Marshal.GetLastPInvokeError());
        return u.User.Seconds + u.User.Microseconds / 1e6 + u.System.Seconds + u.System.Microseconds / 1e6;
    }

    /// <summary>An Xvfb server for the run when there is no display; stopped (by its own id) at the end.</summary>
    private sealed class VirtualDisplay : IDisposable
    {
        private Process? _server;
        public bool Started => _server != null;
        public (string, string)? Variable { get; private init; }

        public static VirtualDisplay StartIfNeeded()
        {
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return new VirtualDisplay();
            var info = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1920x1080x24", "-nolisten", "tcp" }) info.ArgumentList.Add(a);
            var server = Process.Start(info) ?? throw new InvalidOperationException("Xvfb could not be started");
            var line = server.StandardOutput.ReadLine();
            if (!int.TryParse(line, out int number))
            {
                server.Kill();
                throw new InvalidOperationException("Xvfb did not report its display: " + line);
            }
            return new VirtualDisplay { _server = server, Variable = ("DISPLAY", ":" + number) };
        }

        public void Dispose()
        {
            if (_server == null) return;
            _server.Kill();
            _server.WaitForExit();
            _server.Dispose();
        }
    }
}
