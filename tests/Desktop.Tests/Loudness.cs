using Engine.Audio;

namespace Desktop.Tests;

/// <summary>How loud a recording is, for telling speech from the silence the paced device records otherwise.</summary>
public static class Loudness
{
    /// <summary>
    /// How long the recording is loud in all, in seconds: the whole 100 ms windows whose loudness is above
    /// <paramref name="rms"/>. Speech that a loaded machine played with gaps still counts in full.
    /// </summary>
    public static double LoudTime(WavFile.Contents wav, float rms) => LoudWindows(wav, rms).Count(loud => loud) / 10.0;

    /// <summary>The longest run of whole 100 ms windows whose loudness is above <paramref name="rms"/>, in seconds.</summary>
    public static double LongestLoudStretch(WavFile.Contents wav, float rms)
    {
        int best = 0, run = 0;
        foreach (var loud in LoudWindows(wav, rms))
        {
            run = loud ? run + 1 : 0;
            best = Math.Max(best, run);
        }
        return best / 10.0;
    }

    private static IEnumerable<bool> LoudWindows(WavFile.Contents wav, float rms)
    {
        int window = wav.SampleRate / 10 * wav.Channels;
        for (int start = 0; start + window <= wav.Samples.Length; start += window)
        {
            double sum = 0;
            for (int i = start; i < start + window; i++) sum += wav.Samples[i] * wav.Samples[i];
            yield return Math.Sqrt(sum / window) > rms;
        }
    }
}
