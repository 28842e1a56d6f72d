using System.Diagnostics;
using Corvelan.Core.Flutter;

namespace Bench;

/// <summary>
/// "startup": the program in a fresh process under a stdio host, headless, with a warm content cache:
/// from the process's start to its first output line, and to "Activity ready" when the host sends the
/// configuration and LoadActivity at that first line. With the paths of other builds of the program
/// as arguments (a ReadyToRun publish, say), each build is measured in turn, round by round, so that
/// neither gets the quieter machine.
/// Run with: dotnet run -c Release --project bench/Bench -- startup [other/Vantor.Desktop.dll ...]
/// </summary>
public static class StartupMeasure
{
    private const int Rounds = 7;
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);

    public static void Run(string[] others)
    {
        var builds = new List<string> { ReleaseBuild() };
        builds.AddRange(others.Select(Path.GetFullPath));
        var cache = Path.Combine(Path.GetTempPath(), "vantor-bench-startup-" + Environment.ProcessId);
        try
        {
            // Each build has a cache of its own: the kept forms carry the engine build that wrote them.
            string CacheOf(string build) => Path.Combine(cache, builds.IndexOf(build).ToString(System.Globalization.CultureInfo.InvariantCulture));
            foreach (var b in builds) Once(b, CacheOf(b));   // warms the cache (and the disk) for every build
            var first = builds.ToDictionary(b => b, _ => new List<double>());
            var ready = builds.ToDictionary(b => b, _ => new List<double>());
            for (int round = 0; round < Rounds; round++)
                foreach (var b in builds)
                {
                    var (f, r) = Once(b, CacheOf(b));
                    first[b].Add(f);
                    ready[b].Add(r);
                }
            foreach (var b in builds)
            {
                double f = Median(first[b]), r = Median(ready[b]);
                Console.WriteLine($"{Path.GetRelativePath(Environment.CurrentDirectory, b)}: first output line {f:F0} ms, \"Activity ready\" {r:F0} ms after the start; ratio {r / f:F1} (goal <= 8)");
            }
        }
        finally
        {
            try { Directory.Delete(cache, true); } catch (IOException) { }
        }
    }

    private static (double FirstLine, double Ready) Once(string program, string cache)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { program, "--headless", "--host", "stdio", "--content", ContentBuilder.SampleContent.Folder }) psi.ArgumentList.Add(a);
        psi.Environment["VANTOR_CONTENT_CACHE"] = cache;
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        try
        {
            double firstLine = -1;
            string core = FlutterConstants.CORE_MESSAGES_RECEIVER_NAME;
            var read = p.StandardOutput.ReadLineAsync();
            while (true)
            {
                if (!read.Wait(Bound)) throw new TimeoutException("the program said nothing for " + Bound.TotalSeconds + " s");
                var line = read.Result ?? throw new InvalidOperationException("the program ended before \"Activity ready\"");
                if (firstLine < 0)
                {
                    firstLine = sw.Elapsed.TotalMilliseconds;
                    foreach (var (method, arg) in new[] { ("SetEnv", "stg"), ("SetAvatarData", "{\"addressableKey\":\"Avatar_Persona01\",\"voice\":\"v\",\"defaultLang\":\"en\"}"), ("LoadActivity", "LessonScene") })
                        p.StandardInput.WriteLine($"{{\"object\":{Quote(core)},\"method\":{Quote(method)},\"arg\":{Quote(arg)}}}");
                    p.StandardInput.Flush();
                }
                if (line.Contains(FlutterConstants.ACTIVITY_READY_CALLBACK, StringComparison.Ordinal))
                    return (firstLine, sw.Elapsed.TotalMilliseconds);
                read = p.StandardOutput.ReadLineAsync();
            }
        }
        finally
        {
            p.StandardInput.Close();
            if (!p.WaitForExit(10_000)) p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
    }

    /// <summary>The Release build of the program that ./run.sh starts, found from the repository's root above this bench.</summary>
    private static string ReleaseBuild()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Vantor.slnx"))) dir = dir.Parent;
        var dll = Path.Combine(dir?.FullName ?? ".", "src", "Vantor.Desktop", "bin", "Release", "net10.0", "Vantor.Desktop.dll");
        return File.Exists(dll) ? dll : throw new FileNotFoundException("no Release build of the program (dotnet build src/Vantor.Desktop -c Release)", dll);
    }

    private static string Quote(string s) => Engine.Json.HostJson.Quote(s);

    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);
}
