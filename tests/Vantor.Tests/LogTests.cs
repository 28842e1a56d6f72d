/*
 * Checks how log text is formed and how engine log lines are passed on to the host. Log puts the
 * channel's text in brackets before a message and writes it to the engine log. In a booted runtime
 * LoggerModule receives engine lines through LogCallback and sends them to the host as "Log: "
 * plus a JSON record. Sending can itself cause log lines, so many of the tests are about what
 * keeps forwarding from feeding on its own output: the FlutterTo filter, the main-thread rule and
 * the guard against re-entry.
 */
using Corvelan.Common.Models;
using Engine;
using Modules.Logs;
using R3;

namespace Corvelan.Tests;

public class LogTests
{
    /// <summary>
    /// The text is not always the member's name: the FlutterFrom channels use a comma and a space,
    /// SocketIo has a dot, and FlutterFrom_Lessson, spelled with three s, gives "Lesson". The
    /// host-facing lines in other tests depend on these exact texts.
    /// </summary>
    [Theory]
    [InlineData(ELog.Default, "Default")]
    [InlineData(ELog.Vantor, "Vantor")]
    [InlineData(ELog.Addressables, "Addressables")]
    [InlineData(ELog.FlutterFrom_Core, "FlutterFrom, Core")]
    [InlineData(ELog.FlutterFrom_CtB, "FlutterFrom, CtB")]
    [InlineData(ELog.FlutterFrom_Lessson, "FlutterFrom, Lesson")]
    [InlineData(ELog.FlutterTo, "FlutterTo")]
    [InlineData(ELog.SocketIo, "Socket.io")]
    [InlineData(ELog.StreamTts, "StreamTts")]
    [InlineData(ELog.HttpTts, "HttpTts")]
    [InlineData(ELog.StreamAudio, "StreamAudio")]
    [InlineData(ELog.Animation, "Animation")]
    [InlineData(ELog.PostProcessing, "PostProcessing")]
    public void Channel_texts(ELog channel, string text) => Assert.Equal(text, channel.GetString());

    [Fact]
    public void An_undefined_channel_fails_the_logging_call()
    {
        using var t = new VantorTestRuntime();
        // 13 has no text, and the lookup throws before the engine log is reached, so the call
        // leaves no half-written line behind.
        var e = Assert.Throws<Exception>(() => new Log().Info((ELog)13, "x"));
        Assert.Equal("string mapping for Corvelan.ELog.13 not found.", e.Message);
        Assert.Empty(t.Log.Lines);
    }

    [Fact]
    public void Logger_writes_channel_lines_at_their_level_and_builds_exceptions_without_logging()
    {
        using var t = new VantorTestRuntime();
        ILog log = new Log();
        log.Info(ELog.FlutterFrom_Core, "SetEnv: stg");
        log.Warning(ELog.SocketIo, "x");
        log.Error(ELog.StreamTts, "bad");
        // Only returns the exception for the caller to throw, with the same channel prefix in its
        // message. The log below therefore has three lines after four calls.
        var e = log.Exception(ELog.Addressables, "Loading a failed after 3 attempts.");
        Assert.Equal(
            new[] { (LogType.Log, "(FlutterFrom, Core): SetEnv: stg"), (LogType.Warning, "(Socket.io): x"), (LogType.Error, "(StreamTts): bad") },
            t.Log.Lines.Select(l => (l.Type, l.Condition)));
        Assert.Equal("(Addressables): Loading a failed after 3 attempts.", e.Message);
    }

    /// <summary>
    /// Finds the running forwarder among the container's disposables. The runtime must be booted,
    /// and Single throws if there is no forwarder or more than one.
    /// </summary>
    private static LoggerModule Forwarder(VantorTestRuntime t) =>
        t.BootstrapContext!.Container.ResolveAll<IDisposable>().OfType<LoggerModule>().Single();

    [Fact]
    public void Every_log_type_is_forwarded_with_its_name_and_the_condition_escaped()
    {
        using var t = VantorTestRuntime.BootedAndQuiet();
        EngineLog.Log("plain");
        // The quotes and the line break would end or break the JSON string, so the forwarded
        // record must carry them as escapes.
        EngineLog.LogWarning("say \"hi\"\n");
        EngineLog.LogError("e");
        EngineLog.LogAssert("a");
        EngineLog.Write(LogType.Exception, "boom", "at X.Y()");
        Assert.Equal(new[]
        {
            "Log: {\"Type\":\"Log\",\"Condition\":\"plain\",\"StackTrace\":\"\"}",
            "Log: {\"Type\":\"Warning\",\"Condition\":\"say \\\"hi\\\"\\n\",\"StackTrace\":\"\"}",
            "Log: {\"Type\":\"Error\",\"Condition\":\"e\",\"StackTrace\":\"\"}",
            "Log: {\"Type\":\"Assert\",\"Condition\":\"a\",\"StackTrace\":\"\"}",
            "Log: {\"Type\":\"Exception\",\"Condition\":\"boom\",\"StackTrace\":\"at X.Y()\"}",
        }, t.Host.Messages);
        // Forwarding writes no log lines of its own.
        Assert.Equal(5, t.Log.Lines.Count);
    }

    /// <summary>
    /// The filter looks for "FlutterTo" anywhere in the line, with exact letter case. The messenger
    /// logs what it sends on that channel, so without the filter a sent message would reach the
    /// host again as a log record.
    /// </summary>
    [Theory]
    [InlineData("SendStreamText: FlutterTo", false)]
    [InlineData("xxFlutterToyy", false)]
    [InlineData("flutterto", true)]
    [InlineData("FLUTTERTO", true)]
    [InlineData("Flutter To", true)]
    public void Lines_containing_FlutterTo_with_that_letter_case_are_not_forwarded(string line, bool forwarded)
    {
        using var t = VantorTestRuntime.BootedAndQuiet();
        EngineLog.Log(line);
        Assert.Equal(forwarded ? 1 : 0, t.Host.Messages.Count);
    }

    [Fact]
    public void A_line_written_off_the_main_thread_is_not_forwarded()
    {
        using var t = VantorTestRuntime.BootedAndQuiet();
        var worker = new Thread(() => EngineLog.LogError("from worker"));
        worker.Start();
        worker.Join();
        // Gives a forwarding that was merely postponed to a later frame the chance to appear;
        // otherwise the empty list could just mean "not yet".
        t.Step(3);
        Assert.Empty(t.Host.Messages);
        Assert.True(t.Log.Contains("from worker"));
    }

    [Fact]
    public void A_failing_bridge_is_tried_once_per_forwarded_line_and_forwarding_recovers()
    {
        using var t = VantorTestRuntime.BootedAndQuiet();
        t.Host.FailDeliveries = true;
        // Called directly (not from inside the engine's log event), so only the forwarder's own
        // guard stands between the failure line and another forwarding.
        Forwarder(t).LogCallback("first", "", LogType.Log);
        EngineLog.Log("second");
        t.Step(5);
        Assert.Equal(2, t.Conditions.Count(c => c.StartsWith("Host message delivery failed: ", StringComparison.Ordinal)));
        // Two failure lines plus "second". "first" went straight to the callback and was never
        // written to the engine log, and the failure lines were not forwarded in turn.
        Assert.Equal(3, t.Log.Lines.Count);

        // The guard has to be released after a failed delivery too, or "third" would be held back
        // as if a forwarding were still running.
        t.Host.FailDeliveries = false;
        EngineLog.Log("third");
        Assert.Equal(new[] { "Log: {\"Type\":\"Log\",\"Condition\":\"third\",\"StackTrace\":\"\"}" }, t.Host.Messages);
    }

    [Fact]
    public void A_throwing_echo_subscriber_does_not_make_forwarding_loop()
    {
        using var t = VantorTestRuntime.BootedAndQuiet();
        t.Resolve<GlobalModel>().OnMessageToFlutter.Subscribe(_ => throw new InvalidOperationException("echo failed"));
        Forwarder(t).LogCallback("direct", "", LogType.Log);
        EngineLog.Log("through the log");
        t.Step(5);
        // Both messages arrive because delivery comes before the echo that throws. The exception
        // lines this causes are logged, one for each message, but not forwarded, so the count
        // stays at 2.
        Assert.Equal(2, t.Host.Messages.Count);
        Assert.Equal(2, t.Log.Lines.Count(l => l.Type == LogType.Exception && l.Condition.Contains("echo failed")));
    }

    [Fact]
    public void Nothing_is_forwarded_after_the_bootstrap_context_stops()
    {
        using var t = VantorTestRuntime.BootedAndQuiet();
        // The unload has to be complete at this point, since the next line is meant to be written
        // after the forwarder has stopped.
        Assert.True(t.Rt.Scenes.UnloadSceneAsync(VantorApp.BootstrapSceneName).IsCompletedSuccessfully);
        EngineLog.Log("after");
        Assert.Empty(t.Host.Messages);
    }
}
