using System.Numerics;
using Corvelan.Lesson.Configs;
using Corvelan.Lesson.Flutter;
using Corvelan.Lesson.Models;
using Corvelan.Lesson.TTS;
using Engine.Injection;

namespace Vantor.Chain.Tests;

/// <summary>
/// The lesson context's speech chain in the lesson's binding order: lesson model and command hub,
/// the configuration record, then the bubbles, statistics, controller, consumers, cache, tracker,
/// the connection, the queue and the decoder, and last the streamed playback. Each of the
/// connection, the service channel, the decoder and the playback is the real one unless the test
/// gives a stand-in.
/// </summary>
public sealed class SpeechChainInstaller : Installer
{
    public StreamTtsConfig Config = DefaultConfig();
    public object? SocketIo;
    public object? Decoder;
    public object? Playback;

    public static StreamTtsConfig DefaultConfig() => new()
    {
        Timeout = 5,
        ValidSpeechRateRange = new Vector2(0.5f, 2f),
        AudioBufferLengthInSec = 10,
        AudioFormat = EAudioFormat.pcm_24000,
        AudioCacheMaxCount = 20,
        AudioCacheMaxSizeMb = 50,
    };

    public override void InstallBindings()
    {
        Container.BindSelf<LessonModel>();
        Container.BindSelf<FlutterRx>();
        Container.BindInstance(Config);

        Container.BindSelf<TtsModel>();
        Container.BindSelf<TtsStreamStats>();
        Container.BindInterfacesAndSelf<TtsController>();
        Container.BindInterfacesAndSelf<TtsTextConsumer>();
        Container.BindInterfacesAndSelf<TtsAudioConsumer>();
        Container.BindInterfacesAndSelf<TtsAudioCache>();
        Container.BindInterfacesAndSelf<TtsPlaybackTracker>();
        BindRealOr(SocketIo, RealBindings.SocketIo);
        Container.BindInterfacesAndSelf<TtsQueue>();
        BindRealOr(Decoder, RealBindings.Decoder);
        BindRealOr(Playback, RealBindings.Playback);
    }

    private void BindRealOr(object? standIn, Action<DiContainer> bindReal)
    {
        if (standIn != null) Container.BindInstanceInterfacesAndSelf(standIn);
        else bindReal(Container);
    }
}
