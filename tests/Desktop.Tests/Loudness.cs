using Engine.Audio;

namespace Desktop.Tests;

/// <summary>How loud a recording is, for telling speech from the silence the paced device records otherwise.</summary>
public static class Loudness
{
    /// <summary>The longest run of whole 100 ms windows whose loudness is above <paramref name="rms"/>, in seconds.</summary>
    public static double LongestLoudStretch(WavFile.Contents wav, float rms)
    {
        int window = wav.SampleRate / 10 * wav.Channels;
        int best = 0, run = 0;
        for (int start = 0; start + window <= wav.Samples.Length; start += window)
        {
            double sum = 0;
            for (int i = start; i < start + window; i++) sum += wav.Samples[i] * wav.Samples[i];
            run = Math.Sqrt(sum / window) > rms ? run + 1 : 0;
            best = Math.Max(best, run);
        }
        return best / 10.0;
    }
}
