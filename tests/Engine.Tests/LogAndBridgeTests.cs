/*
 * Covers the log event, the host's JSON reader and writer, the bridge that turns host messages
 * into component calls, and the settings store. Tests that log or dispatch start a TestRuntime:
 * t.Log collects the written lines, t.Host.Send queues a command, and t.Step() runs the frame on
 * which queued commands are carried out. Assertions on a command's effect therefore have to come
 * after Step. The JSON and settings tests need no runtime.
 */
using Engine.Bridge;
using Engine.Json;
using Engine.Settings;

namespace Engine.Tests;

public class LogAndBridgeTests
{
    [Fact]
    public void Log_event_fires_only_for_main_thread_lines_and_is_not_reentered()
    {
        using var t = new TestRuntime();
        var seen = new List<string>();
        EngineLog.MessageReceived += (cond, _, type) =>
        {
            seen.Add(type + ":" + cond);
            // If this line raised the event too, the handler would call itself without end. It is
            // still written to the log, as the last assertion shows.
            EngineLog.Log("from handler " + cond); // must not raise again
        };
        EngineLog.Log("main");
        var th = new Thread(() => EngineLog.LogWarning("worker"));
        th.Start();
        // Waiting for the worker makes sure its line has been written before the log is read.
        th.Join();
        // The worker's warning and the line logged by the handler are both missing here, though
        // both are in the log.
        Assert.Equal(new[] { "Log:main" }, seen);
        Assert.True(t.Log.Contains("worker"));
        Assert.True(t.Log.Contains("from handler main"));
    }

    [Fact]
    public void Throwing_log_handler_is_contained_and_later_handlers_still_run()
    {
        using var t = new TestRuntime();
        int second = 0;
        // The throwing handler is subscribed first on purpose. A plain multicast call would stop
        // at its exception and leave the counter at 0, so handlers have to be called one by one.
        EngineLog.MessageReceived += (_, _, _) => throw new InvalidOperationException("bad handler");
        EngineLog.MessageReceived += (_, _, _) => second++;
        EngineLog.LogError("x");
        Assert.Equal(1, second);
        Assert.True(t.Log.Contains("bad handler"));
    }

    /// <summary>
    /// Quotes, backslashes and control characters are escaped, with short forms for newline, tab
    /// and return and four lower-case hex digits for the others. Accented letters, angle brackets,
    /// ampersands and emoji pass through as they are, which the default encoder of System.Text.Json
    /// would not do.
    /// </summary>
    [Theory]
    [InlineData("plain", "\"plain\"")]
    [InlineData("say \"hi\"", "\"say \\\"hi\\\"\"")]
    [InlineData("back\\slash", "\"back\\\\slash\"")]
    [InlineData("line\nbreak\ttab\r", "\"line\\nbreak\\ttab\\r\"")]
    [InlineData("\u0001\u001f", "\"\\u0001\\u001f\"")]
    [InlineData("Grüße <b> & ünïcödé", "\"Grüße <b> & ünïcödé\"")]
    [InlineData("emoji 😀👍", "\"emoji 😀👍\"")]
    public void Json_writer_escapes_only_what_it_must(string input, string expected)
    {
        Assert.Equal(expected, HostJson.Quote(input));
    }

    /// <summary>
    /// These are public fields, not properties, and their declaration order is the key order
    /// expected in the output. Missing is never set, so that a null can be seen being written.
    /// </summary>
    public sealed class Rec { public string? Id; public int Index; public float Rate; public bool Flag; public string? Missing; public List<int>? List; }

    [Fact]
    public void Json_writer_keeps_field_order_and_writes_nulls()
    {
        var json = HostJson.Write(new Rec { Id = "m1", Index = 2, Rate = 0.5f, Flag = true, List = new() { 1, 2 } });
        Assert.Equal("{\"Id\":\"m1\",\"Index\":2,\"Rate\":0.5,\"Flag\":true,\"Missing\":null,\"List\":[1,2]}", json);
    }

    public sealed class HostRec
    {
        /// <summary>
        /// The JSON keys differ from the field names, so a value can only arrive if the reader
        /// follows the attributes.
        /// </summary>
        [System.Text.Json.Serialization.JsonPropertyName("messageId")] public string? MessageId;
        [System.Text.Json.Serialization.JsonPropertyName("bubbleIndex")] public int BubbleIndex;
        [System.Text.Json.Serialization.JsonPropertyName("speech_rate")] public float SpeechRate;
    }

    /// <summary>
    /// The second case matches MESSAGEID to messageId despite its case and skips the unknown key.
    /// Fields without a key keep their defaults, so bubbleIndex reads as 0 there and in the empty
    /// object.
    /// </summary>
    [Theory]
    [InlineData("{\"messageId\":\"a\",\"bubbleIndex\":3}", "a", 3)]
    [InlineData("{\"MESSAGEID\":\"b\",\"extra\":1}", "b", 0)]
    [InlineData("{}", null, 0)]
    public void Json_reader_matches_declared_keys_then_ignoring_case(string json, string? id, int index)
    {
        var r = HostJson.Read<HostRec>(json)!;
        Assert.Equal(id, r.MessageId);
        Assert.Equal(index, r.BubbleIndex);
    }

    /// <summary>
    /// The cases are an unclosed object, a string where an int belongs, a bare NaN, a number too
    /// large for a float, and an array in place of an object. All end in the same exception type,
    /// whose message names the target record.
    /// </summary>
    [Theory]
    [InlineData("{")]
    [InlineData("{\"bubbleIndex\":\"x\"}")]
    [InlineData("{\"speech_rate\":NaN}")]
    [InlineData("{\"speech_rate\":1e999}")]
    [InlineData("[1]")]
    public void Json_reader_rejects_invalid_input_with_a_clear_error(string json)
    {
        var e = Assert.Throws<HostJsonException>(() => HostJson.Read<HostRec>(json));
        Assert.Contains("HostRec", e.Message);
    }

    /// <summary>
    /// The JSON literal null is valid input, so it gives a null reference rather than an exception.
    /// </summary>
    [Fact]
    public void Json_null_text_gives_no_record() => Assert.Null(HostJson.Read<HostRec>("null"));

    [Fact]
    public void Long_records_are_read_by_the_same_rules()
    {
        // The length takes the text far beyond the other samples, and the final é needs more than
        // one byte in UTF-8, so a wrong length or a cut at the end would show. The unknown array
        // of 50,000 numbers has to be skipped before the end of the object is reached.
        var id = new string('i', 200_000) + "\u00e9";
        var r = HostJson.Read<HostRec>("{\"MessageId\":\"" + id + "\",\"bubbleIndex\":7,\"unknown\":[" + string.Join(",", Enumerable.Repeat("1", 50_000)) + "]}")!;
        Assert.Equal(new string('i', 200_000) + "\u00e9", r.MessageId);
        Assert.Equal(7, r.BubbleIndex);
        // A fraction is not rounded or cut to fit an int field, in a long record either.
        Assert.Throws<HostJsonException>(() => HostJson.Read<HostRec>("{\"messageId\":\"" + new string('i', 200_000) + "\",\"bubbleIndex\":1.5}"));
        // half a surrogate pair, escaped in the JSON or as a character of the text
        Assert.Throws<HostJsonException>(() => HostJson.Read<HostRec>("{\"messageId\":\"" + new string('i', 200_000) + "\\ud800\"}"));
        Assert.Throws<HostJsonException>(() => HostJson.Read<HostRec>("{\"messageId\":\"" + new string('i', 200_000) + "\ud800\"}"));
        // A short record with the same lone surrogate must fail too, so the outcome does not
        // depend on length.
        Assert.Throws<HostJsonException>(() => HostJson.Read<HostRec>("{\"messageId\":\"\ud800\"}"));
    }

    /// <summary>
    /// Receiver for the bridge tests. Got lists the arguments that arrived, in order, and Boom
    /// throws without adding anything.
    /// </summary>
    public sealed class Target : Component
    {
        public readonly List<string> Got = new();
        [HostMethod] public void Echo(string arg) => Got.Add(arg);
        [HostMethod] public void Boom(string arg) => throw new InvalidOperationException("command failed " + arg);
        /// <summary>Public and one-string, but not a command: the host cannot reach it.</summary>
        public void NotACommand(string arg) => Got.Add("not a command: " + arg);
    }

    [Fact]
    public void Bridge_reaches_the_named_object_and_survives_bad_commands()
    {
        using var t = new TestRuntime();
        var target = new GameObject("Receiver").AddComponent<Target>();
        // The three bad commands go first: one throws, one names an unknown object, one an unknown
        // method. "hello" arrives only if none of them stops the rest of the queue.
        t.Host.Send("Receiver", "Boom", "1");
        t.Host.Send("Nobody", "Echo", "x");
        t.Host.Send("Receiver", "Missing", "x");
        t.Host.Send("Receiver", "Echo", "hello");
        Assert.Empty(target.Got); // dispatched on the frame, not on send
        t.Step();
        Assert.Equal(new[] { "hello" }, target.Got);
        Assert.Contains(t.Log.Lines, l => l.Type == LogType.Exception && l.Condition.Contains("command failed 1"));
        // The two warnings are for the unknown object and the unknown method; the throwing command
        // is logged as an exception instead.
        Assert.Equal(2, t.Log.Lines.Count(l => l.Type == LogType.Warning));
    }

    /// <summary>Marked methods the host could never call; the start-up check names each.</summary>
    public sealed class MisshapenCommands : Component
    {
        /// <summary>
        /// Each method breaks one rule: one parameter only, no return value, a string parameter,
        /// not static, public. Fine keeps them all and must not be reported.
        /// </summary>
        [HostMethod] public void TwoArguments(string a, string b) { }
        [HostMethod] public int ReturnsAValue(string a) => 0;
        [HostMethod] public void TakesANumber(int a) { }
        [HostMethod] public static void Static(string a) { }
        [HostMethod] internal void NotPublic(string a) { }
        [HostMethod] public void Fine(string a) { }
    }

    [Fact]
    public void A_host_command_the_host_cannot_call_stops_the_start_naming_it()
    {
        // The check runs over the whole test assembly, so it also meets Target, whose well-formed
        // Echo must stay out of the message.
        var e = Assert.Throws<InvalidOperationException>(() => HostBridge.CheckCommands(typeof(MisshapenCommands).Assembly));
        foreach (var name in new[] { "TwoArguments", "ReturnsAValue", "TakesANumber", "Static", "NotPublic" })
            Assert.Contains($"{typeof(MisshapenCommands).FullName}.{name}", e.Message);
        Assert.DoesNotContain(".Fine", e.Message);
        Assert.DoesNotContain("Echo", e.Message);
        // the program's assembly of well-formed commands passes
        HostBridge.CheckCommands(typeof(HostBridge).Assembly);
    }

    /// <summary>
    /// In turn: a property setter's accessor name, a public method without the attribute, an
    /// inherited method, and a marked method in the wrong case. Had the setter been reachable, the
    /// object would now be called "Renamed".
    /// </summary>
    [Theory]
    [InlineData("set_Name")]
    [InlineData("NotACommand")]
    [InlineData("ToString")]
    [InlineData("echo")]
    public void Only_marked_commands_are_reachable_by_name(string method)
    {
        using var t = new TestRuntime();
        var target = new GameObject("Receiver").AddComponent<Target>();
        t.Host.Send("Receiver", method, "Renamed");
        t.Step();
        Assert.Empty(target.Got);
        Assert.Equal("Receiver", target.GameObject.Name);
        Assert.Contains(t.Log.Lines, l => l.Type == LogType.Warning && l.Condition == $"Host command {method} not found on object 'Receiver'");
    }

    [Fact]
    public void Stdio_transport_parses_lines_and_writes_messages_in_order()
    {
        using var t = new TestRuntime();
        var target = new GameObject("Receiver").AddComponent<Target>();
        // Three lines: a good command with an escaped quote, text that is not JSON, and an object
        // without a method. The last two each give one "Host input ignored" line and do not end
        // the reading.
        var input = new MemoryStream(System.Text.Encoding.UTF8.GetBytes("{\"object\":\"Receiver\",\"method\":\"Echo\",\"arg\":\"a\\\"b\"}\nnot json\n{\"object\":\"Receiver\"}\n"));
        var output = new HostOutputCapture();
        var transport = new StdioHostTransport(input, output);
        var closed = new ManualResetEventSlim();
        // Subscribe before Attach, or the end of this short input could pass unnoticed and the
        // wait below would time out.
        transport.InputClosed += closed.Set;
        t.Rt.Bridge.Attach(transport);
        Assert.True(closed.Wait(TimeSpan.FromSeconds(5)));
        t.Step();
        Assert.Equal(new[] { "a\"b" }, target.Got);
        Assert.Equal(2, t.Log.Lines.Count(l => l.Condition.StartsWith("Host input ignored")));
        t.Rt.Bridge.SendToHost("one \"1\"");
        t.Rt.Bridge.SendToHost("two");
        // Each message becomes one JSON object on its own line, with inner quotes escaped, in the
        // order sent.
        Assert.Equal("{\"message\":\"one \\\"1\\\"\"}\n{\"message\":\"two\"}\n", output.WaitForText(2));
    }

    [Fact]
    public void Stored_settings_survive_a_restart_of_the_store()
    {
        // The folder is new and does not exist yet, so the store has to create it on writing.
        var path = Path.Combine(Path.GetTempPath(), "settings-" + Guid.NewGuid().ToString("N"), "settings.json");
        try
        {
            var s = new SettingsStore(path);
            s.SetInt("i", 42);
            s.SetFloat("f", 0.25f);
            s.SetString("s", "ünï \"q\"");
            // A second store on the same path sees the values although nothing was saved or closed
            // explicitly, so the setters themselves must write to disk.
            var again = new SettingsStore(path);
            Assert.Equal(42, again.GetInt("i"));
            Assert.Equal(0.25f, again.GetFloat("f"));
            Assert.Equal("ünï \"q\"", again.GetString("s"));
            Assert.Equal(5, again.GetInt("missing", 5));
            // No temporary file may remain beside the settings once the writes are done.
            Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.tmp"));
        }
        finally { Directory.Delete(Path.GetDirectoryName(path)!, true); }
    }
}
