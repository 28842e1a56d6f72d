namespace Corvelan.Lesson.TTS.StreamAudioAndLipsync;

/// <summary>
/// The streamed playback as one object: the lip-sync feed, the looping source and its sample
/// buffer. The real playback is three services; a stand-in for all of them (a test's fake
/// timeline) implements this.
/// </summary>
public interface IStreamPlayback : IStreamAudioAndLipsync, IStreamAudioSource, IStreamAudioBuffer { }
