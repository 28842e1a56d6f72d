/*
 * Sends host commands to the lesson's receiver on a booted runtime and checks what they change in
 * LessonModel, what they publish on FlutterRx and which lines they log. A test builds its own
 * Fixture, which boots the runtime, starts a lesson and then empties the host messages and the
 * log, so what is found afterwards comes from the test itself. Commands go in through
 * Fixture.Command, and Fixture.AssertLines compares the log with one info line and, for a rejected
 * argument, one exception line. Tests of rejected arguments first put a known value into the
 * model, because a rejection shows as that value being left alone.
 */
using Corvelan.Core.Flutter;
using Corvelan.Lesson.Flutter;
using Corvelan.Lesson.Models;
using Engine;
using Engine.Injection;
using Modules.Animation;
using R3;

namespace Corvelan.Tests;

public class LessonReceiverTests
{
    // The name the host addresses, written out: a change of the constant must fail here.
    private const string Lesson = "ActivityFlutterMessagesReceiver";

    /// <summary>
    /// Owns the runtime, so a test must dispose the fixture. The lesson is started inside that
    /// runtime and is not disposed separately here.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public readonly VantorTestRuntime T;
        public readonly SceneContext Context;
        /// <summary>
        /// Resolved anew on each access. The tests set a value through one access and read it
        /// through another, so they rely on the container handing out the same model for the whole
        /// lesson.
        /// </summary>
        public LessonModel Model => Context.Container.Resolve<LessonModel>();
        public FlutterRx Rx => Context.Container.Resolve<FlutterRx>();

        public Fixture()
        {
            T = VantorTestRuntime.BootedAndQuiet();
            Context = TestLesson.Start(T);
            // Clearing comes last because booting and starting the lesson may write messages and
            // lines of their own; AssertLines takes the first line in the log to be the command's.
            T.Host.Clear();
            T.Log.Clear();
        }

        public void Command(string method, string arg) => T.Command(Lesson, method, arg);

        /// <summary>The info line, then (on failure) the dispatch's exception line.</summary>
        public void AssertLines(string info, string? failureType)
        {
            var lines = T.Log.Lines;
            // The info line comes first even when the command fails, so the argument is logged
            // before it is parsed. A command that logs nothing fails here too, on the index.
            Assert.Equal((LogType.Log, "(FlutterFrom, Lesson): " + info), (lines[0].Type, lines[0].Condition));
            if (failureType == null) Assert.Single(lines);
            else
            {
                Assert.Equal(2, lines.Count);
                Assert.Equal(LogType.Exception, lines[1].Type);
                // Only the type name and its separator are compared, which leaves the exception's
                // message free to change.
                Assert.StartsWith(failureType + ": ", lines[1].Condition);
            }
        }

        public void Dispose() => T.Dispose();
    }

    /// <summary>
    /// A null expectation means the argument is rejected. Spaces around the text are dropped, but
    /// letter case counts and a space inside a name does not pass. Numbers are taken only where an
    /// orientation has that number: "4" gives LandscapeRight, while "6" and "-1" fail, and
    /// "99999999999" does not even fit an int. Unknown is accepted into the model, by name or as 0.
    /// </summary>
    [Theory]
    [InlineData("Portrait", ScreenOrientation.Portrait)]
    [InlineData("  Portrait ", ScreenOrientation.Portrait)]
    [InlineData("PortraitUpsideDown", ScreenOrientation.PortraitUpsideDown)]
    [InlineData("LandscapeLeft", ScreenOrientation.LandscapeLeft)]
    [InlineData("Landscape", ScreenOrientation.LandscapeLeft)]
    [InlineData("LandscapeRight", ScreenOrientation.LandscapeRight)]
    [InlineData("AutoRotation", ScreenOrientation.AutoRotation)]
    [InlineData("Unknown", ScreenOrientation.Unknown)]
    [InlineData("4", ScreenOrientation.LandscapeRight)]
    [InlineData(" 0 ", ScreenOrientation.Unknown)]
    [InlineData("portrait", null)]
    [InlineData("Landscape Left", null)]
    [InlineData("6", null)]
    [InlineData("-1", null)]
    [InlineData("99999999999", null)]
    [InlineData("", null)]
    public void SetOrientation_takes_names_and_orientation_numbers(string arg, ScreenOrientation? expected)
    {
        using var f = new Fixture();
        f.Model.ScreenOrientation.Value = ScreenOrientation.PortraitUpsideDown;
        f.Command("SetOrientation", arg);
        // For a rejected argument the expectation falls back to the value set before the command,
        // which shows that parsing fails before the model is written.
        Assert.Equal(expected ?? ScreenOrientation.PortraitUpsideDown, f.Model.ScreenOrientation.Value);
        f.AssertLines("SetOrientation: " + arg, expected == null ? "System.FormatException" : null);
    }

    /// <summary>
    /// Covers a defined member that names no real position and a number cast to the enum without a
    /// member behind it. Both must leave the screen as it was.
    /// </summary>
    [Theory]
    [InlineData(ScreenOrientation.Unknown)]
    [InlineData((ScreenOrientation)9)]
    public void The_platform_ignores_an_orientation_that_is_not_concrete_with_a_warning(ScreenOrientation orientation)
    {
        using var f = new Fixture();
        Screen.Orientation = ScreenOrientation.LandscapeLeft;
        // Drops whatever the valid assignment logged, so the single line expected below can only
        // be the warning.
        f.T.Log.Clear();
        var seen = new List<ScreenOrientation>();
        // Subscribed after the valid assignment, so an entry in the list could only come from the
        // ignored one.
        f.T.Rt.Screen.OrientationChanged += seen.Add;
        Screen.Orientation = orientation;
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.Orientation);
        Assert.Empty(seen);
        var line = Assert.Single(f.T.Log.Lines);
        Assert.Equal((LogType.Warning, $"Ignored screen orientation {(int)orientation}: not a concrete orientation"), (line.Type, line.Condition));
    }

    /// <summary>
    /// Parsing follows the invariant culture, where a comma separates groups and group sizes are
    /// not checked: "0,5" reads as 05, which is 5, and "1,000.25" as 1000.25. 1e39 lies beyond the
    /// float range of about 3.4e38, so it is rejected along with NaN and the infinities.
    /// </summary>
    [Theory]
    [InlineData("0.5", 0.5f)]
    [InlineData("0,5", 5f)]
    [InlineData(" -1e-1 ", -0.1f)]
    [InlineData("+2", 2f)]
    [InlineData("1,000.25", 1000.25f)]
    [InlineData("abc", null)]
    [InlineData("", null)]
    [InlineData("NaN", null)]
    [InlineData("Infinity", null)]
    [InlineData("-Infinity", null)]
    [InlineData("1e39", null)]
    [InlineData("0.5f", null)]
    public void SetFullbodyView_takes_invariant_decimals_and_rejects_non_finite_ones(string arg, float? expected)
    {
        using var f = new Fixture();
        // 0.25 is not the result of any accepted row, so finding it afterwards proves that nothing
        // was written.
        f.Model.FullbodyView.Value = 0.25f;
        f.Command("SetFullbodyView", arg);
        Assert.Equal(expected ?? 0.25f, f.Model.FullbodyView.Value);
        f.AssertLines("SetFullbodyView: " + arg, expected == null ? "System.FormatException" : null);
    }

    /// <summary>
    /// Property names match without regard to case, unknown properties are ignored, and a missing
    /// one leaves the field at 0, so "{}" sets the rate to 0. JSON null, a bare number, a number
    /// given as a string, cut-off text and values beyond the float range raise HostJsonException
    /// instead.
    /// </summary>
    [Theory]
    [InlineData("SetSpeechRate", "{\"speech_rate\":1.25}", 1.25f)]
    [InlineData("SetSpeechRate", "{\"SPEECH_RATE\":0.75,\"x\":1}", 0.75f)]
    [InlineData("SetSpeechRate", "{}", 0f)]
    [InlineData("SetSpeechRate", "null", null)]
    [InlineData("SetSpeechRate", "{\"speech_rate\":1e39}", null)]
    [InlineData("SetSpeechRate", "{\"speech_rate\":\"NaN\"}", null)]
    [InlineData("SetSpeechRate", "{\"speech_rate\":NaN}", null)]
    [InlineData("SetSpeechRate", "{\"speech_rate\":", null)]
    [InlineData("SetVolume", "{\"volume\":0.3}", 0.3f)]
    [InlineData("SetVolume", "{\"volume\":-1e40}", null)]
    [InlineData("SetVolume", "{\"volume\":\"Infinity\"}", null)]
    [InlineData("SetVolume", "null", null)]
    [InlineData("SetVolume", "1.0", null)]
    public void Rate_and_volume_records_are_read_and_bad_ones_change_nothing(string method, string json, float? expected)
    {
        using var f = new Fixture();
        // Holds the reactive property itself, not its current number, so the same variable serves
        // to set the start value and to read the result.
        var value = method == "SetSpeechRate" ? f.Model.SpeechRate : f.Model.SoundVolume;
        value.Value = 0.9f;
        f.Command(method, json);
        Assert.Equal(expected ?? 0.9f, value.Value);
        f.AssertLines(method + ": " + json, expected == null ? "Engine.Json.HostJsonException" : null);
    }

    /// <summary>
    /// Out of range differs from unreadable: 3e38 still fits a float and is held to 1 with a
    /// warning, whereas -1e40 in the test above does not fit and is rejected with an exception.
    /// </summary>
    [Theory]
    [InlineData("{\"volume\":1.5}", 1f, "SetVolume: 1.5 is outside 0 to 1; 1 is used")]
    [InlineData("{\"volume\":-0.25}", 0f, "SetVolume: -0.25 is outside 0 to 1; 0 is used")]
    [InlineData("{\"volume\":3e38}", 1f, "SetVolume: 3E+38 is outside 0 to 1; 1 is used")]
    public void A_volume_outside_0_to_1_is_held_to_the_range_with_a_warning(string json, float held, string warning)
    {
        using var f = new Fixture();
        f.Command("SetVolume", json);
        Assert.Equal(held, f.Model.SoundVolume.Value);
        // AssertLines does not suit this case because it expects a second line to be an exception.
        // Comparing the whole list also fixes the order, info line before warning, and rules out
        // further lines.
        Assert.Equal(new[]
        {
            (LogType.Log, "(FlutterFrom, Lesson): SetVolume: " + json),
            (LogType.Warning, "(FlutterFrom, Lesson): " + warning),
        }, f.T.Log.Lines.Select(l => (l.Type, l.Condition)));
    }

    /// <summary>A device that only records how it was opened and closed.</summary>
    private sealed class RecordingDevice : Engine.Audio.IAudioDevice
    {
        public readonly List<string> Calls = new();
        public string Name => "recording";
        public string? LastError => null;
        /// <summary>
        /// Records the configuration as text, so the test compares configurations by what their
        /// ToString shows. Returning true reports the device as opened.
        /// </summary>
        public bool Open(Engine.Audio.AudioConfiguration config, Engine.Audio.AudioMixer mixer) { Calls.Add("open " + config); return true; }
        public void Close() => Calls.Add("close");
    }

    [Fact]
    public void ResetAudioSystem_reopens_the_audio_output_with_the_configuration_it_has()
    {
        using var f = new Fixture();
        var device = new RecordingDevice();
        var config = new Engine.Audio.AudioConfiguration(22050, 1, 256);
        Assert.True(Engine.Audio.AudioSystem.Start(device, config));
        // Forgets the opening done by Start, leaving only the calls that the reset makes.
        device.Calls.Clear();
        f.Command("ResetAudioSystem", "");
        // The close must come before the open, and the reset must reuse both the device and its
        // configuration instead of choosing new ones.
        Assert.Equal(new[] { "close", "open " + config }, device.Calls);
        Assert.Equal(config, Engine.Audio.AudioSystem.Configuration);
        Assert.Same(device, Engine.Audio.AudioSystem.Device);
        f.AssertLines("ResetAudioSystem: ", null);
    }

    [Fact]
    public void Repeat_passes_the_record_or_none_and_bad_json_executes_nothing()
    {
        using var f = new Fixture();
        var seen = new List<RepeatData?>();
        f.Rx.Repeat.Subscribe(seen.Add);
        f.Command("Repeat", "{\"messageId\":\"m1\",\"bubbleIndex\":2,\"messageText\":\"Hi\"}");
        // JSON null is a valid argument here and reaches subscribers as a null record, unlike in
        // the rate and volume commands, where it is an error.
        f.Command("Repeat", "null");
        // 2.5 does not fit the integer BubbleIndex, so reading fails before anything is published
        // and the count stays at 2.
        f.Command("Repeat", "{\"bubbleIndex\":2.5}");
        Assert.Equal(2, seen.Count);
        Assert.Equal(("m1", 2, "Hi"), (seen[0]!.MessageId, seen[0]!.BubbleIndex, seen[0]!.MessageText));
        Assert.Null(seen[1]);
        Assert.Contains(f.T.Log.Lines, l => l.Type == LogType.Exception && l.Condition.StartsWith("Engine.Json.HostJsonException"));
    }

    [Fact]
    public void SendLipsyncData_logs_only_the_length_and_passes_the_samples()
    {
        using var f = new Fixture();
        var seen = new List<LipsyncData?>();
        f.Rx.Lipsync.Subscribe(seen.Add);
        var samples = string.Join(",", Enumerable.Repeat("0.125", 150));
        var json = "{\"audioData\":[" + samples + "],\"channels\":1,\"sampleRate\":16000}";
        // Pads with trailing spaces, which JSON allows, to a known length: 14 characters before
        // the samples, 150 x 5 + 149 = 899 for the samples and 34 after them make 947, so 53
        // spaces are added.
        json += new string(' ', 1000 - json.Length);
        f.Command("SendLipsyncData", json);
        f.AssertLines("SendLipsyncData, length: 1000", null);
        Assert.Equal(150, seen[0]!.AudioData!.Length);
        Assert.Equal((1, 16000), (seen[0]!.Channels, seen[0]!.SampleRate));

        // AssertLines looks at the log from its first line, so the lines of the first command have
        // to go before the second is checked.
        f.T.Log.Clear();
        f.Command("SendLipsyncData", "{\"audioData\":[1e39]}");
        Assert.Single(seen);
        // The length is that of the raw text, 20 characters, and is logged before parsing fails.
        // The one sample that is too large for a float rejects the whole record, so seen still
        // holds a single entry.
        f.AssertLines("SendLipsyncData, length: 20", "Engine.Json.HostJsonException");
    }

    /// <summary>
    /// A key without a matching animation is no error: it publishes None, and the host is still
    /// told the key as it came.
    /// </summary>
    [Theory]
    [InlineData("face_glad", FaceAnimationType.Glad)]
    [InlineData("face_wink", FaceAnimationType.Wink)]
    [InlineData("happy", FaceAnimationType.None)]
    [InlineData("", FaceAnimationType.None)]
    public void SendEmotion_tells_the_host_before_the_face_animation_starts(string key, FaceAnimationType expected)
    {
        using var f = new Fixture();
        var seen = new List<(FaceAnimationType, string[])>();
        // Copies the host's messages at the moment the animation is published. Without ToArray the
        // list would go on growing, and the order of the two steps could not be told afterwards.
        f.Model.PlayFaceAnim.Subscribe(type => seen.Add((type, f.T.Host.Messages.ToArray())));
        f.Command("SendEmotion", key);
        var message = "TTS emotion received: " + key;
        Assert.Single(seen);
        Assert.Equal(expected, seen[0].Item1);
        Assert.Contains(message, seen[0].Item2);
        Assert.Contains("(FlutterTo): " + message, f.T.Conditions);
        // The host gets the emotion message and the forwarded info line, not the FlutterTo line.
        Assert.Equal(2, f.T.Host.Messages.Count);
    }

    [Fact]
    public void Switches_and_stream_commands_log_their_lines_and_notify_only_on_change()
    {
        using var f = new Fixture();
        // Subscribing to a reactive property delivers its current value at once, so the first true
        // in this list and in tts comes from the subscription and not from a command.
        var sound = new List<bool>();
        f.Model.IsSoundEnabled.Subscribe(sound.Add);
        var tts = new List<bool>();
        f.Model.IsTtsEnabled.Subscribe(tts.Add);
        var texts = new List<string>();
        // The three streams write into one list with different prefixes, so the comparison also
        // covers their order relative to each other.
        f.Rx.SendStreamText.Subscribe(s => texts.Add("text:" + s));
        f.Rx.NotifyStreamTextBubbleEnd.Subscribe(s => texts.Add("bubble:" + s));
        f.Rx.NotifyStreamTextEnd.Subscribe(s => texts.Add("end:" + s));

        f.Command("DisableSound", "");
        // Sound is already off, so the model notifies nobody, yet the line is logged with its
        // argument. That is why sound ends with three entries after three commands and the one
        // from subscribing.
        f.Command("DisableSound", "x");
        f.Command("EnableSound", "");
        f.Command("DisableTextToSpeech", "");
        f.Command("EnableTextToSpeech", "");
        f.Command("ResetAudioSystem", "");
        f.Command("SendStreamText", "Hello ");
        f.Command("NotifyStreamTextBubbleEnd", "m1");
        f.Command("NotifyStreamTextEnd", "m1");

        Assert.Equal(new[] { true, false, true }, sound);
        Assert.Equal(new[] { true, false, true }, tts);
        Assert.Equal(new[] { "text:Hello ", "bubble:m1", "end:m1" }, texts);
        // Compares the complete log, so an added line fails as well. The prefix for DisableSound
        // really is "DisablingSound", which differs from the command's name.
        Assert.Equal(new[]
        {
            "DisablingSound: ", "DisablingSound: x", "EnableSound: ", "DisableTextToSpeech: ", "EnableTextToSpeech: ",
            "ResetAudioSystem: ", "SendStreamText: Hello ", "NotifyStreamTextBubbleEnd: m1", "NotifyStreamTextEnd: m1",
        }.Select(s => "(FlutterFrom, Lesson): " + s), f.T.Conditions);
    }

    [Fact]
    public void A_new_lesson_model_starts_from_its_initial_values_and_the_screen_orientation()
    {
        using var f = new Fixture();
        // Changed before the model is created, since the model takes its orientation from the
        // screen when it is constructed.
        f.T.Rt.Screen.Orientation = ScreenOrientation.LandscapeRight;
        var m = new LessonModel();
        Assert.Null(m.Avatar.Value);
        Assert.True(m.IsTtsEnabled.Value);
        Assert.True(m.IsSoundEnabled.Value);
        Assert.Equal((1f, 1f, 0f), (m.SoundVolume.Value, m.SpeechRate.Value, m.FullbodyView.Value));
        Assert.Equal(ScreenOrientation.LandscapeRight, m.ScreenOrientation.Value);
        Assert.Null(m.Camera);
        // Fixes the names and the order of the public fields. GetFields promises no order, so they
        // are sorted by metadata token, which follows their declaration in the source; adding,
        // renaming or moving a field fails here.
        Assert.Equal(
            new[] { "Avatar", "IsTtsEnabled", "IsSoundEnabled", "SoundVolume", "SpeechRate", "PlayBodyAnim", "PlayFaceAnim", "Camera", "FullbodyView", "ScreenOrientation" },
            typeof(LessonModel).GetFields().OrderBy(f => f.MetadataToken).Select(f => f.Name));
    }
}
