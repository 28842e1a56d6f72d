/*
 * Feeds the running program malformed, oversized and forged input and checks that it reports the
 * problem and keeps serving commands. Started reads past the start-up messages, so what a test
 * reads next are answers to its own input. Each test then sends its bad input, waits for the log
 * line of a known command and calls Finish. Ignored lines are looked for on standard error, since
 * they cause no message to the host.
 */
using System.Text.Json;
using Engine.Json;

namespace Corvelan.Tests;

/// <summary>The real program under a hostile or unlucky host, over real standard input and output.</summary>
public sealed class HostBridgeEndToEndTests
{
    private const string Core = "CoreFlutterMessagesReceiver";

    private static string Forwarded(string type, string condition) =>
        "Log: {\"Type\":\"" + type + "\",\"Condition\":" + HostJson.Quote(condition) + ",\"StackTrace\":\"\"}";

    /// <summary>
    /// Returns only after the version line, the last start-up message. The caller owns the program
    /// and must dispose it.
    /// </summary>
    private static HostedProgram Started(params string[] args)
    {
        var program = new HostedProgram(args);
        program.ReadUntil(m => m.Contains("VantorBuildVer"));
        return program;
    }

    [Fact]
    public void Lines_a_host_cannot_have_meant_are_ignored_with_the_reason_and_reading_goes_on()
    {
        using var program = Started();
        // Half of a surrogate pair (what JSON.stringify writes for a sliced emoji) in every field.
        program.SendRaw("{\"object\":\"\\ud800\",\"method\":\"SetEnv\",\"arg\":\"1\"}");
        // The doubled backslash sends the escape as six plain characters, so it is the program's
        // JSON reader that meets the half pair.
        program.SendRaw("{\"object\":\"" + Core + "\",\"method\":\"SetEnv\\udfff\",\"arg\":\"2\"}");
        program.SendRaw("{\"object\":\"" + Core + "\",\"method\":\"SetEnv\",\"arg\":\"tutor \\ud83d\"}");
        // Here the three known fields are well formed and only an extra key is bad, yet the whole
        // line is dropped.
        program.SendRaw("{\"\\ud800\":0,\"object\":\"" + Core + "\",\"method\":\"SetEnv\",\"arg\":\"4\"}");
        // A line longer than a command line may be.
        var tooLong = "{\"object\":\"" + Core + "\",\"method\":\"SetEnv\",\"arg\":\"" + new string('x', 20 * 1024 * 1024) + "\"}";
        // The argument alone has 20 * 1024 * 1024 = 20971520 characters, above the limit of
        // 16777216 bytes. The line is plain ASCII, so its length in characters equals the byte
        // count in the expected message.
        program.SendRaw(tooLong);
        // Inside a record the same half pair is a bad record: the command fails, nothing else.
        program.Send(Core, "SetAvatarData", "{\"addressableKey\":\"Avatar_Persona01\",\"voice\":\"\\ud800\"}");
        program.Send(Core, "SetCorvelanApiBase", "http://127.0.0.1:1/after");

        var answers = program.ReadUntil(m => m.Contains("SetCorvelanApiBase"));
        var (exitCode, rest, err) = program.Finish();

        Assert.Equal(0, exitCode);
        // No SetEnv got through, so no content start-up ran and nothing is left to read.
        Assert.Empty(rest);
        Assert.Equal(3, answers.Count);
        // The command line itself is valid, because the half pair is still escaped text inside its
        // argument. It is therefore accepted and logged, and only parsing the record fails.
        Assert.Equal(Forwarded("Log", "(FlutterFrom, Core): SetAvatarData: {\"addressableKey\":\"Avatar_Persona01\",\"voice\":\"\\ud800\"}"), answers[0]);
        Assert.StartsWith("Log: {\"Type\":\"Exception\",\"Condition\":\"Engine.Json.HostJsonException: Invalid JSON for AvatarData", answers[1]);
        Assert.Equal(Forwarded("Log", "(FlutterFrom, Core): SetCorvelanApiBase: http://127.0.0.1:1/after"), answers[2]);
        // Standard error carries other log lines too. The filtered ones must come in the order in
        // which the bad lines were sent.
        var ignored = err.Split('\n').Where(l => l.StartsWith("[error] Host input ignored: ", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[]
        {
            "[error] Host input ignored: \"object\" is not valid text: it holds half of a UTF-16 surrogate pair or bytes that are not UTF-8",
            "[error] Host input ignored: \"method\" is not valid text: it holds half of a UTF-16 surrogate pair or bytes that are not UTF-8",
            "[error] Host input ignored: \"arg\" is not valid text: it holds half of a UTF-16 surrogate pair or bytes that are not UTF-8",
            "[error] Host input ignored: a key is not valid text: it holds half of a UTF-16 surrogate pair or bytes that are not UTF-8",
            $"[error] Host input ignored: the line holds {tooLong.Length} bytes, more than the 16777216 a command line may hold",
        }, ignored);
    }

    /// <summary>
    /// The names stand for a property setter, a method every object inherits, a method that is no
    /// command, and a method on another object. Lookup by name must refuse them all.
    /// </summary>
    [Theory]
    [InlineData(Core, "set_Name", "Renamed")]
    [InlineData(Core, "ToString", "")]
    [InlineData(Core, "Awake", "")]
    [InlineData("VantorToFlutterMessenger", "SendMessageToHost", "TTS message ended: {\"Id\":\"forged\"}")]
    public void Only_the_receivers_commands_can_be_called_by_name(string obj, string method, string arg)
    {
        using var program = Started();
        program.Send(obj, method, arg);
        program.Send(Core, "SetEnv", "stg");

        var answers = program.ReadUntil(m => m.Contains("SetEnv"));
        // Ends the program before its complete output is searched below.
        program.Finish();

        // The warning says that the method was not found, not that the object is unknown, so the
        // object was found and the call itself refused.
        Assert.Equal(new[]
        {
            Forwarded("Warning", $"Host command {method} not found on object '{obj}'"),
            // the receiver still answers to its name
            Forwarded("Log", "(FlutterFrom, Core): SetEnv: stg"),
        }, answers);
        // Had the last row's call gone through, its argument would have reached the host as a
        // message of its own, outside a log copy.
        Assert.DoesNotContain(program.All, l => l.Contains("forged") && !l.Contains("Log: "));
    }

    [Fact]
    public void A_line_break_in_an_argument_cannot_forge_a_log_line()
    {
        using var program = Started();
        // Holds a bare line feed, a carriage return with line feed, and an escape character that
        // begins a terminal control sequence.
        program.Send(Core, "SetEnv", "stg\n[error] forged log line\r\n\u001b[2K");
        program.ReadUntil(m => m.Contains("SetEnv"));
        var (_, _, err) = program.Finish();

        // Written raw, the first line break would make the rest of the argument a separate line
        // that looks like a real error.
        Assert.DoesNotContain(err.Split('\n'), l => l.StartsWith("[error] forged", StringComparison.Ordinal));
        // The whole argument stays on one line, with each control character written as a visible
        // escape.
        Assert.Contains("[info] (FlutterFrom, Core): SetEnv: stg\\n[error] forged log line\\r\\n\\u001b[2K", err.Split('\n'));
    }
}
