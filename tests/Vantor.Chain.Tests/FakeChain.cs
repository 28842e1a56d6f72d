/*
 * Builds a complete speech chain for a test, with the connection, service, decoder and playback
 * replaced by fakes. The constructor links the service to the socket, fills in the avatar's voice
 * and language, applies the test's configuration and then starts the lesson context. The accessors
 * resolve from that context's container, so they work only after Start.
 */
using Corvelan.Common.Flutter;
using Corvelan.Lesson.Flutter;
using Corvelan.Lesson.Models;
using Corvelan.Lesson.Installers;
using Corvelan.Lesson.TTS;
using Engine.Injection;

namespace Vantor.Chain.Tests;

/// <summary>The speech chain in a lesson context over a fake connection, a scripted service and fake playback.</summary>
public sealed class FakeChain : IDisposable
{
    public ChainRuntime Runtime { get; } = new();
    public FakeSocketIo Socket { get; } = new();
    public FakeSpeechService Service { get; }
    public FakePlayback Playback { get; } = new();
    public SceneContext Context { get; private set; } = null!;
    public SpeechChainInstaller Installer { get; }

    /// <summary>
    /// The configure callback runs before the start, while the installer can still be changed.
    /// Passing start as false lets a test prepare the fakes first and call Start itself.
    /// </summary>
    public FakeChain(Action<SpeechChainInstaller>? configure = null, bool start = true)
    {
        Service = new FakeSpeechService(Socket);
        Runtime.GlobalModel.AvatarData = new AvatarData { Voice = "en-us", DefaultLang = "en" };
        Installer = new SpeechChainInstaller { SocketIo = Socket, Decoder = new FakeDecoder(), Playback = Playback };
        configure?.Invoke(Installer);
        if (start) Start();
    }

    public void Start() => Context = Runtime.StartLesson(Installer);

    public T Get<T>() => Context.Container.Resolve<T>();
    public TtsModel Model => Get<TtsModel>();
    public TtsQueue Queue => Get<TtsQueue>();
    public FlutterRx Rx => Get<FlutterRx>();
    public LessonModel Lesson => Get<LessonModel>();
    public TtsAudioCache Cache => Get<TtsAudioCache>();
    public List<SpeechBubble> Bubbles => Model.Bubbles;

    public void Step(int frames = 1) => Runtime.Step(frames);
    public bool StepUntil(Func<bool> condition, int maxFrames = 600) => Runtime.StepUntil(condition, maxFrames);

    /// <summary>Session and stream up, nothing queued.</summary>
    public void StepUntilIdle() => Assert.True(StepUntil(() => Queue.State.CurrentValue == ETtsState.Opened && Queue.QueuedCount == 0, 60), "the queue did not settle");

    /// <summary>
    /// Feeds the pieces and closes the bubble without stepping a frame; the caller steps to let the
    /// service answer.
    /// </summary>
    public void Say(string messageId, params string[] pieces)
    {
        foreach (var p in pieces) Rx.SendStreamText.Execute(p);
        Rx.NotifyStreamTextBubbleEnd.Execute(messageId);
    }

    public void Dispose() => Runtime.Dispose();
}
