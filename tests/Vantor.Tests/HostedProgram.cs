using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using Engine.Json;

namespace Corvelan.Tests;

/// <summary>
/// The real desktop program as a child process driven through its stdio host protocol, as a host
/// app would. Every standard-output line is collected as it arrives, unless the host is told to
/// stop reading (then the program's writes pile up in the pipe); standard error is collected line
/// by line throughout. Killed by its process id when disposed.
/// </summary>
public sealed class HostedProgram : IDisposable
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    /// <summary>What <see cref="ReadUntil"/> gives for a {"sceneLoaded": name} line, before the name.</summary>
    public const string SceneLoadedPrefix = "sceneLoaded: ";

    private readonly Process _process;
    private readonly BlockingCollection<string> _lines = new();
    private readonly List<string> _all = new();
    private readonly List<string> _stderr = new();
    private readonly ManualResetEventSlim _reading = new(true);
    private readonly TaskCompletionSource _stderrEnded = new();

    public HostedProgram(params string[] extraArguments) : this(null, extraArguments) { }

    /// <summary>Started with extra environment variables (for example where the content cache is).</summary>
    public HostedProgram(IReadOnlyDictionary<string, string>? environment, params string[] extraArguments) : this(true, environment, extraArguments) { }

    /// <summary>The program with a window (it needs a display) when <paramref name="headless"/> is false.</summary>
    public HostedProgram(bool headless, IReadOnlyDictionary<string, string>? environment, params string[] extraArguments)
    {
        var psi = Desktop.Tests.DesktopProgram.StartInfo(headless ? ["--headless", "--host", "stdio", .. extraArguments] : ["--host", "stdio", .. extraArguments]);
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        _process = Process.Start(psi)!;
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) { _stderrEnded.TrySetResult(); return; }
            lock (_stderr) _stderr.Add(e.Data);
        };
        _process.BeginErrorReadLine();
        var reader = new Thread(() =>
        {
            string? line;
            while (true)
            {
                _reading.Wait();
                if ((line = _process.StandardOutput.ReadLine()) == null) break;
                _lines.Add(line);
            }
            _lines.CompleteAdding();
        }) { IsBackground = true, Name = "test host stdout" };
        reader.Start();
    }

    public int ProcessId => _process.Id;

    /// <summary>Every output line read so far, scene notes included.</summary>
    public IReadOnlyList<string> All => _all;

    /// <summary>The host stops reading standard output (after the line it may be reading now).</summary>
    public void StopReading() => _reading.Reset();

    public void ResumeReading() => _reading.Set();

    public string[] StandardError() { lock (_stderr) return _stderr.ToArray(); }

    /// <summary>Waits until a standard-error line matches; false when none did within <paramref name="timeout"/>.</summary>
    public bool WaitForStandardError(Func<string, bool> match, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            if (StandardError().Any(match)) return true;
            Thread.Sleep(20);
        }
        return false;
    }

    public void Send(string obj, string method, string arg) =>
        SendRaw("{\"object\":" + HostJson.Quote(obj) + ",\"method\":" + HostJson.Quote(method) + ",\"arg\":" + HostJson.Quote(arg) + "}");

    /// <summary>
    /// Sends the host's configuration in the host's order (staging content, the speech service and its
    /// key, the first sample avatar, both audio modes off), then <c>LoadActivity "LessonScene"</c>, and
    /// reads up to "Activity ready"; gives what was read.
    /// </summary>
    public List<string> ConfigureAndLoadLesson(string speechAddress, string key)
    {
        const string core = "CoreFlutterMessagesReceiver";
        Send(core, "SetEnv", "stg");
        Send(core, "SetCorvelanApiBase", speechAddress);
        Send(core, "SetTtsKey", key);
        Send(core, "SetAvatarData", "{\"addressableKey\":\"Avatar_Persona01\",\"voice\":\"en-us\",\"defaultLang\":\"en\"}");
        Send(core, "SetLipsyncOnlyMode", "False");
        Send(core, "SetStreamingAudio", "False");
        Send(core, "LoadActivity", "LessonScene");
        return ReadUntil(m => m == "Activity ready");
    }

    public void SendRaw(string line)
    {
        _process.StandardInput.Write(line + "\n");
        _process.StandardInput.Flush();
    }

    /// <summary>The host messages until (and including) the first that matches, within the time limit.</summary>
    public List<string> ReadUntil(Func<string, bool> last) => ReadLinesUntil(line => last(Message(line))).Select(Message).ToList();

    /// <summary>The program's output lines as written, until (and including) the first that matches, within the time limit.</summary>
    public List<string> ReadLinesUntil(Func<string, bool> last)
    {
        var lines = new List<string>();
        var deadline = DateTime.UtcNow + Timeout;
        while (true)
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !_lines.TryTake(out var line, left))
                throw new TimeoutException("no matching host message; got: " + string.Join(" | ", _all.TakeLast(20)) + "; stderr: " + string.Join("\n", StandardError().TakeLast(30)));
            _all.Add(line);
            lines.Add(line);
            if (last(line)) return lines;
        }
    }

    /// <summary>Closes standard input (the host leaves), waits for the end and gives the exit code, the rest of the messages and stderr.</summary>
    public (int ExitCode, List<string> Remaining, string Err) Finish()
    {
        _reading.Set();
        _process.StandardInput.Close();
        if (!_process.WaitForExit(Timeout)) throw new TimeoutException("the program did not end after its input closed");
        var rest = new List<string>();
        foreach (var line in _lines.GetConsumingEnumerable())
        {
            _all.Add(line);
            rest.Add(Message(line));
        }
        _stderrEnded.Task.Wait(Timeout);
        return (_process.ExitCode, rest, string.Join("\n", StandardError()));
    }

    /// <summary>The message of a {"message": ...} line; a {"sceneLoaded": ...} note gives <see cref="SceneLoadedPrefix"/> and the scene's name.</summary>
    public static string Message(string line)
    {
        using var doc = JsonDocument.Parse(line);
        var props = doc.RootElement.EnumerateObject().ToList();
        if (props.Count == 1 && props[0].Name == "sceneLoaded") return SceneLoadedPrefix + props[0].Value.GetString();
        Assert.True(props.Count == 1 && props[0].Name == "message", "unexpected output line: " + line);
        return props[0].Value.GetString()!;
    }

    public void Dispose()
    {
        _reading.Set();
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }
        _process.Dispose();
    }
}
