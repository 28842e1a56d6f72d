using System.Diagnostics;

namespace Corvelan.Tests;

/// <summary>
/// A host that stops reading standard output for 20 s while the tutor speaks, over real stdio
/// with the local speech service: the scene goes on (the speech is heard to its end meanwhile) and
/// the host gets every message, in order, once it reads again.
/// </summary>
public sealed class SlowHostEndToEndTests : IDisposable
{
    private const string Key = "slow-host-key";
    private const string Core = "CoreFlutterMessagesReceiver";
    private const string Lesson = "ActivityFlutterMessagesReceiver";
    private static readonly TimeSpan NotReading = TimeSpan.FromSeconds(20);

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vantor-slow-host-" + Guid.NewGuid().ToString("N"));
    private readonly Vantor.Speech.Tests.SpeechServiceProcess _service = new(Key);

    public SlowHostEndToEndTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        _service.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void A_host_that_stops_reading_while_the_tutor_speaks_freezes_nothing_and_loses_nothing()
    {
        // every text piece is one second of test audio
        _service.Post("/config", "{\"chunksPerPiece\": 2, \"chunkMs\": 500}");
        string hostLog = Path.Combine(_dir, "host.txt");
        using var program = new HostedProgram("--host-log", hostLog);
        program.ReadUntil(m => m == "Core loaded");
        // the configuration in the host's order; the avatar comes from the program's own content
        program.ConfigureAndLoadLesson(_service.Address, Key);

        program.StopReading();
        var stopped = Stopwatch.StartNew();
        for (int bubble = 0; bubble < 3; bubble++)
        {
            for (int piece = 0; piece < 3; piece++) program.Send(Lesson, "SendStreamText", $"Bubble {bubble} piece {piece}. ");
            program.Send(Lesson, "NotifyStreamTextBubbleEnd", "m1");
        }
        program.Send(Lesson, "NotifyStreamTextEnd", "m1");
        // Far more than a pipe holds: each emotion is answered and its info line copied, 2 x 30 KB.
        var longKey = "face_" + new string('x', 30_000);
        for (int i = 0; i < 40; i++) program.Send(Lesson, "SendEmotion", longKey + i);

        // The scene goes on while the host reads nothing: every command is taken up and the whole
        // reply is heard (the program logs each message as it sends it).
        Assert.True(program.WaitForStandardError(l => l.EndsWith("SendEmotion: " + longKey + 39, StringComparison.Ordinal), TimeSpan.FromSeconds(20)),
            "the frame loop stopped taking commands while the host was not reading: " + string.Join("\n", program.StandardError().TakeLast(20).Select(l => l.Length > 300 ? l[..300] : l)));
        Assert.True(program.WaitForStandardError(l => l.Contains("(FlutterTo): TTS message ended: ") && CountEnds(program) == 3, TimeSpan.FromSeconds(40)),
            "the reply was not heard to its end while the host was not reading: " + string.Join("\n", program.StandardError().Where(l => l.Length < 400).TakeLast(60)));
        Assert.True(stopped.Elapsed < NotReading + TimeSpan.FromSeconds(25));
        var left = NotReading - stopped.Elapsed;
        if (left > TimeSpan.Zero) Thread.Sleep(left);

        program.ResumeReading();
        program.Send(Core, "SetEnv", "read-again");
        var read = program.ReadUntil(m => m.Contains("SetEnv: read-again"));
        var (exitCode, rest, _) = program.Finish();

        Assert.Equal(0, exitCode);
        // Everything handed to the bridge, in the order it was handed over, reached the host.
        var sent = File.ReadAllLines(hostLog);
        var received = program.All.Select(HostedProgram.Message).Where(m => !m.StartsWith(HostedProgram.SceneLoadedPrefix, StringComparison.Ordinal)).ToArray();
        Assert.Equal(sent.Length, received.Length);
        Assert.True(sent.SequenceEqual(received), "the host's messages differ from what was sent");
        Assert.Equal(3, received.Count(m => m == "TTS message ended: {\"Id\":\"m1\"}"));
        Assert.Equal(40, received.Count(m => m.StartsWith("TTS emotion received: " + longKey, StringComparison.Ordinal)));
        Assert.DoesNotContain(program.StandardError(), l => l.Contains("dropped"));
    }

    private static int CountEnds(HostedProgram program) =>
        program.StandardError().Count(l => l.Contains("(FlutterTo): TTS message ended: {\"Id\":\"m1\"}"));
}
