using Corvelan.Common.Net;
using Corvelan.Lesson.TTS;
using Corvelan.Lesson.TTS.StreamAudioAndLipsync;
using Engine.Injection;

namespace Vantor.Chain.Tests;

/// <summary>The real connection, decoder and playback of the lesson's speech chain.</summary>
public static class RealBindings
{
    public static void SocketIo(DiContainer c) => c.BindInterfacesAndSelf<SocketIo>();

    public static void Decoder(DiContainer c) => c.BindInterfacesAndSelf<AudioDecoder>();

    public static void Playback(DiContainer c)
    {
        c.BindInterfacesAndSelf<StreamAudioAndLipsync>();
        c.BindInterfacesAndSelf<StreamAudioSource>();
        c.BindInterfacesAndSelf<StreamAudioBuffer>();
    }
}
