/*
 * Sends text commands to the core receiver and checks what they do to the run-wide GlobalModel,
 * the core hub and the log. Apart from the first test, each boots its own quiet runtime, resolves
 * the model or hub from it, sends a command by receiver, method and argument, and then compares
 * state and log lines. The commands log before they act, so a rejected argument still leaves its
 * information line first. The key test also watches a second log sink, standard error, the host
 * messages and the model's outgoing stream.
 */
using Corvelan.Common.Flutter;
using Corvelan.Common.Models;
using Corvelan.Core.Flutter;
using Engine;
using R3;

namespace Corvelan.Tests;

public class CoreReceiverTests
{
    /// <summary>
    /// The dispatch finds its target by this object name, so it must match the name the receiver
    /// carries at run time.
    /// </summary>
    private const string Core = "CoreFlutterMessagesReceiver";

    [Fact]
    public void Before_any_command_the_run_wide_model_is_empty_and_equal_values_notify_nobody()
    {
        var model = new GlobalModel();
        var envs = new List<string?>();
        // An R3 reactive property hands its current value to a new subscriber at once, which is
        // why the list already holds one null although nothing was assigned.
        model.FlutterEnv.Subscribe(envs.Add);
        Assert.Equal(new string?[] { null }, envs);
        Assert.Null(model.ApiBase);
        Assert.Null(model.TtsKey);
        Assert.Null(model.AvatarData);
        Assert.False(model.IsLipsyncOnly.Value || model.IsAudioStreamingEnabled.Value || model.IsAddressablesInitialized.Value);
        int flags = 0;
        model.IsLipsyncOnly.Subscribe(_ => flags++);
        // The flag is already false. Subscribing raised the count to 1, and assigning an equal
        // value must not raise it to 2.
        model.IsLipsyncOnly.Value = false;
        Assert.Equal(1, flags);
        // A missing id is written as an explicit null member, not left out, so the host finds the
        // same key in both cases.
        Assert.Equal("{\"Id\":null}", Engine.Json.HostJson.Write(new Modules.TextToSpeech.ClipEndedData(null)));
        Assert.Equal("{\"Id\":\"m1\"}", Engine.Json.HostJson.Write(new Modules.TextToSpeech.ClipEndedData("m1")));
    }

    /// <summary>
    /// The second value is the flag expected afterwards, and null marks an argument that must be
    /// rejected. Letter case does not matter, and white space or null characters around the word
    /// are dropped, as bool.TryParse does; digits, other words and a word with a gap inside are
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("True", true)]
    [InlineData("false", false)]
    [InlineData("TRUE", true)]
    [InlineData("  TRUE  ", true)]
    [InlineData("\0true\0", true)]
    [InlineData("\tFalse\n", false)]
    [InlineData("1", null)]
    [InlineData("0", null)]
    [InlineData("yes", null)]
    [InlineData("", null)]
    [InlineData("tru e", null)]
    public void Boolean_commands_take_boolean_words_and_keep_the_flag_otherwise(string arg, bool? expected)
    {
        // Both flags follow one rule, so every row runs against both commands, each in a fresh
        // runtime so that the second starts with no log lines from the first.
        foreach (var (method, flag) in new (string, Func<GlobalModel, ReactiveProperty<bool>>)[]
                 { ("SetLipsyncOnlyMode", m => m.IsLipsyncOnly), ("SetStreamingAudio", m => m.IsAudioStreamingEnabled) })
        {
            using var t = VantorTestRuntime.BootedAndQuiet();
            var model = t.Resolve<GlobalModel>();
            // Starts the flag at the opposite of the expected value, so a command that does
            // nothing cannot pass: for "True" it starts false. For a rejected argument it starts
            // true, so falling back to the default false would be noticed too.
            flag(model).Value = !(expected ?? false);
            var before = flag(model).Value;
            t.Command(Core, method, arg);
            Assert.Equal(expected ?? before, flag(model).Value);
            var lines = t.Log.Lines.Select(l => (l.Type, l.Condition)).ToList();
            // The argument is logged as it arrived, before parsing, so "  TRUE  " keeps its spaces
            // in this line.
            var info = (LogType.Log, "(FlutterFrom, Core): " + method + ": " + arg);
            if (expected == null)
                Assert.Equal(new[] { info, (LogType.Error, "(FlutterFrom, Core): Failed to parse boolean from " + arg) }, lines);
            else
                Assert.Equal(new[] { info }, lines);
        }
    }

    [Fact]
    public void Text_commands_store_any_text_and_log_it()
    {
        using var t = VantorTestRuntime.BootedAndQuiet();
        var model = t.Resolve<GlobalModel>();
        t.Command(Core, "SetEnv", "p12");
        // An empty argument is stored as an empty string and must not turn into null, which is
        // what the model holds before any command.
        t.Command(Core, "SetCorvelanApiBase", "");
        Assert.Equal("p12", model.FlutterEnv.Value);
        Assert.Equal("", model.ApiBase);
        // (the environment also starts the content start-up, whose lines are its own)
        Assert.Equal(new[] { "(FlutterFrom, Core): SetEnv: p12", "(FlutterFrom, Core): SetCorvelanApiBase: " },
            t.Conditions.Where(c => !c.StartsWith("(Addressables)", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Members absent from the JSON become null, a member name may differ in letter case, and
    /// unknown members such as "other" are skipped without an error.
    /// </summary>
    [Theory]
    [InlineData("{\"addressableKey\":\"persona_a\",\"voice\":\"v1\",\"defaultLang\":\"en\"}", "persona_a", "v1", "en")]
    [InlineData("{\"addressableKey\":\"persona_b\"}", "persona_b", null, null)]
    [InlineData("{\"AddressableKey\":\"persona_c\",\"other\":5}", "persona_c", null, null)]
    public void SetAvatarData_reads_the_record(string json, string key, string? voice, string? lang)
    {
        using var t = VantorTestRuntime.BootedAndQuiet();
        t.Command(Core, "SetAvatarData", json);
        var data = t.Resolve<GlobalModel>().AvatarData!;
        Assert.Equal((key, voice, lang), (data.AddressableKey, data.Voice, data.DefaultLang));
        Assert.Equal(new[] { "(FlutterFrom, Core): SetAvatarData: " + json }, t.Conditions);
    }

    /// <summary>
    /// Covers four ways to fail: text cut short, text that is no JSON, a number where a string
    /// belongs, and an array in place of the record.
    /// </summary>
    [Theory]
    [InlineData("{\"addressableKey\":")]
    [InlineData("not json")]
    [InlineData("{\"addressableKey\":5}")]
    [InlineData("[1,2]")]
    public void SetAvatarData_with_bad_json_keeps_the_old_record_and_the_failure_reaches_the_dispatch(string json)
    {
        using var t = VantorTestRuntime.BootedAndQuiet();
        var model = t.Resolve<GlobalModel>();
        var old = new AvatarData { AddressableKey = "kept" };
        model.AvatarData = old;
        t.Command(Core, "SetAvatarData", json);
        // Compares by reference: parsing has to succeed before the model is assigned, so a failure
        // leaves the very same object in place.
        Assert.Same(old, model.AvatarData);
        Assert.Equal("(FlutterFrom, Core): SetAvatarData: " + json, t.Log.Lines[0].Condition);
        // The command does not throw into the test. The dispatch catches the exception and logs
        // it, after the line that echoes the argument.
        Assert.Equal(LogType.Exception, t.Log.Lines[1].Type);
        Assert.StartsWith("Engine.Json.HostJsonException: ", t.Log.Lines[1].Condition);
    }

    /// <summary>
    /// The JSON literal null is valid input and is stored as no record, unlike broken JSON, which
    /// keeps the old one.
    /// </summary>
    [Fact]
    public void SetAvatarData_null_clears_the_record()
    {
        using var t = VantorTestRuntime.BootedAndQuiet();
        var model = t.Resolve<GlobalModel>();
        model.AvatarData = new AvatarData();
        t.Command(Core, "SetAvatarData", "null");
        Assert.Null(model.AvatarData);
    }

    [Fact]
    public void Activity_commands_go_to_the_core_hub_once_each()
    {
        using var t = VantorTestRuntime.BootedAndQuiet();
        // The scene is registered with an empty build step because loading an activity looks its
        // name up among the registered scenes.
        t.Rt.Scenes.Register("Lesson", _ => { });
        var hub = t.Resolve<FlutterRxBootstrap>();
        var loads = new List<string>();
        int unloads = 0;
        hub.LoadActivity.Subscribe(loads.Add);
        // The value passed on is ignored. Two unload commands with different arguments must give
        // two notifications, so the argument plays no part.
        hub.UnloadActivity.Subscribe(_ => unloads++);
        t.Command(Core, "LoadActivity", "Lesson");
        t.Command(Core, "UnloadActivity", "");
        t.Command(Core, "UnloadActivity", "anything");
        Assert.Equal(new[] { "Lesson" }, loads);
        Assert.Equal(2, unloads);
        Assert.Equal(new[] { "(FlutterFrom, Core): LoadActivity: Lesson", "(FlutterFrom, Core): UnloadActivity: ", "(FlutterFrom, Core): UnloadActivity: anything" },
            t.Conditions.Where(c => c.StartsWith("(FlutterFrom", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Keeps the stack trace along with the condition, so a search covers both. Each write takes a
    /// lock, since log lines can come from more than one thread.
    /// </summary>
    private sealed class CountingSink : ILogSink
    {
        public readonly List<string> Seen = new();
        public void Write(LogType type, string condition, string stackTrace) { lock (Seen) Seen.Add(condition + "\n" + stackTrace); }
    }

    [Fact]
    public void SetTtsKey_never_lets_the_key_into_a_log_line_or_a_host_message()
    {
        const string key = "sk-live-7f3a9c1e-SECRET";
        using var t = VantorTestRuntime.BootedAndQuiet();
        var extraSink = new CountingSink();
        EngineLog.AddSink(extraSink);
        var stderr = Console.Error;
        var console = new StringWriter();
        // Standard error is swapped before the console output is enabled, so the lines the
        // commands log land in the writer.
        Console.SetError(console);
        EngineLog.Console.Enabled = true;
        var echoes = new List<string>();
        t.Resolve<GlobalModel>().OnMessageToFlutter.Subscribe(echoes.Add);
        try
        {
            t.Command(Core, "SetTtsKey", key);
            t.Command(Core, "SetEnv", "stg");
            // Three more frames give output that is delayed to a later frame the chance to appear
            // before the checks.
            t.Step(3);
        }
        finally
        {
            // Both settings reach beyond this test, so they are put back even when a command
            // throws.
            EngineLog.Console.Enabled = false;
            Console.SetError(stderr);
        }
        Assert.Equal(key, t.Resolve<GlobalModel>().TtsKey);
        Assert.Contains("(FlutterFrom, Core): SetTtsKey", t.Conditions);
        // The forwarded copy holds the command name alone, where the other commands add a colon
        // and their argument.
        Assert.Equal("Log: {\"Type\":\"Log\",\"Condition\":\"(FlutterFrom, Core): SetTtsKey\",\"StackTrace\":\"\"}", t.Host.Messages[0]);
        Assert.DoesNotContain(t.Log.Lines, l => l.Condition.Contains(key) || l.StackTrace.Contains(key));
        Assert.DoesNotContain(extraSink.Seen, l => l.Contains(key));
        Assert.DoesNotContain(key, console.ToString());
        // Shows that the console capture worked; without it the check for the missing key would
        // also pass on empty output.
        Assert.Contains("SetTtsKey", console.ToString());
        Assert.DoesNotContain(t.Host.Messages, m => m.Contains(key));
        Assert.DoesNotContain(echoes, m => m.Contains(key));
    }
}
