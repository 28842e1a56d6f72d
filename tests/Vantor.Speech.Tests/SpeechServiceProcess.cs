using System.Diagnostics;
using System.Net.Http;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Vantor.Speech.Tests;

/// <summary>
/// The local speech service (tools/speech-service) run as a child process on loopback, in test mode
/// unless asked otherwise, with a client for its control API. Stopped by its process id.
/// </summary>
public sealed class SpeechServiceProcess : IDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(15);
    private readonly Process _process;
    private readonly StringBuilder _stderr = new();
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(10) };

    public int Port { get; }
    public int ControlPort { get; }
    public string Address => $"http://127.0.0.1:{Port}";

    public SpeechServiceProcess(string? key = null, bool testMode = true, int port = 0, params string[] extraArguments)
    {
        string serviceDir = Path.Combine(RepoRoot(), "tools", "speech-service");
        if (!Directory.Exists(Path.Combine(serviceDir, "node_modules")))
            throw new InvalidOperationException("The speech service's npm packages are missing: run tools/speech-service/setup-service.sh");
        var psi = new ProcessStartInfo("node")
        {
            WorkingDirectory = serviceDir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("server.js");
        psi.ArgumentList.Add("--port");
        psi.ArgumentList.Add(port.ToString());
        psi.ArgumentList.Add("--lifetime");
        psi.ArgumentList.Add("240");
        if (testMode) psi.ArgumentList.Add("--test-mode");
        foreach (var argument in extraArguments) psi.ArgumentList.Add(argument);
        // The key goes through the environment, so it never shows in the process list.
        psi.Environment["SPEECH_SERVICE_KEY"] = key ?? "";
        _process = Process.Start(psi) ?? throw new InvalidOperationException("node did not start");
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_stderr) _stderr.AppendLine(e.Data); };
        _process.BeginErrorReadLine();

        var ready = Task.Run(() =>
        {
            int control = 0;
            while (true)
            {
                string? line = _process.StandardOutput.ReadLine();
                if (line == null) return (0, 0);
                if (line.StartsWith("control on ", StringComparison.Ordinal)) control = PortOf(line);
                else if (line.StartsWith("listening on ", StringComparison.Ordinal)) return (PortOf(line), control);
            }
        });
        if (!ready.Wait(StartTimeout) || ready.Result.Item1 == 0)
        {
            Dispose();
            throw new InvalidOperationException("The speech service did not start: " + StandardError);
        }
        (Port, ControlPort) = ready.Result;
        if (testMode && ControlPort == 0) throw new InvalidOperationException("The speech service printed no control port");
    }

    public string StandardError { get { lock (_stderr) return _stderr.ToString(); } }

    private static int PortOf(string line) => int.Parse(line[(line.LastIndexOf(':') + 1)..].Trim());

    /// <summary>The repository's root: the first folder above the test assembly that holds the solution.</summary>
    public static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vantor.slnx"))) return dir.FullName;
        throw new InvalidOperationException("No Vantor.slnx above " + AppContext.BaseDirectory);
    }

    public JsonElement Get(string path) => Send(HttpMethod.Get, path, null);
    public JsonElement Post(string path, string body = "{}") => Send(HttpMethod.Post, path, body);
    public JsonElement Record() => Get("/record");
    public void Reset() => Post("/reset");

    private JsonElement Send(HttpMethod method, string path, string? body)
    {
        using var request = new HttpRequestMessage(method, $"http://127.0.0.1:{ControlPort}{path}");
        if (body != null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        using var response = _http.Send(request);
        string text = new StreamReader(response.Content.ReadAsStream()).ReadToEnd();
        if (!response.IsSuccessStatusCode) throw new InvalidOperationException($"{method} {path}: {(int)response.StatusCode} {text}");
        using var doc = JsonDocument.Parse(text);
        return doc.RootElement.Clone();
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>Freezes the service's process (it keeps its sockets open but answers nothing), or lets it go on.</summary>
    public void Freeze(bool frozen)
    {
        int signal = OperatingSystem.IsLinux() ? (frozen ? 19 : 18) : (frozen ? 17 : 19); // SIGSTOP / SIGCONT
        Assert.Equal(0, kill(_process.Id, signal));
    }

    /// <summary>Kills the service's process at once (SIGKILL to its id): its connections break without a goodbye.</summary>
    public void Kill()
    {
        if (_process.HasExited) return;
        Assert.Equal(0, kill(_process.Id, 9));
        Assert.True(_process.WaitForExit(5000), "the killed speech service did not exit");
    }

    /// <summary>Stops the service: SIGTERM to its process id, then a hard stop if it lingers.</summary>
    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()) kill(_process.Id, OperatingSystem.IsLinux() ? 18 : 19);
                if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()) kill(_process.Id, 15);
                if (!_process.WaitForExit(5000)) _process.Kill();
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { /* never started */ }
        _process.Dispose();
        _http.Dispose();
    }
}
