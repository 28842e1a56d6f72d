/*
 * Turns base64 speech chunks into clips along two separate paths: PCM is taken as mono at the
 * caller's rate and yields null on failure, while MP3 takes its channels and rate from the decoded
 * data and lets exceptions reach the caller.
 */
using Engine;
using Engine.Audio;

namespace Corvelan.Lesson.TTS;

/// <summary>Decodes speech chunks. Writes its failures straight to the engine log.</summary>
public class AudioDecoder : IAudioDecoder
{
    public MyAudioClip? DecodePcm(string? base64, int sampleRate)
    {
        if (string.IsNullOrEmpty(base64))
        {
            EngineLog.LogError("Base64 string is empty or null.");
            return null;
        }
        try
        {
            var samples = Pcm16.ToFloats(Convert.FromBase64String(base64));
            return MyAudioClip.Create(samples, sampleRate, 1);
        }
        catch (Exception e)
        {
            EngineLog.LogError("Error decoding Base64 PCM: " + e.Message);
            return null;
        }
    }

    public AudioClip DecodeMp3(string base64)
    {
        var decoded = Mp3Decoder.Decode(Convert.FromBase64String(base64));
        // Samples counts the values of all channels together, so 88200 values in 2 channels make
        // 44100 frames, one second at 44100 Hz.
        int frames = decoded.Samples.Length / decoded.Channels;
        var clip = AudioClip.Create("Decoded MP3", frames, decoded.Channels, decoded.SampleRate, stream: false);
        clip.SetData(decoded.Samples, 0);
        EngineLog.Log(string.Format("Mp3Decoder: samples: {0}, readCount: {1}, channels: {2}, sampleRate: {3}",
            decoded.Samples.Length, decoded.ReadCount, decoded.Channels, decoded.SampleRate));
        return clip;
    }
}
