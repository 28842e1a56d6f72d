/*
 * Starts the program as a host would, sends it command lines and checks its messages, exit code
 * and standard error. ReadUntil returns the messages read so far, ending with the one that
 * matched, and a later call goes on from there, so the order of the waits matters. A recognisable
 * command sent last marks the end of the answers. Finish ends the session and gives the exit code,
 * the messages not yet read and the error text.
 */
using Engine.Json;

namespace Corvelan.Tests;

/// <summary>Drives the real desktop program through its stdio host protocol, as a host app would.</summary>
public sealed class EndToEndTests
{
    private const string SceneLoadedPrefix = HostedProgram.SceneLoadedPrefix;

    /// <summary>
    /// Builds the exact copy of a log line that the host receives, with the condition escaped as
    /// JSON. The stack trace is empty here, so exceptions, which carry one, are matched by their
    /// beginning instead.
    /// </summary>
    private static string Forwarded(string type, string condition) =>
        "Log: {\"Type\":\"" + type + "\",\"Condition\":" + HostJson.Quote(condition) + ",\"StackTrace\":\"\"}";

    [Fact]
    public void LoadActivity_and_UnloadActivity_load_and_unload_a_scene_of_the_program()
    {
        using var program = new HostedProgram();
        program.ReadUntil(m => m == "Core loaded");
        const string core = "CoreFlutterMessagesReceiver";
        program.Send(core, "LoadActivity", "NoSuchActivity");
        // A scene name that is not known ends in a forwarded exception. The program must survive
        // it, as the load that follows shows.
        var failed = program.ReadUntil(m => m.StartsWith("Log: {\"Type\":\"Exception\"", StringComparison.Ordinal));
        Assert.Contains("NoSuchActivity", failed[^1]);

        program.Send(core, "LoadActivity", "render-demo");
        program.ReadUntil(m => m == SceneLoadedPrefix + "render-demo");
        program.Send(core, "UnloadActivity", "");
        var unloaded = program.ReadUntil(m => m == "Activity unloaded");
        // The list spans everything between the scene's loading and the unload answer, so an
        // exception raised on the way would be found here.
        Assert.DoesNotContain(unloaded, m => m.StartsWith("Log: {\"Type\":\"Exception\"", StringComparison.Ordinal));
        // nothing is left to unload: the second unload still answers
        program.Send(core, "UnloadActivity", "");
        program.ReadUntil(m => m == "Activity unloaded");
        var (exitCode, rest, _) = program.Finish();
        Assert.Equal(0, exitCode);
        Assert.DoesNotContain(rest, m => m.Contains("Exception"));
    }

    [Fact]
    public void The_program_starts_under_a_stdio_host_and_answers_core_commands_with_forwarded_log_lines()
    {
        const string secret = "sk-e2e-4b1d77-SECRET";
        using var program = new HostedProgram();

        var start = program.ReadUntil(m => m.Contains("VantorBuildVer"));
        // Three messages come before any command: the log copy of the notifier's line, the plain
        // message itself, and the build version line, which ends the wait.
        Assert.Equal(3, start.Count);
        Assert.Equal(Forwarded("Log", "VantorInitializationNotifier: Core loaded"), start[0]);
        Assert.Equal("Core loaded", start[1]);
        Assert.StartsWith("Log: {\"Type\":\"Log\",\"Condition\":\"(Vantor): VantorBuildVer: ", start[2]);

        const string core = "CoreFlutterMessagesReceiver";
        program.Send(core, "SetEnv", "stg");
        program.Send(core, "SetTtsKey", secret);
        // Not JSON at all. It must produce no message to the host and must not stop the commands
        // after it.
        program.SendRaw("this is not a command");
        program.Send(core, "SetLipsyncOnlyMode", " TRUE ");
        program.Send(core, "SetStreamingAudio", "1");
        program.Send(core, "SetAvatarData", "{\"addressableKey\":\"FlutterTo\"}");
        program.Send(core, "SetAvatarData", "{broken");
        program.Send("NoSuchReceiver", "SetEnv", "x");
        // Sent last to mark the end: once its log line arrives, the earlier commands have been
        // answered.
        program.Send(core, "SetCorvelanApiBase", "http://127.0.0.1:1/last");

        // (the environment also starts the content start-up, whose lines are its own)
        var answers = program.ReadUntil(m => m.Contains("SetCorvelanApiBase"))
            .Where(m => !m.Contains("\"Condition\":\"(Addressables)", StringComparison.Ordinal)).ToList();
        var (exitCode, rest, err) = program.Finish();

        Assert.Equal(0, exitCode);
        // SetEnv starts content work that may still be logging when the program is told to finish,
        // so only such lines may follow.
        Assert.All(rest, m => Assert.Contains("\"Condition\":\"(Addressables)", m));
        // Nine answers to nine input lines, but not one each: the unreadable line and the first
        // avatar record give none, while the unparsable boolean and the broken record give two
        // each.
        Assert.Equal(9, answers.Count);
        Assert.Equal(Forwarded("Log", "(FlutterFrom, Core): SetEnv: stg"), answers[0]);
        // The key command is logged without its argument.
        Assert.Equal(Forwarded("Log", "(FlutterFrom, Core): SetTtsKey"), answers[1]);
        // The unreadable input line is reported off the main thread: on standard error only.
        Assert.Equal(Forwarded("Log", "(FlutterFrom, Core): SetLipsyncOnlyMode:  TRUE "), answers[2]);
        Assert.Equal(Forwarded("Log", "(FlutterFrom, Core): SetStreamingAudio: 1"), answers[3]);
        Assert.Equal(Forwarded("Error", "(FlutterFrom, Core): Failed to parse boolean from 1"), answers[4]);
        // The avatar line contains "FlutterTo", so it is not forwarded.
        Assert.Equal(Forwarded("Log", "(FlutterFrom, Core): SetAvatarData: {broken"), answers[5]);
        Assert.StartsWith("Log: {\"Type\":\"Exception\",\"Condition\":\"Engine.Json.HostJsonException: ", answers[6]);
        // The forwarded stack trace names source files, never the folders of the machine that built the program.
        using (var failure = System.Text.Json.JsonDocument.Parse(answers[6]["Log: ".Length..]))
        {
            // Assertions inside look for a file name with a line number, and for no slash, which
            // rules out folder paths.
            var trace = failure.RootElement.GetProperty("StackTrace").GetString()!;
            Assert.Contains(".cs:line ", trace);
            Assert.DoesNotContain("/", trace);
        }
        // An unknown object is only a warning, and the next command is still carried out.
        Assert.Equal(Forwarded("Warning", "Host command SetEnv for unknown object 'NoSuchReceiver' ignored"), answers[7]);
        Assert.Equal(Forwarded("Log", "(FlutterFrom, Core): SetCorvelanApiBase: http://127.0.0.1:1/last"), answers[8]);

        Assert.Contains("Host input ignored", err);
        Assert.DoesNotContain(secret, err);
        // Searches the raw output lines as well, including those the filter above left out of the
        // answers.
        Assert.DoesNotContain(program.All, l => l.Contains(secret));
        // Checks the form on the wire: one JSON object per line, with the text under "message",
        // and this one sent exactly once.
        Assert.Single(program.All, l => l == "{\"message\":\"Core loaded\"}");
    }
}
