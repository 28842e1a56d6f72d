using System.Diagnostics;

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
        return psi;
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

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
}
