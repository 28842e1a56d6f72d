using Engine.Audio;

namespace Corvelan.Lesson.TTS;

/// <summary>Turns the speech service's audio chunks into playable audio.</summary>
public interface IAudioDecoder
{
    /// <summary>Decodes base64 16-bit little-endian PCM as mono at <paramref name="sampleRate"/>; null on failure.</summary>
    MyAudioClip? DecodePcm(string? base64, int sampleRate);

    /// <summary>Decodes a base64 MP3 into an engine clip; failures propagate.</summary>
    AudioClip DecodeMp3(string base64);
}
