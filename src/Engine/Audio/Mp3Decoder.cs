using NLayer;

namespace Engine.Audio;

/// <summary>Decodes MP3 data into interleaved float samples.</summary>
public static class Mp3Decoder
{
    /// <summary>One decoded stream: <see cref="Samples"/> sized from the stream's declared length, <see cref="ReadCount"/> values actually decoded.</summary>
    public sealed record Result(float[] Samples, int ReadCount, int Channels, int SampleRate);

    /// <summary>Decodes the whole stream; the decoder is released also on failure, and failures propagate.</summary>
    public static Result Decode(byte[] mp3)
    {
        ArgumentNullException.ThrowIfNull(mp3);
        using var stream = new MemoryStream(mp3, writable: false);
        var file = new MpegFile(stream);
        try
        {
            int channels = file.Channels;
            int rate = file.SampleRate;
            if (channels < 1 || rate < 1) throw new InvalidDataException("MP3 stream without channels or sample rate");
            long frames = file.Length / (channels * sizeof(float));
            var samples = new float[checked((int)(frames * channels))];
            int read = 0;
            while (read < samples.Length)
            {
                int n = file.ReadSamples(samples, read, samples.Length - read);
                if (n <= 0) break;
                read += n;
            }
            return new Result(samples, read, channels, rate);
        }
        finally
        {
            (file as IDisposable)?.Dispose();
        }
    }
}
