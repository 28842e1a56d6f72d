using System.Numerics;
using Corvelan.Common.Net;
using Corvelan.Lesson.Configs;
using Corvelan.Lesson.Flutter;
using Corvelan.Lesson.Models;
using Corvelan.Lesson.TTS;
using Corvelan.Lesson.TTS.StreamAudioAndLipsync;
using Engine.Injection;

namespace Corvelan.Lesson.Installers;

/// <summary>
/// The lesson context's speech chain in the lesson's binding order: lesson model and command hub,
/// the configuration record, then the bubbles, statistics, controller, consumers, cache, tracker,
/// the connection, the queue and the decoder, and last the streamed playback. Each of the
/// connection, the decoder and the playback is the real one unless a stand-in is given (tests
/// give fakes). The run-wide context must hold the global model, the host messenger and the logger.
/// </summary>
public sealed class SpeechChainInstaller : Installer
{
    public StreamTtsConfig Config = DefaultConfig();
    /// <summary>Stand-in for the connection; null binds the real one.</summary>
    public ISocketIo? SocketIo;
    /// <summary>Stand-in for the decoder; null binds the real one.</summary>
    public IAudioDecoder? Decoder;
    /// <summary>Stand-in for the streamed playback (its source, buffer and lip-sync feed); null binds the real ones.</summary>
    public IStreamPlayback? Playback;

    /// <summary>The lesson's speech settings: 24 kHz PCM, a 10 s audio buffer, 5 s time-outs.</summary>
    public static StreamTtsConfig DefaultConfig() => new()
    {
        Timeout = 5,
        ValidSpeechRateRange = new Vector2(0.5f, 2f),
        AudioBufferLengthInSec = 10,
        AudioFormat = EAudioFormat.pcm_24000,
        AudioCacheMaxCount = 20,
        AudioCacheMaxSizeMb = 50,
    };

    public override void InstallBindings(ContainerBuilder builder)
    {
        builder.BindSelf<LessonModel>();
        builder.BindSelf<FlutterRx>();
        builder.BindInstance(Config);
        BindChain(builder, lipsyncOnly: false);
    }

    /// <summary>
    /// Binds the speech chain alone, in the lesson's order: in lip-sync-only mode the handler that
    /// plays the host's samples, otherwise the bubbles, statistics, controller, consumers, cache,
    /// tracker, connection, queue and decoder; in both modes then the streamed playback.
    /// </summary>
    public void BindChain(ContainerBuilder container, bool lipsyncOnly)
    {
        if (lipsyncOnly)
        {
            container.BindInterfacesAndSelf<LipsyncModeHandler>();
        }
        else
        {
            container.BindSelf<TtsModel>();
            container.BindSelf<TtsStreamStats>();
            container.BindInterfacesAndSelf<TtsController>();
            container.BindInterfacesAndSelf<TtsTextConsumer>();
            container.BindInterfacesAndSelf<TtsAudioConsumer>();
            container.BindInterfacesAndSelf<TtsAudioCache>();
            container.BindInterfacesAndSelf<TtsPlaybackTracker>();
            BindRealOr(container, SocketIo, c => c.BindInterfacesAndSelf<SocketIo>());
            container.BindInterfacesAndSelf<TtsQueue>();
            BindRealOr(container, Decoder, c => c.BindInterfacesAndSelf<AudioDecoder>());
        }
        BindRealOr(container, Playback, c =>
        {
            c.BindInterfacesAndSelf<TTS.StreamAudioAndLipsync.StreamAudioAndLipsync>();
            c.BindInterfacesAndSelf<StreamAudioSource>();
            c.BindInterfacesAndSelf<StreamAudioBuffer>();
        });
    }

    private static void BindRealOr(ContainerBuilder container, object? standIn, Action<ContainerBuilder> bindReal)
    {
        if (standIn != null) container.BindInstanceInterfacesAndSelf(standIn);
        else bindReal(container);
    }
}
