using System.Buffers.Binary;

namespace ContentBuilder;

/// <summary>
/// The test panel's lip-sync clip: two seconds of speech-like sound (voiced syllables of a few
/// harmonics, rising and falling in loudness, with short pauses between words), 24 kHz mono 16-bit
/// PCM WAV, the same bytes on every run.
/// </summary>
public static class TestClip
{
    /// <summary>Where the clip lies in the content folder.</summary>
    public const string RelativePath = "testing/lipsync_test.wav";
    public const int SampleRate = 24000;

    /// <summary>Syllables: start and length in seconds, loudness and pitch.</summary>
    private static readonly (double Start, double Length, double Loudness, double Pitch)[] Syllables =
    {
        (0.10, 0.20, 0.55, 190), (0.32, 0.16, 0.35, 205), (0.50, 0.24, 0.65, 180),
        (0.95, 0.18, 0.45, 200), (1.15, 0.22, 0.60, 185), (1.40, 0.14, 0.30, 210), (1.56, 0.26, 0.50, 175),
    };

    public static float[] Samples()
    {
        var samples = new float[SampleRate * 2];
        foreach (var (start, length, loudness, pitch) in Syllables)
        {
            int first = (int)(start * SampleRate), count = (int)(length * SampleRate);
            for (int i = 0; i < count && first + i < samples.Length; i++)
            {
                double t = i / (double)SampleRate;
                double envelope = Math.Sin(Math.PI * i / count);
                double voice = 0.6 * Math.Sin(2 * Math.PI * pitch * t) + 0.3 * Math.Sin(4 * Math.PI * pitch * t) + 0.1 * Math.Sin(6 * Math.PI * pitch * t);
                samples[first + i] = (float)(loudness * envelope * envelope * voice);
            }
        }
        return samples;
    }

    /// <summary>The clip as a WAV file.</summary>
    public static byte[] Wav()
    {
        var samples = Samples();
        var bytes = new byte[44 + samples.Length * 2];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], bytes.Length - 8);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], samples.Length * 2);
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * 32767));
        return bytes;
    }
}
