using System.Diagnostics;
using System.Text.Json;
using Corvelan.Common.Flutter;
using Corvelan.Lesson.Flutter;
using Corvelan.Lesson.Models;
using Corvelan.Lesson.Installers;
using Corvelan.Lesson.TTS;
using Corvelan.Lesson.TTS.StreamAudioAndLipsync;
using Engine;
using Engine.Audio;
using Engine.Injection;
using Engine.LipSync;
using R3;
using Vantor.Speech.Tests;

namespace Vantor.Chain.Tests;

/// <summary>
/// The whole speech chain in a lesson context against the local speech service, playing through
/// the manual audio device: every frame pumps as many whole audio blocks as real time asks for.
/// </summary>
public sealed class RealChain : IDisposable
{
    public const int SampleRate = 24000;
    public const int BlockFrames = 256;
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);

    public ChainRuntime Runtime { get; } = new();
    public ManualAudioDevice Device { get; }
    public GameObject Avatar { get; }
    public SceneContext Context { get; }

    /// <summary>Each bubble report: the message, the playhead when it was sent and the bubble's end.</summary>
    public readonly List<(string Message, int Playhead, long BubbleEnd)> Reports = new();

    /// <summary>Per completed bubble, in order: the stream that finished it and where its playback began in the captured output.</summary>
    public readonly List<(string? StreamId, int PlaybackStart)> Completions = new();

    /// <summary>Per report, in order: how many values the device had put out when it was sent.</summary>
    public readonly List<int> CapturedAtReport = new();

    /// <summary>Where in the captured output the current playback began (its timeline position 0).</summary>
    private int _playbackStart = -1;

    private double _owedFrames;

    public RealChain(SpeechServiceProcess service, string? key, Action<SpeechChainInstaller>? configure = null, bool capture = false)
    {
        Runtime.GlobalModel.ApiBase = service.Address;
        Runtime.GlobalModel.TtsKey = key;
        Runtime.GlobalModel.AvatarData = new AvatarData { Voice = "en-us", DefaultLang = "en" };
        Device = new ManualAudioDevice(capture);
        Assert.True(AudioSystem.Start(Device, new AudioConfiguration(SampleRate, 1, BlockFrames)));

        Runtime.Rt.Scenes.SetActiveScene(Runtime.Scene);
        Avatar = new GameObject("Avatar", Runtime.Scene);
        var source = Avatar.AddComponent<AudioSource>();
        Avatar.AddComponent<LipSyncAnalyser>().AudioSource = source;

        var installer = new SpeechChainInstaller();
        configure?.Invoke(installer);
        Context = Runtime.StartLesson(installer);

        Runtime.GlobalModel.OnMessageToFlutter.Subscribe(message =>
        {
            if (!message.StartsWith("TTS message ended: ", StringComparison.Ordinal)) return;
            var bubble = Model.Bubbles[Model.PlayingBubbleIndex.Value];
            Reports.Add((message, Source.TimeSamples, bubble.PlayEndSamples));
            CapturedAtReport.Add(Device.Captured.Count);
        });
        // A clip created during a step starts with the next pumped block.
        Source.IsPlaying.Where(playing => playing).Subscribe(_ => _playbackStart = Device.Captured.Count);
        Queue.OnAllBubbleChunksReceived.Subscribe(_ => Completions.Add((Queue.StreamId, _playbackStart)));
        Lesson.Avatar.Value = Avatar;
    }

    public T Get<T>() => Context.Container.Resolve<T>();
    public TtsModel Model => Get<TtsModel>();
    public TtsQueue Queue => Get<TtsQueue>();
    public FlutterRx Rx => Get<FlutterRx>();
    public LessonModel Lesson => Get<LessonModel>();
    public IStreamAudioSource Source => Get<IStreamAudioSource>();
    public IStreamAudioBuffer Buffer => Get<IStreamAudioBuffer>();
    public ITtsAudioCache Cache => Get<ITtsAudioCache>();

    /// <summary>One frame of the given length, then the audio blocks that real time owes.</summary>
    public void Frame(float seconds = 1f / 60f)
    {
        Runtime.Rt.Step(seconds);
        _owedFrames += seconds * SampleRate;
        int blocks = (int)(_owedFrames / BlockFrames);
        if (blocks > 0)
        {
            Device.Pump(blocks);
            _owedFrames -= blocks * BlockFrames;
        }
    }

    /// <summary>Frames in real time until the condition holds or the time is up.</summary>
    public bool RunUntil(Func<bool> condition, TimeSpan? timeout = null)
    {
        var sw = Stopwatch.StartNew();
        var last = sw.Elapsed;
        while (sw.Elapsed < (timeout ?? Wait))
        {
            if (condition()) return true;
            Thread.Sleep(5);
            var now = sw.Elapsed;
            Frame((float)(now - last).TotalSeconds);
            last = now;
        }
        return condition();
    }

    public void WaitIdle() => Assert.True(RunUntil(() => Queue.SessionState.CurrentValue == ETtsState.Opened && Queue.State.CurrentValue == ETtsState.Opened && Queue.QueuedCount == 0), "the speech queue did not settle");

    public void Say(string messageId, params string[] pieces)
    {
        foreach (var p in pieces) Rx.SendStreamText.Execute(p);
        Rx.NotifyStreamTextBubbleEnd.Execute(messageId);
    }

    /// <summary>Waits until every bubble has been heard and playback was reset after the last.</summary>
    public void PlayOut() => Assert.True(RunUntil(() => Model.Bubbles.Count > 0 && Model.PlayingBubbleIndex.Value == Model.Bubbles.Count && !Source.IsPlaying.CurrentValue),
        $"the bubbles were not all heard ({Model.PlayingBubbleIndex.Value} of {Model.Bubbles.Count}); the queue's last lines:\n" +
        string.Join('\n', Runtime.Log.Lines.Select(l => l.Condition).Where(c => c.StartsWith("(StreamTts)", StringComparison.Ordinal) || c.StartsWith("(Socket.io)", StringComparison.Ordinal)).TakeLast(40)));

    /// <summary>
    /// The audio heard for each completed bubble equals, value for value, the audio the service sent on
    /// the stream that finished it, and it had all been heard when the bubble was reported. The
    /// service's record is searched for each stream id (test-mode ids are unique within one process).
    /// </summary>
    public void AssertHeardAsSent(JsonElement serviceRecord)
    {
        Assert.True(Device.Captured.Count > 0, "the chain was made without capture");
        var sentByStream = new Dictionary<string, List<float>>();
        foreach (var e in serviceRecord.GetProperty("sent").EnumerateArray())
        {
            if (e.GetProperty("event").GetString() != "ttsChunkReady") continue;
            using var chunk = JsonDocument.Parse(e.GetProperty("args")[0].GetString()!);
            var id = chunk.RootElement.GetProperty("ttsStreamId").GetString()!;
            var bytes = Convert.FromBase64String(chunk.RootElement.GetProperty("audio").GetString()!);
            if (!sentByStream.TryGetValue(id, out var values)) sentByStream[id] = values = new List<float>();
            for (int i = 0; i + 1 < bytes.Length; i += 2) values.Add((short)(bytes[i] | bytes[i + 1] << 8) / 32768f);
        }

        Assert.Equal(Completions.Count, Model.Bubbles.Count);
        Assert.Equal(Model.Bubbles.Count(b => !b.IsRepeat), CapturedAtReport.Count);
        var captured = Device.Captured;
        for (int k = 0; k < Completions.Count; k++)
        {
            var (streamId, start) = Completions[k];
            Assert.True(streamId != null && sentByStream.ContainsKey(streamId), $"bubble {k}: the service sent nothing on stream {streamId}");
            // Underrun silence joins the timeline between chunks that came late, so the values are
            // compared without zeros; the test audio holds a zero only at the start of every ramp.
            var sent = sentByStream[streamId!].Where(v => v != 0).ToList();
            int from = start + (k > 0 && Completions[k - 1].PlaybackStart == start ? (int)Model.Bubbles[k - 1].PlayEndSamples : 0);
            int end = start + (int)Model.Bubbles[k].PlayEndSamples;
            Assert.True(end <= captured.Count, $"bubble {k} was not heard to its end");
            var heard = new List<float>();
            for (int i = from; i < end; i++) if (captured[i] != 0) heard.Add(captured[i]);
            // The bubble's part of the output ends with all the service sent for it; before that may
            // come what was heard of it before its stream was lost.
            Assert.True(heard.Count >= sent.Count && heard.Skip(heard.Count - sent.Count).SequenceEqual(sent),
                $"bubble {k}: the {heard.Count} values heard do not end with the {sent.Count} values the service sent on {streamId}");
            Assert.True(CapturedAtReport[k] >= end, $"bubble {k} was reported at output {CapturedAtReport[k]}, before its end at {end}");
        }
    }

    public void Dispose()
    {
        Runtime.Dispose();
        AudioSystem.Shutdown();
    }
}
