using Engine.Injection;

namespace Vantor.Chain.Tests;

/// <summary>The real connection, decoder and playback of the lesson's speech chain.</summary>
public static class RealBindings
{
    public static void SocketIo(DiContainer c) => throw new NotSupportedException("not yet");
    public static void Decoder(DiContainer c) => throw new NotSupportedException("not yet");
    public static void Playback(DiContainer c) => throw new NotSupportedException("not yet");
}
