using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Engine;

namespace Vantor.Desktop.Demo;

/// <summary>Where the demo's speech comes from: an address and the key the service wants.</summary>
public sealed record SpeechEndpoint(string Address, string? Key);

/// <summary>Why the demo has no speech service; the text is shown to the user as it is.</summary>
public sealed class SpeechServiceUnavailableException(string message) : Exception(message);

/// <summary>
/// The local speech service (tools/speech-service of the source tree) as a child process of the
/// program: started with a fresh random key that travels only in its environment, listening on a
/// free loopback port, and stopped by its process id when disposed.
/// </summary>
public sealed class LocalSpeechService : IDisposable
{
    public const string ServiceFolder = "tools/speech-service";
    public const string KeyVariable = "SPEECH_SERVICE_KEY";
    private const string ReadyPrefix = "listening on 127.0.0.1:";
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(15);

    private readonly Process _process;
    private readonly List<string> _stderr = new();
    private int _disposed;

    public SpeechEndpoint Endpoint { get; private set; } = new("", null);
    public int ProcessId => _process.Id;

    private LocalSpeechService(Process process) { _process = process; }

    /// <summary>
    /// The speech service's folder: the first tools/speech-service/server.js found walking up from
    /// <paramref name="start"/>; null when there is none.
    /// </summary>
    public static string? FindServiceFolder(string start)
    {
        for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
        {
            var folder = Path.Combine(d.FullName, ServiceFolder);
            if (File.Exists(Path.Combine(folder, "server.js"))) return folder;
        }
        return null;
    }

    /// <summary>
    /// Starts the service found above the program's folder and waits until it listens. Every reason
    /// it cannot (no service folder, packages not installed, no node, the service failing, e.g.
    /// without espeak-ng) is a <see cref="SpeechServiceUnavailableException"/> saying so.
    /// </summary>
    public static LocalSpeechService Start(string? serviceFolder = null, string node = "node")
    {
        serviceFolder ??= FindServiceFolder(AppContext.BaseDirectory)
            ?? throw new SpeechServiceUnavailableException($"the local speech service ({ServiceFolder}) was not found above {AppContext.BaseDirectory}");
        if (!Directory.Exists(Path.Combine(serviceFolder, "node_modules")))
            throw new SpeechServiceUnavailableException("the local speech service is not installed (its npm packages are missing): run ./setup.sh");

        string key = Convert.ToHexString(RandomNumberGenerator.GetBytes(24)).ToLowerInvariant();
        var psi = new ProcessStartInfo(node)
        {
            WorkingDirectory = serviceFolder,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(serviceFolder, "server.js"));
        psi.ArgumentList.Add("--port");
        psi.ArgumentList.Add("0");
        // The key goes through the environment only: a command-line argument shows in the process list.
        psi.Environment[KeyVariable] = key;

        Process process;
        try { process = Process.Start(psi) ?? throw new SpeechServiceUnavailableException($"{node} did not start"); }
        catch (Win32Exception e)
        {
            throw new SpeechServiceUnavailableException($"Node.js ('{node}') could not be started ({e.Message}); install Node.js 20 or newer (./setup.sh does)");
        }

        var service = new LocalSpeechService(process);
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (service._stderr)
            {
                service._stderr.Add(e.Data);
                if (service._stderr.Count > 50) service._stderr.RemoveAt(0);
            }
        };
        process.BeginErrorReadLine();

        var ready = Task.Run(() =>
        {
            while (process.StandardOutput.ReadLine() is { } line)
                if (line.StartsWith(ReadyPrefix, StringComparison.Ordinal)
                    && int.TryParse(line.AsSpan(ReadyPrefix.Length).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int port)
                    && port is > 0 and < 65536)
                    return port;
            return 0;
        });
        int listening = ready.Wait(StartTimeout) ? ready.Result : 0;
        if (listening == 0)
        {
            bool exited = process.WaitForExit(500);
            // Once it has exited, this also waits for the last lines of its log to be read.
            if (exited) process.WaitForExit();
            string why = service.LastErrorLines();
            int? exitCode = exited ? process.ExitCode : null;
            service.Dispose();
            throw new SpeechServiceUnavailableException(exitCode is { } code
                ? $"the local speech service stopped at start (exit code {code}){(why.Length > 0 ? ": " + why : "")}"
                : $"the local speech service did not report its port within {StartTimeout.TotalSeconds:0} s");
        }
        // Keep draining standard output so the service never blocks on a full pipe.
        _ = Task.Run(() => { try { while (process.StandardOutput.ReadLine() != null) { } } catch (IOException) { } catch (ObjectDisposedException) { } });

        service.Endpoint = new SpeechEndpoint($"http://127.0.0.1:{listening}", key);
        EngineLog.Log($"Speech: local speech service started (process {process.Id}) on 127.0.0.1:{listening}");
        return service;
    }

    /// <summary>The service's last log lines (it never writes the key there).</summary>
    public string LastErrorLines()
    {
        lock (_stderr) return string.Join(" | ", _stderr.Where(l => l.Trim().Length > 0).TakeLast(3));
    }

    public bool HasExited => _process.HasExited;

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>Stops the service by its process id: a polite SIGTERM, then a hard stop if it lingers.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1) return;
        try
        {
            if (!_process.HasExited)
            {
                if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()) kill(_process.Id, 15);
                else _process.Kill();
                if (!_process.WaitForExit(3000)) _process.Kill();
                _process.WaitForExit(2000);
                EngineLog.Log($"Speech: local speech service (process {_process.Id}) stopped");
            }
        }
        catch (InvalidOperationException) { /* it was never started or has gone */ }
        _process.Dispose();
    }
}
