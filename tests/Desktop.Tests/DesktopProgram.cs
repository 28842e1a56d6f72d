using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Engine.Content;

namespace Desktop.Tests;

/// <summary>Runs the built desktop program as a child process, bounded in time.</summary>
public static class DesktopProgram
{
    /// <summary>The program's assembly, built next to the tests.</summary>
    public static string AssemblyPath => Path.Combine(AppContext.BaseDirectory, "Vantor.Desktop.dll");

    /// <summary>
    /// Starts the built program. It is pointed at content made by this build of the generator, so
    /// content left in the tree by an older generator cannot change what the tests see.
    /// </summary>
    public static ProcessStartInfo StartInfo(params string[] args) =>
        StartInfoFor(AssemblyPath, "dotnet", args.Contains("--content") ? args : [.. args, "--content", ContentBuilder.SampleContent.Folder]);

    /// <summary>Starts a given copy of the program's assembly with a given dotnet host.</summary>
    public static ProcessStartInfo StartInfoFor(string assemblyPath, string dotnet, params string[] args)
    {
        var psi = new ProcessStartInfo(dotnet)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add(assemblyPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // A content cache of its own, whatever the environment names (a test may name another).
        psi.Environment[ContentSettings.CacheFolderVariable] = Path.Combine(CacheFolders, Guid.NewGuid().ToString("N"));
        // A program with a window gets a display of its own, so tests running beside it cannot take its focus.
        if (!args.Contains("--headless")) OwnDisplay.Apply(psi);
        return psi;
    }

    /// <summary>Where the programs' content caches go: one folder for this test run, removed when it ends.</summary>
    private static readonly string CacheFolders = CreateCacheFolders();

    private static string CreateCacheFolders()
    {
        var folder = Path.Combine(Path.GetTempPath(), "vantor-program-caches-" + Environment.ProcessId);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        };
        return folder;
    }

    /// <summary>Runs to the end (or kills it after the timeout) and gives exit code, stdout and stderr.</summary>
    public static (int ExitCode, string Out, string Err) Run(TimeSpan timeout, params string[] args) => Run(StartInfo(args), timeout);

    public static (int ExitCode, string Out, string Err) Run(ProcessStartInfo psi, TimeSpan timeout)
    {
        using var p = Process.Start(psi)!;
        p.StandardInput.Close();
        var outTask = p.StandardOutput.ReadToEndAsync();
        var errTask = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"the program did not end within {timeout.TotalSeconds} s; stderr: {errTask.Result}");
        }
        return (p.ExitCode, outTask.Result, errTask.Result);
    }

    /// <summary>How long a politely stopped program may take to end (it stops its speech service and completes its files).</summary>
    public static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Runs until <paramref name="done"/> holds for its standard error so far, then stops it politely
    /// (SIGTERM, as a terminal does: it ends after the frame it is in, taking the --screenshot of that
    /// last frame) and gives exit code, stdout and stderr. A program that ends first is given back as
    /// it ended; one that reaches neither within <paramref name="timeout"/> is killed, and that is a
    /// <see cref="TimeoutException"/> naming what it logged.
    /// </summary>
    public static (int ExitCode, string Out, string Err) RunUntil(ProcessStartInfo psi, TimeSpan timeout, Func<string, bool> done)
    {
        using var p = Process.Start(psi)!;
        var err = new StringBuilder();
        string Err() { lock (err) return err.ToString(); }
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (err) err.AppendLine(e.Data); };
        p.BeginErrorReadLine();
        p.StandardInput.Close();
        var outTask = p.StandardOutput.ReadToEndAsync();
        try
        {
            var watch = Stopwatch.StartNew();
            while (!p.HasExited && !done(Err()))
            {
                if (watch.Elapsed > timeout) throw new TimeoutException($"the program did not get there within {timeout.TotalSeconds} s; stderr: {Err()}");
                Thread.Sleep(50);
            }
            if (!p.HasExited && !Terminate(p)) throw new InvalidOperationException("could not stop the program: error " + Marshal.GetLastPInvokeError());
            if (!p.WaitForExit(StopTimeout)) throw new TimeoutException($"the program did not stop within {StopTimeout.TotalSeconds} s; stderr: {Err()}");
            p.WaitForExit();   // the end of its output, too
            return (p.ExitCode, outTask.Result, Err());
        }
        finally
        {
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit();
            }
        }
    }

    public static (int ExitCode, string Out, string Err) RunUntil(TimeSpan timeout, Func<string, bool> done, params string[] args) =>
        RunUntil(StartInfo(args), timeout, done);

    /// <summary>Runs until a line containing <paramref name="logged"/> appears on its standard error.</summary>
    public static (int ExitCode, string Out, string Err) RunUntilLogged(TimeSpan timeout, string logged, params string[] args) =>
        RunUntil(StartInfo(args), timeout, err => err.Contains(logged, StringComparison.Ordinal));

    /// <summary>Asks the program to stop as a terminal does (SIGTERM); false when the signal could not be sent.</summary>
    public static bool Terminate(Process p) => kill(p.Id, SigTerm) == 0;

    private const int SigTerm = 15;

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
}
