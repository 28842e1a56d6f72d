using System.Diagnostics;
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
        });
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
    public void PlayOut() => Assert.True(RunUntil(() => Model.Bubbles.Count > 0 && Model.PlayingBubbleIndex.Value == Model.Bubbles.Count && !Source.IsPlaying.CurrentValue), "the bubbles were not all heard");

    public void Dispose()
    {
        Runtime.Dispose();
        AudioSystem.Shutdown();
    }
}
